using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Objects;

/// <summary>
/// A window pane of the house. It shatters when a holdable item or a character flying as a ragdoll passes through it
/// (alone: only the Toddler, of the characters); the frame stays, the glass pieces fly out and are gone 5 s later, and a
/// broken window stays broken for the match. A throw's hard impact does not break it by itself: the thing must go in.
/// Every copy of the house flies things on its own physics and two copies may part ways on a close call, so the copy
/// that plays what went through (the last holder of an item, the owner of a flying character; the host's, for an item
/// nobody held) decides and its character's item manager sends the break to every copy
/// (<see cref="ItemManagerScript.BreakWindowEverywhere"/>). With no match running it breaks at once.
/// </summary>
public class Window : Component, IBreakable, ITriggerEnterHandler
{
    public const string NonBrokenName = "NonBrokenWindow", GlassHolderName = "BrokenGlassHolder";

    /// <summary>Played by <see cref="PlayAudioClip"/> only.</summary>
    public AudioClip? AudioClip;

    public AudioSource? AudioSource { get; private set; }

    public GameObject? ObjectPiecesHolder { get; private set; }

    /// <summary>Kept for the breakables' interface; the window does not consult it.</summary>
    public bool IsBreakAble { get; set; }

    public bool IsBroken { get; set; }

    /// <summary>What broke it.</summary>
    public GameObject? brokenBy;

    protected override void Start()
    {
        for (var t = Transform; t is not null && AudioSource is null; t = t.Parent)
            AudioSource = t.GameObject.GetComponent<AudioSource>();
        ObjectPiecesHolder = Transform.Find(GlassHolderName)?.GameObject;
    }

    public void ForceBreakObject(GameObject? hitObject) { }

    public void OnTriggerEnter(Collider other)
    {
        if (IsBroken) return;
        var go = other.GameObject;
        var itemObject = other.AttachedRigidbody?.GameObject is { } body && body.GetComponent<IHoldable>() is not null ? body
            : go.GetComponent<IHoldable>() is not null ? go : null;
        if (itemObject is not null)
        {
            if (!InMatch(out var m)) BreakObject(go);
            else
            {
                var last = itemObject.GetComponent<ThrowableObject>()?.lastKnownPlayerTag ?? "";
                if (Decider(m, last) is { } sender) Send(sender, itemObject.Name, "");
            }
            return;
        }
        if (go.Tag is not ("Toddler" or "Granny")) return;
        if (OnlyToddler && go.Tag != "Toddler") return;
        if (!FlyingCharacter(go.Tag) || !InMatch(out var match)) return;
        // the flying character's own machine moves its ragdoll: it decides
        if (match.Registry.FindPlayerWithTag(go.Tag)?.GetComponent<ItemManagerScript>() is { PlaysHere: true } own)
            Send(own, "", go.Tag);
    }

    /// <summary>How long this copy waits for its word about the pane to come back before it says it again (the host
    /// may have refused it, or the pane still stands here).</summary>
    public const float ResendAfter = 1f;

    private double sentAt = double.NegativeInfinity;

    /// <summary>This copy saw the pane go: say so once. A body going through sends every limb into the trigger, one
    /// after another, before the broadcast that breaks the pane here has made its round trip.</summary>
    private void Send(ItemManagerScript sender, string itemID, string characterTag)
    {
        double now = World.Time.Time;
        if (now - sentAt < ResendAfter) return;
        sentAt = now;
        sender.BreakWindow(GameObject.Name, itemID, characterTag);
    }

    private bool InMatch(out MatchContext m) => World.TryGet(out m!) && m.Mode != MatchMode.None;

    /// <summary>The character whose machine decides for an item last held by <paramref name="lastHolderTag"/>, if this
    /// copy is that machine: the holder's own, or the host's for an item nobody held (or whose holder is gone).</summary>
    private static ItemManagerScript? Decider(MatchContext m, string lastHolderTag)
    {
        var players = m.Registry.PlayerObjects.Where(p => p != null).Select(p => p.GetComponent<ItemManagerScript>()).OfType<ItemManagerScript>().ToList();
        if (lastHolderTag.Length > 0 && players.FirstOrDefault(p => p.Tag == lastHolderTag) is { } holder)
            return holder.PlaysHere ? holder : null;
        return m.IsHost ? players.FirstOrDefault(p => p.PlaysHere) : null;
    }

    private bool OnlyToddler => World.TryGet<MatchContext>(out var m) && m.Mode != MatchMode.None && m.Rules.OnlyToddlerBreaksWindows;

    /// <summary>The character with <paramref name="tag"/> is down as a ragdoll: kicked, thrown or falling.</summary>
    private bool FlyingCharacter(string tag)
    {
        if (!World.TryGet<MatchContext>(out var m) || m.Mode == MatchMode.None) return false;
        var ims = m.Registry.FindPlayerWithTag(tag)?.GetComponent<ItemManagerScript>();
        return ims?.puppet is { State: BalanceState.Unpinned };
    }

    public void BreakObject(GameObject? hitObject)
    {
        IsBroken = true;
        brokenBy = hitObject;
        foreach (var box in GetComponents<BoxCollider>()) box.Enabled = false;
        Transform.Find(NonBrokenName)?.GameObject.SetActive(false);
        if (ObjectPiecesHolder is { } holder)
        {
            holder.SetActive(true);
            var rnd = World.Get<PieceScatter>().Random;
            foreach (var piece in holder.Transform.Children)
                if (piece.GameObject.GetComponent<Rigidbody>() is { } rb)
                    rb.Velocity = new Vector3(rnd.Next(BreakableObject.ScatterLow, BreakableObject.ScatterHigh + 1),
                        rnd.Next(BreakableObject.ScatterLow, BreakableObject.ScatterHigh + 1), rnd.Next(BreakableObject.ScatterLow, BreakableObject.ScatterHigh + 1));
        }
        AudioSource?.Play();
        CleanUpBrokenPieces();
    }

    public void CleanUpBrokenPieces()
    {
        if (ObjectPiecesHolder is null) return;
        foreach (var piece in ObjectPiecesHolder.Transform.Children.ToArray()) Destroy(piece.GameObject, BreakableObject.PiecesLinger);
    }

    public void PlayAudioClip()
    {
        if (AudioSource is null) return;
        AudioSource.Clip = AudioClip;
        AudioSource.Play();
    }
}

/// <summary>The single-player window (the Toddler alone of the characters breaks it: the match's rules).</summary>
public sealed class SPWindow : Window
{
}

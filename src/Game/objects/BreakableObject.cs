using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Objects;

/// <summary>
/// A plate, a vase, a bottle or a glass that shatters: its prepared pieces fly apart and vanish 5 s later with the item,
/// its breaking sound plays and its listeners (the molotov) hear of it. A hard throw breaks it (the throw calls
/// <see cref="ForceBreakObject"/>); one marked breakable breaks on its next contact of any kind.
/// Every copy of the house flies the item on its own and two copies may disagree on a close call, so the machine of the
/// character who last held it (the host's, for one nobody held) decides and its character's item manager sends the
/// break: every copy then breaks the item from that one message (<see cref="ItemManagerScript.BreakItemEverywhere"/>).
/// The single-player game breaks it at once.
/// </summary>
public class BreakableObject : MatchBehaviour, IBreakable, ICollisionEnterHandler
{
    public const string PiecesHolderName = "ObjectPiecesHolder";

    /// <summary>Seconds the pieces (and the broken item) stay.</summary>
    public const float PiecesLinger = 5f;

    /// <summary>The breaking sound.</summary>
    public AudioClip? AudioClip;

    /// <summary>What broke it (the molotov reads it).</summary>
    public GameObject? objectThatBrokeUs;

    /// <summary>Raised once, when it breaks.</summary>
    public event Action? breakEvent;

    public AudioSource? AudioSource { get; private set; }

    public GameObject? ObjectPiecesHolder { get; private set; }

    /// <summary>Breaks on its next contact; any contact clears it.</summary>
    public bool IsBreakAble
    {
        get => isBreakAble;
        set
        {
            isBreakAble = value;
            if (value) WasMarked = true;
        }
    }

    private bool isBreakAble;

    /// <summary>It was marked breakable at some time (the host then takes a break on a contact from its last holder).</summary>
    public bool WasMarked { get; private set; }

    public bool IsBroken { get; set; }

    /// <summary>Whole-number scatter speeds, each component in −5..4.</summary>
    public const int ScatterLow = -5, ScatterHigh = 4;

    protected override void Start()
    {
        base.Start();
        AudioSource = GetComponent<AudioSource>();
        ObjectPiecesHolder ??= Transform.Find(PiecesHolderName)?.GameObject;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (IsBroken) return;
        bool marked = IsBreakAble;
        IsBreakAble = false;
        if (marked) Decide(collision.Collider.GameObject);
    }

    /// <summary>A hard impact: break against <paramref name="hitObject"/>, on this copy at once.</summary>
    public void ForceBreakObject(GameObject? hitObject)
    {
        if (IsBroken) return;
        objectThatBrokeUs = hitObject;
        BreakObject(hitObject);
        HideItem();
        AddVelocityToObjectPieces();
    }

    /// <summary>The break as every copy plays it: collider off, flag set, listeners told, the pieces out, the sound, and
    /// everything gone 5 s later.</summary>
    public void BreakObject(GameObject? hitObject)
    {
        if (GetComponent<Collider>() is { } own) own.Enabled = false;
        objectThatBrokeUs = hitObject;
        IsBroken = true;
        breakEvent?.Invoke();
        if (ObjectPiecesHolder is { } holder)
        {
            holder.SetActive(true);
            holder.Transform.SetParent(null, true);
        }
        PlayAudioClip();
        CleanUpBrokenPieces();
    }

    public void PlayAudioClip()
    {
        if (AudioSource is null) return;
        AudioSource.Pitch = 1;
        AudioSource.Clip = AudioClip;
        AudioSource.Volume = 1;
        AudioSource.Play();
    }

    public void AddVelocityToObjectPieces()
    {
        if (ObjectPiecesHolder is null) return;
        var rnd = World.Get<PieceScatter>().Random;
        foreach (var piece in ObjectPiecesHolder.Transform.Children)
            if (piece.GameObject.GetComponent<Rigidbody>() is { } rb)
                rb.Velocity = new Vector3(rnd.Next(ScatterLow, ScatterHigh + 1), rnd.Next(ScatterLow, ScatterHigh + 1), rnd.Next(ScatterLow, ScatterHigh + 1));
    }

    public void CleanUpBrokenPieces()
    {
        if (ObjectPiecesHolder is { } holder)
        {
            foreach (var piece in holder.Transform.Children.ToArray()) Destroy(piece.GameObject, PiecesLinger);
            Destroy(holder, PiecesLinger);
        }
        // a networked item goes when the host takes it away on every machine
        if (GetComponent<NetworkIdentity>() is null) Destroy(GameObject, PiecesLinger);
        else if (Match.IsHost) Invoke(nameof(RemoveEverywhere), PiecesLinger);
    }

    private void RemoveEverywhere()
    {
        if (!GameObject.IsDestroyed) NetworkServer.Destroy(GameObject);
    }

    /// <summary>The item vanishes: no model, no shadow, no beam, nothing to aim at or pick up.</summary>
    private void HideItem()
    {
        foreach (var r in GetComponents<MeshRenderer>()) r.Enabled = false;
        if (GetComponent<ContactShadow>() is { } shadow) shadow.Enabled = false;
        Transform.Find("LightBeam")?.GameObject.SetActive(false);
        GameObject.Tag = "Untagged";
        if (GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
    }

    /// <summary>Whether this copy decides the item's break: it plays the character who last held it, or it is the host
    /// and nobody did.</summary>
    public bool DecidesHere(string lastHolderTag, out ItemManagerScript? sender)
    {
        sender = null;
        var players = Registry.PlayerObjects.Where(p => p != null).Select(p => p.GetComponent<ItemManagerScript>()).OfType<ItemManagerScript>().ToList();
        if (!string.IsNullOrEmpty(lastHolderTag) && players.FirstOrDefault(p => p.Tag == lastHolderTag) is { } holder)
        {
            if (holder.PlaysHere) sender = holder;
            return sender is not null;
        }
        if (!Match.IsHost) return false;
        sender = players.FirstOrDefault(p => p.PlaysHere);
        return sender is not null;
    }

    /// <summary>This copy saw a break: the deciding copy sends it to every copy (alone, it breaks at once).</summary>
    public void Decide(GameObject hitObject)
    {
        var last = GetComponent<ThrowableObject>()?.lastKnownPlayerTag ?? "";
        if (!DecidesHere(last, out var sender) || sender is null) return;
        sender.BreakItem(GameObject.Name, hitObject);
        // a copy that cannot send (no character of its own yet) has nobody to agree with
    }

    /// <summary>A thrown item's hard impact, as the throw sees it on every copy: the deciding copy sends the break.</summary>
    public void HardImpact(GameObject hitObject, string throwerTag)
    {
        if (IsBroken) return;
        if (!DecidesHere(throwerTag, out var sender) || sender is null) return;
        sender.BreakItem(GameObject.Name, hitObject);
    }
}

/// <summary>The world's dice for how the pieces of a broken thing fly.</summary>
public sealed class PieceScatter
{
    public Random Random { get; } = new();
}

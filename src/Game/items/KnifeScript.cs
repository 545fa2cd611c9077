using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Game.Match;

namespace PillHunt.Game.Items;

/// <summary>
/// A knife that sticks: thrown faster than <see cref="StickSpeed"/> into a character, it points into the limb it hit
/// and stays in that limb's animated bone on every copy for the rest of the match, its collider off so nothing can
/// pick it out again. Every copy flies the knife on its own and may see a close call differently, so the machine of
/// the character who threw it decides (the host's, for one nobody threw) and sends where it sits; every copy then
/// sticks it from that one message. Alone, it sticks at once.
/// </summary>
public class KnifeScript : MatchBehaviour
{
    /// <summary>A hit must be faster than this (m/s) to stick; a softer knife bounces off.</summary>
    public const float StickSpeed = 10f;

    /// <summary>How far from its limb's bone a stuck knife may sit (m).</summary>
    public const float MaxStuckOffset = 1f;

    /// <summary>How far from the limb the host may see the knife when the thrower says it went in (m): the two copies
    /// fly it apart on a close call, and the knife may bounce on the host's copy.</summary>
    public const float HostReach = 4f;

    public Rigidbody? rb;
    public ThrowableObject? itemScript;

    /// <summary>Stuck in a limb for the rest of the match.</summary>
    public bool IsStuck { get; private set; }

    /// <summary>Where the host's copy is stuck ("Granny\nforearm"; empty while it is not): a copy made later (the
    /// other player joining again) gets the knife already under that bone, and sticks it there too.</summary>
    public readonly SyncVar<string> stuckIn = new("");

    private ThrowableObject? subscribed;

    // the speed of the flight before the physics step that met the limb (the contact has slowed the body already)
    private float flightSpeed;

    /// <summary>How fast the knife was flying into what it hit.</summary>
    public float ImpactSpeed => MathF.Max(flightSpeed, rb?.Velocity.Length() ?? 0);

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (IsStuck) HoldInBone();
        flightSpeed = rb is not null && itemScript is { IsThrown: true } ? rb.Velocity.Length() : 0;
    }

    protected override void Start()
    {
        base.Start();
        rb ??= GetComponent<Rigidbody>();
        itemScript ??= GetComponent<ThrowableObject>();
        Subscribe();
        StickAsTheHostSays(stuckIn.Value);
    }

    protected override void RegisterMessages()
    {
        base.RegisterMessages();
        stuckIn.OnChange((_, now) => StickAsTheHostSays(now));
    }

    /// <summary>A copy that came later: the knife arrived under the bone the host's copy is stuck in, at its place
    /// there; it sticks where it is.</summary>
    private void StickAsTheHostSays(string where)
    {
        if (IsStuck || where.Length == 0 || itemScript is null) return;
        var parts = where.Split('\n');
        if (parts.Length != 2 || Registry.FindPlayerWithTag(parts[0]) is not { } player) return;
        StickInto(player, parts[1], Transform.Rotation, Transform.LocalPosition);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (itemScript is not null) Subscribe();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (subscribed is not null) subscribed.OnCollisionEvent -= OnKnifeHit;
        subscribed = null;
    }

    private void Subscribe()
    {
        if (subscribed is not null || itemScript is null) return;
        itemScript.OnCollisionEvent += OnKnifeHit;
        subscribed = itemScript;
    }

    /// <summary>The thrown knife hit a character's <paramref name="hit"/> collider.</summary>
    public void OnKnifeHit(Collider hit)
    {
        if (IsStuck || rb is null || ImpactSpeed <= StickSpeed) return;
        var limb = hit.Transform;
        if (!DecidesHere(itemScript?.lastKnownPlayerTag ?? "", out var sender) || sender is null) return;
        Transform.LookAt(limb.Position);
        Transform.SetParent(limb, true);
        sender.StickKnife(GameObject.Name, hit.GameObject.Name, hit.GameObject.Tag, Transform.Rotation, Transform.LocalPosition);
    }

    /// <summary>Whether this copy decides where the knife sticks: it plays the thrower, or it is the host and nobody
    /// threw it.</summary>
    private bool DecidesHere(string throwerTag, out ItemManagerScript? sender)
    {
        sender = null;
        var players = Registry.PlayerObjects.Where(p => p != null).Select(p => p.GetComponent<ItemManagerScript>()).OfType<ItemManagerScript>().ToList();
        if (throwerTag.Length > 0 && players.FirstOrDefault(p => p.Tag == throwerTag) is { } thrower)
        {
            if (thrower.PlaysHere) sender = thrower;
            return sender is not null;
        }
        if (!Match.IsHost) return false;
        sender = players.FirstOrDefault(p => p.PlaysHere);
        return sender is not null;
    }

    /// <summary>Every copy: the knife goes into the named limb of <paramref name="character"/>, at <paramref name="pos"/>
    /// under its animated bone and turned to <paramref name="rot"/>. A limb the character does not have leaves the
    /// knife where its flight left it.</summary>
    public bool StickInto(GameObject character, string limbName, Quaternion rot, Vector3 pos)
    {
        if (IsStuck) return false;
        var rig = character.GetComponent<ItemManagerScript>()?.PM;
        var muscles = rig?.MusclesNamed(limbName).Where(m => m.Target is not null).ToList();
        if (muscles is null || muscles.Count == 0) return false;
        // a left and a right limb share a name: the one nearer the knife on this copy
        var muscle = muscles.MinBy(m => Vector3.DistanceSquared(m.Target.Position, Transform.Position))!;
        IsStuck = true;
        bone = muscle.Target;
        itemScript?.Pin();
        foreach (var c in GetComponents<Collider>()) c.Enabled = false;
        Transform.SetParent(bone, false);
        Transform.Rotation = Quaternion.Normalize(rot);
        Transform.LocalPosition = pos;
        stuckRotation = Transform.LocalRotation;
        stuckPosition = pos;
        HoldInBone();
        if (IsServer && Match.Mode == MatchMode.Online) stuckIn.Value = character.Tag + "\n" + limbName;
        return true;
    }

    private Transform? bone;
    private Quaternion stuckRotation;
    private Vector3 stuckPosition;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (IsStuck) HoldInBone();
    }

    /// <summary>The stuck knife stays a still, untouchable part of its bone. It is pinned (its body out of the
    /// simulation, its stream off, no throw, drop or pick-up moves it), and every frame it takes its place in the bone
    /// again: the stick wins over any older message of its flight that arrives after it (a throw's broadcast, its
    /// velocity, a streamed pose or the glide one left queued).</summary>
    private void HoldInBone()
    {
        if (bone is null || bone.GameObject.IsDestroyed) return;
        if (Transform.Parent != bone) Transform.SetParent(bone, false);
        Transform.LocalRotation = stuckRotation;
        Transform.LocalPosition = stuckPosition;
    }
}

/// <summary>The single-player knife: it sticks at once, with no one to agree with.</summary>
public sealed class SPKnifeScript : KnifeScript
{
}

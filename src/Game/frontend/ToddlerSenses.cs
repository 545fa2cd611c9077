using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Granny;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Frontend;

/// <summary>
/// What the computer Toddler knows of Granny: only what a player at his screen could. He sees her when some part of
/// her body (head, chest, hips or feet) is inside his view and nothing of the house or its furniture stands between his
/// camera and that part; he hears her while a thing she works plays its working sound near enough. Anything else he
/// remembers from the last time: where she was seen or heard, and how long ago. Her being down he only knows by seeing it.
/// </summary>
public sealed class ToddlerSenses
{
    /// <summary>How far he sees her (m) and the half-angle of his view cone (degrees, about a wide camera's sides).</summary>
    public const float SightRange = 30f, ViewHalfAngle = 65f;

    /// <summary>How far a working sound carries to him (m, straight line, walls and all).</summary>
    public const float HearingRange = 25f;

    /// <summary>Heights on her body (m above her feet) that he looks for as she stands.</summary>
    private static readonly float[] BodyHeights = [0.25f, 0.9f, 1.2f, 1.55f];

    private static readonly string[] BodyParts = ["head", "chest", "hips"];

    private readonly World world;

    public ToddlerSenses(World world) => this.world = world;

    /// <summary>She is in view this frame.</summary>
    public bool Sees { get; private set; }

    /// <summary>A working sound reached him this frame.</summary>
    public bool Hears { get; private set; }

    /// <summary>Where he last saw or heard her (a heard place is the worked thing's, not hers), and when (game time).</summary>
    public Vector3? LastKnown { get; private set; }

    public float LastKnownAt { get; private set; } = float.NegativeInfinity;

    /// <summary>When he last saw her (game time), and whether she lay knocked out then.</summary>
    public float LastSeenAt { get; private set; } = float.NegativeInfinity;

    public bool SeenDown { get; private set; }

    /// <summary>He has seen or heard her within the last <paramref name="seconds"/>.</summary>
    public bool KnowsWithin(float now, float seconds) => LastKnown is not null && now - LastKnownAt <= seconds;

    /// <summary>Forget the last known place (he went there and found nothing).</summary>
    public void Forget() => LastKnown = null;

    /// <summary>Look and listen from <paramref name="eye"/> facing <paramref name="forward"/>.</summary>
    public void Update(Vector3 eye, Vector3 forward, GameObject? granny, float now)
    {
        Sees = Hears = false;
        if (granny is null || !granny.ActiveInHierarchy) return;
        if (CanSee(eye, forward, granny))
        {
            Sees = true;
            LastKnown = granny.Transform.Position;
            LastKnownAt = LastSeenAt = now;
            SeenDown = granny.GetComponent<ItemManagerScript>()?.puppet is { State: BalanceState.Unpinned };
            return;
        }
        if (HeardWork(eye) is { } at)
        {
            Hears = true;
            LastKnown = at;
            LastKnownAt = now;
        }
    }

    /// <summary>Some part of her is inside the view cone, in range, and in clear line from the eye.</summary>
    public bool CanSee(Vector3 eye, Vector3 forward, GameObject granny)
    {
        var physics = world.Get<PhysicsWorld>();
        float cos = MathF.Cos(ViewHalfAngle * MathF.PI / 180);
        var look = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        foreach (var point in Points(granny))
        {
            var dir = point - eye;
            float d = dir.Length();
            if (d > SightRange) continue;
            if (d > 0.3f && Vector3.Dot(dir / d, look) < cos) continue;
            if (!physics.Raycast(eye, dir, out var hit, d + 0.3f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, NotToddler)
                || hit.Collider.CompareTag(ItemManagerScript.GrannyTag))
                return true;
        }
        return false;
    }

    /// <summary>The place of the nearest working sound in hearing range, if one plays.</summary>
    public Vector3? HeardWork(Vector3 ear)
    {
        Vector3? best = null;
        float bestD = HearingRange;
        foreach (var item in world.FindObjectsOfType<TaskItem>())
        {
            if (item.audioSource is not { IsPlaying: true } source) continue;
            var at = source.Transform.Position;
            float d = Vector3.Distance(at, ear);
            if (d <= bestD) { bestD = d; best = at; }
        }
        return best;
    }

    private static IEnumerable<Vector3> Points(GameObject granny)
    {
        // her body where the rig has it (she may lie on the floor), and her standing shape (feet up to head)
        if (RagdollRig.Of(granny) is { } rig)
            foreach (var part in BodyParts)
                if (rig.GetMuscle(part)?.GameObject.Transform.Position is { } p) yield return p;
        foreach (var h in BodyHeights) yield return granny.Transform.Position + Vector3.UnitY * h;
    }

    private static bool NotToddler(in RaycastHit hit) => !hit.Collider.CompareTag(ItemManagerScript.ToddlerTag);
}

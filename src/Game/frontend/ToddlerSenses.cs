using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Navigation;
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
    private readonly HouseThings things;
    private readonly Vector3[] points = new Vector3[BodyParts.Length + BodyHeights.Length];

    public ToddlerSenses(World world, HouseThings? things = null)
    {
        this.world = world;
        this.things = things ?? new HouseThings(world);
    }

    /// <summary>What she holds, as he saw it last (a spray or a taser is plain to see in her hand), or null.</summary>
    public Objects.ShootableObject? SeenWeapon { get; private set; }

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
            var ims = granny.GetComponent<ItemManagerScript>();
            SeenDown = ims?.puppet is { State: BalanceState.Unpinned };
            SeenWeapon = ims?.equippedItem?.Tr.GameObject.GetComponent<Objects.ShootableObject>();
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
        int n = Points(granny);
        for (int i = 0; i < n; i++)
        {
            var dir = points[i] - eye;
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
        var items = things.TaskItems;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.IsDestroyed || item.audioSource is not { IsPlaying: true } source) continue;
            var at = source.Transform.Position;
            float d = Vector3.Distance(at, ear);
            if (d <= bestD) { bestD = d; best = at; }
        }
        return best;
    }

    /// <summary>Fill <see cref="points"/> with the places on her to look for; returns how many.</summary>
    private int Points(GameObject granny)
    {
        // her body where the rig has it (she may lie on the floor), and her standing shape (feet up to head)
        int n = 0;
        if (RagdollRig.Of(granny) is { } rig)
            foreach (var part in BodyParts)
                if (rig.GetMuscle(part)?.GameObject.Transform.Position is { } p) points[n++] = p;
        foreach (var h in BodyHeights) points[n++] = granny.Transform.Position + Vector3.UnitY * h;
        return n;
    }

    private static bool NotToddler(in RaycastHit hit) => !hit.Collider.CompareTag(ItemManagerScript.ToddlerTag);
}

/// <summary>
/// The house's things a computer player goes by: what can be thrown, Granny's task things, the keys, the chests and the
/// locked doors. Looked up in the whole level now and then (things break, chests let theirs out), never each frame, so
/// a frame of the bot's play makes no garbage.
/// </summary>
public sealed class HouseThings
{
    /// <summary>Seconds between two look-ups.</summary>
    public const float RefreshSeconds = 5f;

    private readonly World world;
    private double refreshedAt = double.NegativeInfinity;
    private readonly List<ThrowableObject> throwables = new();
    private readonly List<TaskItem> taskItems = new();
    private readonly List<GameObject> keys = new();
    private readonly List<DoorScript> chests = new(), lockedDoors = new();
    private GrannyTaskManager? tasks;

    public HouseThings(World world) => this.world = world;

    public IReadOnlyList<ThrowableObject> Throwables { get { Refresh(); return throwables; } }

    public IReadOnlyList<TaskItem> TaskItems { get { Refresh(); return taskItems; } }

    public IReadOnlyList<GameObject> Keys { get { Refresh(); return keys; } }

    /// <summary>Openables that are not doorways: chests and cupboards (their lid or doors hold things in).</summary>
    public IReadOnlyList<DoorScript> Chests { get { Refresh(); return chests; } }

    /// <summary>Doorways still locked (the padlocks show on them).</summary>
    public IReadOnlyList<DoorScript> LockedDoors { get { Refresh(); return lockedDoors; } }

    /// <summary>Granny's task list, which every screen shows.</summary>
    public GrannyTaskManager? Tasks { get { Refresh(); return tasks; } }

    /// <summary>Look the level up again at the next question.</summary>
    public void Invalidate() => refreshedAt = double.NegativeInfinity;

    private void Refresh()
    {
        if (world.Time.Time - refreshedAt < RefreshSeconds) return;
        refreshedAt = world.Time.Time;
        throwables.Clear();
        taskItems.Clear();
        keys.Clear();
        chests.Clear();
        lockedDoors.Clear();
        tasks = null;
        foreach (var g in world.AllObjects())
        {
            if (!g.ActiveInHierarchy) continue;
            if (g.CompareTag(ItemManagerScript.KeyTag)) keys.Add(g);
            foreach (var c in g.Components)
            {
                if (c.IsDestroyed || !c.Enabled) continue;
                switch (c)
                {
                    case ThrowableObject t: throwables.Add(t); break;
                    case TaskItem t: taskItems.Add(t); break;
                    case GrannyTaskManager m: tasks ??= m; break;
                    case DoorScript d when d.GetComponent<NavObstacle>() is null: chests.Add(d); break;
                    case DoorScript d when d.isLocked: lockedDoors.Add(d); break;
                }
            }
        }
    }
}

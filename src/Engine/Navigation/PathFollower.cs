using System.Numerics;
using PillHunt.Engine.Characters;

namespace PillHunt.Engine.Navigation;

/// <summary>
/// Walks its object along paths on the world's navigation graph. It follows <see cref="Target"/> (the destination
/// tracks it) or a <see cref="Destination"/> point, searches again every <see cref="RepathRate"/> seconds, and tells
/// whoever moves the body where to go now: <see cref="TargetDirection"/>, <see cref="DesiredVelocity"/> (at most
/// <see cref="MaxSpeed"/>) and the <see cref="RemainingDistance"/> along the path. A search longer than
/// <see cref="MaxRegionsPerFrame"/> goes on over the next frames while <see cref="PathPending"/> is set.
/// With <see cref="DriveInput"/> it writes the forward and sideways input of the character's
/// <see cref="ThirdPersonUserControl"/> itself, as a player's stick would.
/// </summary>
public sealed class PathFollower : Component
{
    private Vector3 destination;
    private bool hasDestination;
    private NavQuery? query;
    private NavPath? path;
    private int corner;
    private float sinceSearch;
    private ThirdPersonUserControl? control;
    private ThirdPersonCharacter? character;

    /// <summary>What the follower walks to; each frame the destination becomes its position.</summary>
    public Transform? Target { get; set; }

    /// <summary>The point the path leads to.</summary>
    public Vector3 Destination
    {
        get => destination;
        set
        {
            if (!MathEx.IsFinite(value)) { World.Log.Warning($"Path follower of '{Name}' refused a non-finite destination"); return; }
            destination = value;
            hasDestination = true;
        }
    }

    /// <summary>Seconds between searches while there is a target or destination (0: only when asked).</summary>
    public float RepathRate { get; set; } = 0.5f;

    /// <summary>Fastest walk the follower asks for, metres per second.</summary>
    public float MaxSpeed { get; set; } = 1.6f;

    /// <summary>The next corner is taken once the walker is this close to the current one (or past it).</summary>
    public float PickNextWaypointDistance { get; set; } = 0.2f;

    /// <summary>How far ahead along the path the walker steers at.</summary>
    public float Lookahead { get; set; } = 0.35f;

    /// <summary>The walk ends this close to the end of the path.</summary>
    public float EndReachedDistance { get; set; } = 0.2f;

    /// <summary>The walker slows down over this last stretch.</summary>
    public float SlowdownDistance { get; set; } = 0.6f;

    /// <summary>How many regions one frame's search may expand before it goes on in the next frame.</summary>
    public int MaxRegionsPerFrame { get; set; } = 4000;

    /// <summary>Write <see cref="ThirdPersonUserControl.h"/> and <see cref="ThirdPersonUserControl.v"/> of this object's input driver every frame.</summary>
    public bool DriveInput { get; set; }

    /// <summary>A search is under way.</summary>
    public bool PathPending => query?.Running == true;

    public bool HasPath => path is not null;

    /// <summary>The current path (corners, start first), or null.</summary>
    public NavPath? CurrentPath => path;

    /// <summary>The index of the corner being walked to.</summary>
    public int CurrentCorner => corner;

    /// <summary>Distance along the path from the walker to its end (infinite without a path).</summary>
    public float RemainingDistance { get; private set; } = float.PositiveInfinity;

    /// <summary>Level direction to walk in now (zero without a path).</summary>
    public Vector3 TargetDirection { get; private set; }

    /// <summary>The velocity the follower asks for: along <see cref="TargetDirection"/>, slowing to a stop at the end.</summary>
    public Vector3 DesiredVelocity { get; private set; }

    /// <summary>The walker is at the end of its path.</summary>
    public bool ReachedEndOfPath { get; private set; }

    protected override void OnEnable() => World.Get<NavigationSystem>().Add(this);

    protected override void OnDisable()
    {
        World.Get<NavigationSystem>().Remove(this);
        if (control is not null && DriveInput) { control.h = 0; control.v = 0; }
    }

    /// <summary>Search a path from here to the destination now (the target's position when there is a target).
    /// It finishes at once unless it is longer than one frame's budget; then <see cref="PathPending"/> stays set.</summary>
    public void SearchPath()
    {
        if (Target is not null && !Target.GameObject.IsDestroyed) Destination = Target.Position;
        sinceSearch = 0;
        var graph = World.Get<NavigationSystem>().Graph;
        if (graph is null || !hasDestination) return;
        if (query is null || query.Graph != graph) query = new NavQuery(graph);
        query.Start(Transform.Position, destination);
        if (!query.Running)
        {
            // the walker is off every graph: nothing to follow
            SetPath(null);
            return;
        }
        if (query.Step(MaxRegionsPerFrame)) SetPath(query.Result);
    }

    private void SetPath(NavPath? p)
    {
        path = p;
        corner = p is null ? 0 : Math.Min(1, p.Corners.Count - 1);
        // a walker pushed off the graph (against a wall, round a post) first steps back onto it, where the path starts
        if (p is not null && Flat(p.Corners[0] - Transform.Position).Length() > OffGraphDistance) corner = 0;
        Steer();
    }

    /// <summary>Farther than this from the graph, the walker first goes back to it before it follows the path.</summary>
    public const float OffGraphDistance = 0.08f;

    protected override void Update()
    {
        if (Target is not null && !Target.GameObject.IsDestroyed) Destination = Target.Position;
        sinceSearch += World.Time.DeltaTime;
        if (query is not null && query.Running)
        {
            if (query.Step(MaxRegionsPerFrame)) SetPath(query.Result);
        }
        else if (hasDestination && RepathRate > 0 && (sinceSearch >= RepathRate || path is null && (Target is not null)))
            SearchPath();
        Steer();
        if (DriveInput) WriteInput();
    }

    /// <summary>Move along the corners as the walker passes them and work out where to go now.</summary>
    private void Steer()
    {
        if (path is null || path.Corners.Count == 0)
        {
            RemainingDistance = float.PositiveInfinity;
            TargetDirection = Vector3.Zero;
            DesiredVelocity = Vector3.Zero;
            ReachedEndOfPath = false;
            return;
        }
        var pos = Transform.Position;
        var cs = path.Corners;
        float climb = World.Get<NavigationSystem>().Graph?.Settings.AgentHeight * 0.5f ?? 0.8f;
        // the leg being walked runs from the corner passed last to the current one; it is done once the walker is past
        // its end or close to it
        while (corner < cs.Count - 1 && MathF.Abs(cs[corner].Y - pos.Y) < climb &&
               (Flat(cs[corner] - pos).Length() <= PickNextWaypointDistance || corner > 0 && Along(cs[corner - 1], cs[corner], pos) >= 1f))
            corner++;
        var from = corner > 0 ? cs[corner - 1] : pos;
        float t = Math.Clamp(Along(from, cs[corner], pos), 0, 1);
        var onLeg = from + (cs[corner] - from) * t;
        float remaining = Flat(onLeg - pos).Length() + Flat(cs[corner] - onLeg).Length();
        for (int i = corner + 1; i < cs.Count; i++) remaining += Vector3.Distance(cs[i - 1], cs[i]);
        RemainingDistance = remaining;
        ReachedEndOfPath = corner == cs.Count - 1 && remaining <= EndReachedDistance;

        // steer at a point a little ahead on the path (not at the corner itself), so a walker that came off the line
        // on a turn walks back onto it instead of cutting toward the next corner past a post
        var carrot = onLeg;
        float ahead = Lookahead;
        for (int i = corner; i < cs.Count && ahead > 0; i++)
        {
            float leg = Flat(cs[i] - carrot).Length();
            if (leg >= ahead || MathF.Abs(cs[i].Y - pos.Y) >= climb) { carrot += MathEx.SafeNormalize(Flat(cs[i] - carrot)) * MathF.Min(ahead, leg); break; }
            ahead -= leg;
            carrot = cs[i];
        }
        var toward = Flat(carrot - pos);
        if (toward.LengthSquared() > 1e-6f) TargetDirection = Vector3.Normalize(toward);
        else if (cs.Count > 1) TargetDirection = MathEx.SafeNormalize(Flat(cs[^1] - cs[^2]), Vector3.Zero);
        // at the end of a way that stops short of the target (it stands where the floor does not go), the way to go
        // now is straight at the target: the walker at least faces it
        if (ReachedEndOfPath && Target is not null && Flat(Target.Position - pos).LengthSquared() > EndReachedDistance * EndReachedDistance)
            TargetDirection = Vector3.Normalize(Flat(Target.Position - pos));
        float speed = ReachedEndOfPath ? 0 : MaxSpeed * Math.Clamp(remaining / MathF.Max(SlowdownDistance, 1e-3f), 0.25f, 1f);
        DesiredVelocity = TargetDirection * MathF.Max(0, speed);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Where <paramref name="p"/> lies along the leg a→b in plan: 0 at a, 1 at b.</summary>
    private static float Along(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = Flat(b - a);
        float len2 = ab.LengthSquared();
        return len2 < 1e-8f ? 1f : Vector3.Dot(Flat(p - a), ab) / len2;
    }

    /// <summary>The input a player would give to walk at <see cref="DesiredVelocity"/>: forward and sideways relative to the view the input driver moves by.</summary>
    private void WriteInput()
    {
        control ??= GetComponent<ThirdPersonUserControl>();
        character ??= GetComponent<ThirdPersonCharacter>();
        if (control is null) return;
        var (h, v) = InputFor(control, character, DesiredVelocity);
        control.h = h;
        control.v = v;
    }

    /// <summary>Forward and sideways input (−1..1) that make <paramref name="control"/> walk at <paramref name="velocity"/>.</summary>
    public static (float H, float V) InputFor(ThirdPersonUserControl control, ThirdPersonCharacter? character, Vector3 velocity)
    {
        var flat = Flat(velocity);
        float speed = flat.Length();
        if (speed < 1e-4f) return (0, 0);
        float walk = character is null ? speed : character.MoveSpeed * MathF.Max(character.AnimSpeedMultiplier, 1e-3f);
        float amount = Math.Clamp(speed / MathF.Max(walk, 1e-3f), 0, 1);
        var dir = flat / speed;
        var view = control.CameraTransform ?? Rendering.Camera.Main(control.World)?.Transform;
        Vector3 fwd = MathEx.Forward;
        if (view is not null)
        {
            var f = Flat(view.Forward);
            fwd = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : control.Transform.Forward;
        }
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        return (Vector3.Dot(dir, right) * amount, Vector3.Dot(dir, fwd) * amount);
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["hasPath"] = path is not null;
        fields["pathPending"] = PathPending;
        fields["remainingDistance"] = float.IsFinite(RemainingDistance) ? RemainingDistance : -1f;
    }
}

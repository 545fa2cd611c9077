using System.Numerics;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Physics;

namespace PillHunt.Engine.Characters;

/// <summary>
/// Walking straight ahead while the view looks up at walkable ground out of step reach — the top of a flight of
/// stairs seen from beside it — a person means to get up there, but the straight line runs into the side of the
/// flight and sliding along it leads past its top end. While the view holds on such a place and forward is held,
/// the walk follows the navigation graph's way there (round the foot of the flight) wherever that way turns off
/// the straight line; where the straight walk already leads there it is left alone. Nothing happens without a
/// graph, when the place cannot be reached on it, or once the character stands up there.
/// </summary>
public sealed class RaisedViewSteering
{
    /// <summary>Walkable ground at least this far above the feet counts as raised, metres.</summary>
    public const float MinRise = 0.5f;

    /// <summary>How far the view's centre line looks for it, metres.</summary>
    public const float Reach = 12f;

    /// <summary>The way there must turn off the straight walk by more than this before it steers, degrees.</summary>
    public const float MinTurn = 20f;

    /// <summary>Turning the view by more than this away from where it was when the place was taken lets it go, degrees.</summary>
    public const float LetGoTurn = 30f;

    /// <summary>A steep face the view meets while looking up (the flight's side, a riser) stands for the walkable top
    /// behind it when that top is at most <see cref="FaceTop"/> above the point seen, looked for <see cref="FaceInset"/>
    /// behind the face; metres. Looking level or down at the same face (walking along the flight to the door past its
    /// end) means nothing.</summary>
    public const float FaceTop = 1.5f, FaceInset = 0.12f;

    /// <summary>The view's centre line must rise at least this much (the sine of about 3°) for a face to count.</summary>
    public const float MinFaceLook = 0.05f;

    /// <summary>The way may be at most this many times as long as the straight line there, plus <see cref="DetourSlack"/>:
    /// the upper floor seen over a wall's top from a room far from the stairs is not where a walk ahead is going.</summary>
    public const float MaxDetour = 2f, DetourSlack = 4f;

    /// <summary>The way found must end this near the place seen, across and up or down, metres.</summary>
    public const float GoalSlack = 0.35f;

    /// <summary>How often the view is looked along and the way searched again, seconds.</summary>
    public const float Interval = 0.1f;

    /// <summary>A bend of the way nearer than this is passed, metres.</summary>
    public const float CornerReached = 0.1f;

    private readonly World world;
    private NavQuery? query;
    private Vector3? goal;
    private Vector3 goalView;
    private Vector3 towardCorner;
    private bool steering, engaged;
    private float sinceSearch = float.PositiveInfinity;
    private HitFilter? stillOnly;

    public RaisedViewSteering(World world) => this.world = world;

    /// <summary>The raised place being made for, if any (tests and the dump look at it).</summary>
    public Vector3? Goal => goal;

    /// <summary>The walk was turned onto the way there in the last step.</summary>
    public bool Steering => steering;

    public void Reset()
    {
        goal = null;
        steering = engaged = false;
        sinceSearch = float.PositiveInfinity;
    }

    /// <summary>The walk for this step: <paramref name="move"/> itself, or the same pace along the way to the raised place.</summary>
    public Vector3 Adjust(Vector3 move, Transform view, Transform body, ThirdPersonCharacter character, float dt)
    {
        var viewFlat = Flat(view.Forward);
        if (goal is not null && viewFlat.LengthSquared() > 1e-6f && Angle(viewFlat, goalView) > LetGoTurn) Reset();
        sinceSearch += dt;
        if (sinceSearch >= Interval)
        {
            sinceSearch = 0;
            steering = false;
            var walk = Flat(move);
            // a new place in view is taken only if the way there is found; else the last one is kept
            if (Look(view, body, character) is { } seen && TryWay(body.Position, seen, walk))
            {
                goal = seen;
                goalView = viewFlat;
            }
            else if (goal is { } kept && !TryWay(body.Position, kept, walk)) Reset();
            if (goal is { } g && g.Y < body.Position.Y + MinRise * 0.5f) Reset(); // up there: the keys are the person's again
        }
        if (!steering) return move;
        return towardCorner * move.Length();
    }

    /// <summary>Take the place the view's centre line meets, if it is raised walkable ground; keep the last one while the
    /// line meets something else (the side of the flight, a wall the character walks by).</summary>
    private Vector3? Look(Transform view, Transform body, ThirdPersonCharacter character)
    {
        var phys = world.Get<PhysicsWorld>();
        stillOnly ??= static (in RaycastHit h) => h.Rigidbody is null;
        if (!phys.Raycast(view.Position, view.Forward, out var hit, Reach, character.GroundMask, filter: stillOnly)) return null;
        float walkable = MathF.Cos(character.SlopeLimit * MathEx.Deg2Rad);
        var ground = hit.Point;
        if (hit.Normal.Y < walkable)
        {
            // a low camera sees the flight's side, or a riser, rather than the treads: the tread on top of that face
            var face = MathEx.ProjectOnPlane(hit.Normal, Vector3.UnitY);
            if (hit.Normal.Y < -0.1f || face.LengthSquared() < 1e-6f || view.Forward.Y < MinFaceLook) return null;
            var above = hit.Point - Vector3.Normalize(face) * FaceInset + Vector3.UnitY * FaceTop;
            if (!phys.Raycast(above, -Vector3.UnitY, out var top, FaceTop, character.GroundMask, filter: stillOnly)) return null;
            if (top.Distance <= 1e-3f || top.Normal.Y < walkable) return null;
            ground = top.Point;
        }
        // only a place the character can stand on counts (a tread, the landing; not the top of a wall or a shelf):
        // what the view meets on the way there keeps the place it had
        var graph = world.Get<NavigationSystem>().Graph;
        if (graph is null || !graph.ClosestPoint(ground, out var onGraph)) return null;
        if (Horizontal(onGraph - ground) > GoalSlack || MathF.Abs(onGraph.Y - ground.Y) > GoalSlack) return null;
        return onGraph.Y < body.Position.Y + MinRise ? null : onGraph;
    }

    /// <summary>Find the way from the feet to <paramref name="g"/>; false when there is none that ends there. When it
    /// turns off the straight walk (or already did), the walk is turned toward its next bend.</summary>
    private bool TryWay(Vector3 feet, Vector3 g, Vector3 walk)
    {
        var graph = world.Get<NavigationSystem>().Graph;
        if (graph is null || walk.LengthSquared() < 1e-6f) return false;
        if (query is null || query.Graph != graph) query = new NavQuery(graph);
        query.Start(feet, g);
        if (!query.Running || !query.Step(int.MaxValue)) return false;
        var path = query.Result;
        // a place behind a wall or a shut door is none of the walk's business
        if (path is null || path.Partial || Horizontal(path.End - g) > GoalSlack || MathF.Abs(path.End.Y - g.Y) > GoalSlack) return false;
        if (path.Length > MaxDetour * Vector3.Distance(feet, g) + DetourSlack) return false;
        for (int i = 0; i < path.Corners.Count; i++)
        {
            var d = path.Corners[i] - feet;
            if (Horizontal(d) < CornerReached && i < path.Corners.Count - 1) continue;
            d = Flat(d);
            if (d.LengthSquared() < 1e-6f) break;
            // once the way has turned off the straight walk it is followed to the end (round the post and up), or the
            // walk would swing back into the side of the flight each time the next bend lies near the straight line
            if (!engaged && Angle(d, walk) <= MinTurn) break;
            engaged = true;
            towardCorner = d;
            steering = true;
            break;
        }
        return true;
    }

    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * MathEx.Rad2Deg;
}

using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Physics;
using PillHunt.Tests.Physics;

namespace PillHunt.Tests.Navigation;

/// <summary>A 10 × 10 m room cut in two by a wall along z = 5 with a 1 m doorway at x 4.5..5.5, a table at (2, 8),
/// a moving crate (a body: not level geometry), a step up onto a low platform in the east, and a sideboard against
/// the wall's north side at x 7.5..8.5.</summary>
internal sealed class RoomFixture
{
    public const float Radius = 0.25f;
    public PhysicsFixture F { get; } = new();
    public World World => F.World;
    public GameObject Table { get; }
    public NavObstacle DoorwayLock { get; }

    public RoomFixture()
    {
        F.StaticBox("Floor", new Vector3(5, -0.1f, 5), new Vector3(10, 0.2f, 10));
        F.StaticBox("WallWest", new Vector3(2.25f, 1.25f, 5), new Vector3(4.5f, 2.5f, 0.2f));
        F.StaticBox("WallEast", new Vector3(7.75f, 1.25f, 5), new Vector3(4.5f, 2.5f, 0.2f));
        Table = F.StaticBox("Table", new Vector3(2, 0.4f, 8), new Vector3(1, 0.8f, 1));
        F.DynamicBox("Crate", new Vector3(5, 0.3f, 2), new Vector3(0.6f, 0.6f, 0.6f));
        F.StaticBox("Platform", new Vector3(9, 0.1f, 2), new Vector3(2, 0.2f, 2));
        F.StaticBox("Sideboard", new Vector3(8, 0.5f, 5.6f), new Vector3(1, 1, 1));
        var lockObject = new GameObject("DoorwayLock", World);
        lockObject.Transform.Position = new Vector3(5, 1, 5);
        DoorwayLock = lockObject.AddComponent<NavObstacle>();
        DoorwayLock.Size = new Vector3(1, 2, 0.2f);
        DoorwayLock.Blocking = false;
        var surface = new GameObject("Navigation", World).AddComponent<NavSurface>();
        surface.Settings = new NavBakeSettings { AgentRadius = Radius, AgentHeight = 1.6f, MaxClimb = 0.3f, LayerMask = Layers.DefaultRaycastLayers };
        Graph = surface.Graph ?? surface.Bake();
    }

    public NavGraph Graph { get; }

    /// <summary>A walker at <paramref name="at"/> whose follower expands one region a frame, its search toward <paramref name="to"/> started.</summary>
    public PathFollower SlowSearch(Vector3 at, Vector3 to)
    {
        var walker = new GameObject("Walker", World);
        walker.Transform.Position = at;
        var follower = walker.AddComponent<PathFollower>();
        follower.MaxRegionsPerFrame = 1;
        follower.RepathRate = 0;
        follower.Destination = to;
        follower.SearchPath();
        return follower;
    }

    public NavPath? Path(Vector3 from, Vector3 to)
    {
        var q = new NavQuery(Graph);
        q.Start(from, to);
        Assert.True(q.Step(100_000));
        return q.Result;
    }
}

public class NavGraphTests
{
    [Fact]
    public void One_query_searching_long_and_short_ways_in_turn_finds_what_a_fresh_query_finds()
    {
        var r = new RoomFixture();
        (Vector3 From, Vector3 To)[] ways =
        [
            (new(1, 0, 1), new(9, 0, 9)), (new(6, 0, 6), new(7, 0, 7)), (new(9, 0, 9), new(1, 0, 1)),
            (new(1, 0, 9), new(9.2f, 0.2f, 2)), (new(2, 0, 2), new(2.5f, 0, 2)),
        ];
        var q = new NavQuery(r.Graph);
        foreach (var (from, to) in ways.Concat(ways))
        {
            q.Start(from, to);
            Assert.True(q.Step(100_000));
            var fresh = r.Path(from, to)!;
            Assert.Equal(fresh.Corners, q.Result!.Corners);
            Assert.Equal(fresh.Length, q.Result.Length);
        }
    }

    [Fact]
    public void A_path_through_the_doorway_is_pulled_tight_and_keeps_the_radius_from_the_walls()
    {
        var r = new RoomFixture();
        var p = r.Path(new Vector3(1, 0, 1), new Vector3(9, 0, 9))!;
        Assert.False(p.Partial);
        Assert.Equal(new Vector3(9, 0, 9), p.End, new Vec3Near(0.02f));
        // two bends at the doorway's jambs, nothing else
        Assert.InRange(p.Corners.Count, 3, 6);
        // it crosses the wall's line inside the doorway, and no leg comes nearer a jamb than the radius
        Vector2[] jambs = [new(4.5f, 4.9f), new(4.5f, 5.1f), new(5.5f, 4.9f), new(5.5f, 5.1f)];
        for (int i = 1; i < p.Corners.Count; i++)
        {
            var a = new Vector2(p.Corners[i - 1].X, p.Corners[i - 1].Z);
            var b = new Vector2(p.Corners[i].X, p.Corners[i].Z);
            if ((a.Y - 5) * (b.Y - 5) < 0)
                Assert.InRange(a.X + (b.X - a.X) * (5 - a.Y) / (b.Y - a.Y), 4.5f + RoomFixture.Radius - 0.01f, 5.5f - RoomFixture.Radius + 0.01f);
            foreach (var j in jambs)
            {
                float t = Math.Clamp(Vector2.Dot(j - a, b - a) / (b - a).LengthSquared(), 0, 1);
                Assert.True(Vector2.Distance(j, a + (b - a) * t) >= RoomFixture.Radius - 0.02f, $"leg {a}→{b} passes {j} too close");
            }
        }
        // the straight line would be 11.3 m; through the doorway it is barely longer
        Assert.InRange(p.Length, 11.3f, 12.0f);
        // the crate is a body: the graph runs under it
        Assert.True(r.Graph.NodeAt(new Vector3(5, 0, 2), 0.1f) >= 0);
    }

    [Fact]
    public void A_destination_inside_furniture_or_off_the_graph_ends_at_the_nearest_reachable_point()
    {
        var r = new RoomFixture();
        var inTable = r.Path(new Vector3(8, 0, 8), new Vector3(2, 0.4f, 8))!;
        Assert.True(inTable.Partial);
        // beside the table, the radius off its side, on the floor
        float off = MathF.Max(MathF.Abs(inTable.End.X - 2), MathF.Abs(inTable.End.Z - 8));
        Assert.InRange(off, 0.5f + RoomFixture.Radius - 0.01f, 0.5f + RoomFixture.Radius + 0.15f);
        Assert.InRange(inTable.End.Y, -0.01f, 0.01f);

        var outside = r.Path(new Vector3(8, 0, 8), new Vector3(30, 0, 30))!;
        Assert.True(outside.Partial);
        Assert.Equal(new Vector3(10 - RoomFixture.Radius, 0, 10 - RoomFixture.Radius), outside.End, new Vec3Near(0.12f));

        // a thing on the sideboard against the wall's north side is fetched from the north, though the floor
        // behind the wall (south) is nearer
        var behindWall = r.Path(new Vector3(1, 0, 1), new Vector3(8, 1.05f, 5.2f))!;
        Assert.True(behindWall.Partial);
        Assert.True(behindWall.End.Z > 5.1f, $"ended at {behindWall.End}");
        Assert.InRange(Vector2.Distance(new(behindWall.End.X, behindWall.End.Z), new(8, 5.2f)), 0.5f, 1.3f);

        // up the 0.2 m step onto the platform: on it, not beside it
        var up = r.Path(new Vector3(6, 0, 2), new Vector3(9, 0.2f, 2))!;
        Assert.False(up.Partial);
        Assert.InRange(up.End.Y, 0.19f, 0.21f);
    }

    [Fact]
    public void A_blocking_obstacle_closes_the_doorway_until_it_opens()
    {
        var r = new RoomFixture();
        using var _ = r.World.Enter();
        r.DoorwayLock.Blocking = true;
        Assert.False(r.Graph.Connected(new Vector3(1, 0, 1), new Vector3(9, 0, 9)));
        var closed = r.Path(new Vector3(1, 0, 1), new Vector3(9, 0, 9))!;
        Assert.True(closed.Partial);
        Assert.True(closed.End.Z < 5, $"ended at {closed.End}");

        r.DoorwayLock.Blocking = false;
        var open = r.Path(new Vector3(1, 0, 1), new Vector3(9, 0, 9))!;
        Assert.False(open.Partial);
    }

    [Fact]
    public void An_obstacle_placed_after_the_bake_is_walked_round_and_a_search_under_way_starts_over()
    {
        var r = new RoomFixture();
        var follower = r.SlowSearch(new Vector3(1, 0, 2), new Vector3(4, 0, 2));
        Assert.True(follower.PathPending);
        // a chest set down across the way, as the furnishing does when the match starts
        var chest = new GameObject("Chest", r.World);
        chest.Transform.Position = new Vector3(2.5f, 0.3f, 2);
        var box = chest.AddComponent<NavObstacle>();
        box.Size = new Vector3(0.6f, 0.6f, 3f);
        for (int i = 0; i < 500 && follower.PathPending; i++) r.F.Host.Step();
        Assert.True(follower.HasPath);
        var cs = follower.CurrentPath!.Corners;
        Assert.Contains(cs, c => MathF.Abs(c.Z - 2) > 1.5f + RoomFixture.Radius - 0.05f);
        Assert.Equal(new Vector3(4, 0, 2), follower.CurrentPath.End, new Vec3Near(0.02f));
    }

    [Fact]
    public void A_long_search_goes_on_over_frames_with_the_path_pending()
    {
        var r = new RoomFixture();
        var follower = r.SlowSearch(new Vector3(1, 0, 1), new Vector3(9, 0, 9));
        Assert.True(follower.PathPending);
        Assert.False(follower.HasPath);
        Assert.True(float.IsPositiveInfinity(follower.RemainingDistance));
        int frames = 0;
        while (follower.PathPending && frames < 500) { r.F.Host.Step(); frames++; }
        Assert.InRange(frames, 2, 499);
        Assert.True(follower.HasPath);
        Assert.InRange(follower.RemainingDistance, 11.3f, 12.0f);
        Assert.True(follower.TargetDirection.Length() is > 0.99f and < 1.01f);
        Assert.Equal(0, follower.TargetDirection.Y);
    }

    [Fact]
    public void The_follower_tracks_its_target_and_repaths_at_its_rate()
    {
        var r = new RoomFixture();
        var walker = new GameObject("Walker", r.World);
        walker.Transform.Position = new Vector3(1, 0, 1);
        var target = new GameObject("Target", r.World);
        target.Transform.Position = new Vector3(3, 0, 1);
        var follower = walker.AddComponent<PathFollower>();
        follower.RepathRate = 0.5f;
        follower.Target = target.Transform;
        r.F.Host.Step();
        Assert.Equal(2f, follower.RemainingDistance, 0.05f);
        target.Transform.Position = new Vector3(9, 0, 9);
        r.F.Host.Step();
        Assert.Equal(2f, follower.RemainingDistance, 0.05f); // the old path until the next search
        Assert.Equal(new Vector3(9, 0, 9), follower.Destination);
        r.F.Run(0.6f);
        Assert.InRange(follower.RemainingDistance, 11.0f, 12.0f);
    }
}

internal sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}

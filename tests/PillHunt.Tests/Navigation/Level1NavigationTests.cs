using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.House;
using PillHunt.Content.Match;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Navigation;
using PillHunt.Tests.Content;

namespace PillHunt.Tests.Navigation;

/// <summary>The graph of the real Level 1, baked as the scene wakes, for Granny.</summary>
public class Level1NavigationTests
{
    /// <summary>A standing place in every room of both floors and in the garden: the house's named viewpoints.</summary>
    public static IEnumerable<Viewpoint> Places => HousePlan.Viewpoints;

    [Theory]
    [InlineData(SceneNames.Level1, true)]
    [InlineData(SceneNames.Level2, true)]
    [InlineData(SceneNames.Scene1, true)]
    // online the computer player (--bot) walks it
    [InlineData(SceneNames.OnlineLevel1, true)]
    public void The_levels_bake_the_walkers_graph_as_they_wake(string scene, bool baked)
    {
        var w = LevelWorlds.Load(scene);
        var graph = w.Get<NavigationSystem>().Graph;
        Assert.Equal(baked, graph is not null);
        if (graph is null) return;
        Assert.Equal(LevelNavigation.AgentRadius, graph.Settings.AgentRadius);
        // both floors: cells at the ground floor's height and at the upper floor's
        Assert.True(graph.NodeAt(HousePlan.Viewpoints.First(v => v.Name == "hall").Feet, 0.1f) >= 0);
        Assert.True(graph.NodeAt(HousePlan.Viewpoints.First(v => v.Name == "upstairs hall").Feet, 0.1f) >= 0);
        // online the host fits the doors when the match starts
        if (scene == SceneNames.OnlineLevel1) return;
        // the door leaves are left out; each door's obstacle is there, blocking only where the door is locked
        var doorways = w.FindObjectsOfType<NavObstacle>().Where(o => o.IgnoreColliders).ToList();
        Assert.Equal(HousePlan.DoorFrames.Count(), doorways.Count);
        Assert.Equal(HousePlan.DoorFrames.Count(d => d.Locked), doorways.Count(d => d.Blocking));
        // the doors start closed: the places their open leaves would stand in are free
        Assert.All(w.FindObjectsOfType<NavObstacle>().Where(o => !o.IgnoreColliders), o => Assert.False(o.Blocking));
    }

    private static (World World, NavGraph Graph) Level(bool unlockAll)
    {
        var w = LevelWorlds.Load(SceneNames.Level1);
        new HeadlessHost(w).Step();
        var graph = w.Get<NavigationSystem>().Graph;
        Assert.NotNull(graph);
        if (unlockAll) foreach (var o in w.Get<NavigationSystem>().Obstacles.Where(o => o.IgnoreColliders)) o.Blocking = false;
        return (w, graph!);
    }

    private static NavPath Path(NavGraph g, Vector3 from, Vector3 to)
    {
        var q = new NavQuery(g);
        q.Start(from, to);
        Assert.True(q.Step(1_000_000));
        return q.Result ?? throw new Xunit.Sdk.XunitException($"no path from {from}");
    }

    [Fact]
    public void Every_room_on_both_floors_reaches_every_other_once_the_locked_doors_open()
    {
        var (_, g) = Level(unlockAll: true);
        Assert.Equal(LevelNavigation.AgentRadius, g.Settings.AgentRadius);
        var places = Places.ToList();
        foreach (var p in places)
        {
            Assert.True(g.ClosestPoint(p.Feet, out var on));
            Assert.True(Vector3.Distance(on, p.Feet) < 0.3f, $"{p.Name}: the graph is {Vector3.Distance(on, p.Feet):0.00} m from where one stands");
        }
        var failures = new List<string>();
        foreach (var a in places)
            foreach (var b in places)
            {
                if (a == b) continue;
                var path = Path(g, a.Feet, b.Feet);
                if (Vector3.Distance(path.End, b.Feet) > 0.3f) failures.Add($"{a.Name} → {b.Name} ends at {path.End}");
                // a path between the floors climbs the stairs: its heights run up through the flight, never jump
                for (int i = 1; i < path.Corners.Count; i++)
                    if (MathF.Abs(path.Corners[i].Y - path.Corners[i - 1].Y) > 0.3f && Vector2.Distance(new(path.Corners[i].X, path.Corners[i].Z), new(path.Corners[i - 1].X, path.Corners[i - 1].Z)) < 0.2f)
                        failures.Add($"{a.Name} → {b.Name} jumps from {path.Corners[i - 1]} to {path.Corners[i]}");
            }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static string RoomOf(Vector3 v) =>
        HousePlan.Rooms.FirstOrDefault(r => r.Storey == (v.Y > 2.5f ? 1 : 0) && v.X > r.X0 && v.X < r.X1 && v.Z > r.Z0 && v.Z < r.Z1 + r.GrowNorth)?.Name ?? "garden";

    [Fact]
    public void Things_Granny_fetches_from_furniture_are_reached_from_their_own_room_within_arms_reach()
    {
        // the places of her task items (both levels share the house), pill bottles, weapons and food; each lies on a
        // sideboard, shelf or desk, off the graph: the path ends beside it, in its room, never behind the wall
        var (_, g) = Level(unlockAll: true);
        var places = LevelTasks.Level1.Concat(LevelTasks.Level2).SelectMany(t => t.Places).Concat(LevelTasks.DementiaPlaces)
            .Concat(LocationGroups.Get(LocationGroups.GrannysItemsSpawnLocations)).Concat(LocationGroups.Get(LocationGroups.HealthSpawnLocations))
            .Select(p => p.Position).ToList();
        var hall = HousePlan.Viewpoints.First(v => v.Name == "hall").Feet;
        var failures = new List<string>();
        foreach (var p in places)
        {
            var end = Path(g, hall, p).End;
            if (RoomOf(end) != RoomOf(p) || Vector2.Distance(new(end.X, end.Z), new(p.X, p.Z)) > 1.3f) failures.Add($"{p} [{RoomOf(p)}]: the path ends at {end} [{RoomOf(end)}]");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_laundry_and_the_secret_room_stay_out_of_reach_while_their_doors_are_locked()
    {
        var (w, g) = Level(unlockAll: false);
        var hall = HousePlan.Viewpoints.First(v => v.Name == "hall").Feet;
        var laundry = HousePlan.Viewpoints.First(v => v.Name == "laundry").Feet;
        var secret = HousePlan.Viewpoints.First(v => v.Name == "secret room").Feet;
        var kitchen = HousePlan.Viewpoints.First(v => v.Name == "kitchen").Feet;
        Assert.False(Path(g, hall, kitchen).Partial);
        Assert.True(Path(g, hall, laundry).Partial);
        var toSecret = Path(g, hall, secret);
        Assert.True(toSecret.Partial);
        // it ends at the nearest reachable point: upstairs, outside the locked door
        Assert.InRange(toSecret.End.Y, 2.9f, 3.1f);
        Assert.True(toSecret.End.Z > 5f, $"ended at {toSecret.End}");

        // the door logic opens the garage's door to the laundry
        var door = w.Find("SpawnManager/DoorSpawnLocations/DoorFrame GarageLaundry/Door GarageLaundry")!;
        door.GetComponent<NavObstacle>()!.Blocking = false;
        Assert.False(Path(g, hall, laundry).Partial);
        Assert.True(Path(g, hall, secret).Partial);
    }
}

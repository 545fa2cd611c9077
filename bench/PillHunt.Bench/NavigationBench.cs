using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.House;
using PillHunt.Content.Match;
using PillHunt.Engine;
using PillHunt.Engine.Navigation;

namespace PillHunt.Bench;

/// <summary>Level 1 built once; the graph baked again from its colliders each run. The target is well under 1 s
/// (it happens once per level, as the scene wakes).</summary>
public sealed class NavBakeBench : IBench
{
    private World world = null!;
    private NavGraph? last;

    public string Name => "navigation: bake the graph of Level 1";

    public int Iterations => 30;

    public void Setup()
    {
        world = new World("bench", 1);
        GameContent.Register(world);
        world.Scenes.LoadNow(world.Scenes.Lookup(SceneNames.Level1)!);
        new HeadlessHost(world).Step();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 4) Run();
    }

    public void Run()
    {
        last = NavGraphBaker.Bake(world, LevelNavigation.Settings());
        last.Attach(world.Get<NavigationSystem>());
    }

    public IEnumerable<string> Report()
    {
        if (last is null) yield break;
        yield return $"  {last.NodeCount} cells, {last.Regions} regions, {last.SourceCount} colliders, grid {last.Width} × {last.Depth}";
    }
}

/// <summary>One path search on the graph of Level 1, again and again, after a few seconds of warm-up (the runtime compiles in tiers).</summary>
public abstract class LevelPathBench : IBench
{
    private NavQuery query = null!;
    private Vector3 from, to;

    public abstract string Name { get; }

    public int Iterations => 2000;

    protected abstract (Vector3 From, Vector3 To) Ends();

    protected static Vector3 Viewpoint(string name) => HousePlan.Viewpoints.First(v => v.Name == name).Feet;

    public void Setup()
    {
        var world = new World("bench", 1);
        GameContent.Register(world);
        world.Scenes.LoadNow(world.Scenes.Lookup(SceneNames.Level1)!);
        new HeadlessHost(world).Step();
        query = new NavQuery(world.Get<NavigationSystem>().Graph!);
        (from, to) = Ends();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 3) Run();
    }

    public void Run()
    {
        query.Start(from, to);
        query.Step(int.MaxValue);
    }

    public IEnumerable<string> Report()
    {
        var p = query.Result;
        if (p is null) yield break;
        yield return $"  {p.Corners.Count} corners, {p.Length:0.0} m, ends at {p.End} (partial {p.Partial}), {query.Expanded} regions expanded";
    }
}

/// <summary>A path across the house and upstairs: from the garage, through the hall, up the stairs, to the guest room
/// at the far end of the upper floor. The target is well under 1 ms.</summary>
public sealed class NavPathBench : LevelPathBench
{
    public override string Name => "navigation: a path from the garage to the guest room upstairs";

    protected override (Vector3 From, Vector3 To) Ends() => (Viewpoint("garage"), Viewpoint("guest room"));
}

/// <summary>A path to something lying off the graph: from Granny's bedroom upstairs to the heart pills on the dining
/// room's sideboard, whose nearest floor is behind the wall; the end is chosen where she can see the box.</summary>
public sealed class NavPathOffGraphBench : LevelPathBench
{
    public override string Name => "navigation: a path from upstairs to a pill box on a sideboard";

    protected override (Vector3 From, Vector3 To) Ends() => (Viewpoint("Granny's bedroom"), LevelTasks.Level1[0].Places[1].Position);
}

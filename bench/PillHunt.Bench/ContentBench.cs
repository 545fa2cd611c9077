using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;

namespace PillHunt.Bench;

/// <summary>The first frame of a level: a fresh world with the game's content, the house of Level 1 built, one frame run.
/// The target is well under 2 s, so the window shows the house soon after the command.</summary>
public sealed class LevelFirstFrameBench : IBench
{
    public string Name => "content: first frame of Level 1 (build the house and step once)";

    public int Iterations => 12;

    public double WarmUpSeconds => 0;

    public void Setup() { }

    private World? last;

    public void Run()
    {
        var world = new World("bench", 1);
        GameContent.Register(world);
        world.Scenes.LoadNow(world.Scenes.Lookup(SceneNames.Level1)!);
        new HeadlessHost(world).Step();
        last = world;
    }

    /// <summary>What the renderer gets: the static pieces it bakes (256 to a draw call), the moving ones drawn one by one, the triangles.</summary>
    public IEnumerable<string> Report()
    {
        if (last is null) yield break;
        var renderers = last.FindObjectsOfType<MeshRenderer>();
        int statics = renderers.Count(r => r.Static), moving = renderers.Count - statics;
        long tris = renderers.Sum(r => (long)r.Mesh.Indices.Length / 3);
        long staticTris = renderers.Where(r => r.Static).Sum(r => (long)r.Mesh.Indices.Length / 3);
        int colliders = last.FindObjectsOfType<Collider>().Count;
        yield return $"  Level 1: {last.AllObjects().Count()} objects, {statics} static pieces (~{(statics + 255) / 256 + 1} baked draw calls), {moving} moving renderers, {colliders} colliders";
        yield return $"  triangles: {tris} in all, {staticTris} baked";
    }
}

/// <summary>An ordinary frame of Level 1 once it runs, headless: the house's colliders in the physics step and every
/// component's update. Such a frame should make next to no garbage (target: under 1 KB a frame).</summary>
public class LevelFrameBench : IBench
{
    private World world = null!;
    private HeadlessHost host = null!;

    public virtual string Name => "content: one frame of Level 1 at rest";

    public int Iterations => 300;

    public bool ReportAllocations => true;

    public void Setup()
    {
        world = new World("bench", 1);
        GameContent.Register(world);
        world.Scenes.LoadNow(world.Scenes.Lookup(SceneNames.Level1)!);
        host = new HeadlessHost(world);
        host.Step(30);
        Prepare(world);
    }

    protected virtual void Prepare(World world) { }

    public void Run() => host.Step();
}

/// <summary>A frame of Level 1 with both characters walking (in a slow circle, so they stay in the house).</summary>
public sealed class LevelWalkingFrameBench : LevelFrameBench
{
    public override string Name => "content: one frame of Level 1, both characters walking";

    protected override void Prepare(World world)
    {
        foreach (var c in world.FindObjectsOfType<PillHunt.Engine.Characters.ThirdPersonUserControl>())
        {
            c.v = 0.5f;
            c.h = 0.3f;
        }
    }
}

/// <summary>Queries in the house of Level 1 (about 950 colliders): 100 rays of up to 20 m from the characters' eye
/// height in every direction, then 100 nearest-hit sphere casts down like the ground check. Per run, so divide by 200.</summary>
public sealed class LevelQueryBench : IBench
{
    private World world = null!;
    private PhysicsWorld physics = null!;
    private readonly List<(System.Numerics.Vector3 From, System.Numerics.Vector3 Dir)> rays = new();
    private int hits;

    public string Name => "physics: 100 ray casts + 100 sphere casts in Level 1";

    public bool ReportAllocations => true;

    public void Setup()
    {
        world = new World("bench", 1);
        GameContent.Register(world);
        world.Scenes.LoadNow(world.Scenes.Lookup(SceneNames.Level1)!);
        new HeadlessHost(world).Step(5);
        physics = world.Get<PhysicsWorld>();
        var rnd = new Random(3);
        for (int i = 0; i < 100; i++)
        {
            var from = new System.Numerics.Vector3(rnd.NextSingle() * 16 - 8, 1.2f, rnd.NextSingle() * 16 - 8);
            var dir = new System.Numerics.Vector3(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 0.6f - 0.3f, rnd.NextSingle() * 2 - 1);
            rays.Add((from, dir));
        }
    }

    private long rayTicks, sphereTicks;
    private int runs;

    public void Run()
    {
        hits = 0;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (from, dir) in rays)
            if (physics.Raycast(from, dir, out _, 20f)) hits++;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (from, _) in rays)
            if (physics.SphereCast(from, 0.25f, -System.Numerics.Vector3.UnitY, out _, 2f)) hits++;
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        rayTicks += t1 - t0;
        sphereTicks += t2 - t1;
        runs++;
    }

    public void BeginMeasure()
    {
        rayTicks = sphereTicks = 0;
        runs = 0;
    }

    public IEnumerable<string> Report()
    {
        double Us(long ticks) => ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, runs * rays.Count);
        yield return $"{world.FindObjectsOfType<Collider>().Count} colliders; {hits} of 200 queries hit; " +
            $"{Us(rayTicks):0.0} µs per ray cast, {Us(sphereTicks):0.0} µs per sphere cast (mean)";
    }
}

/// <summary>A thousand plates dropped about the ground floor of Level 1 (each with its highlight beam), measured once
/// they have settled: at rest a loose thing should cost next to nothing, seen or not.</summary>
public sealed class ManyItemsFrameBench : IBench
{
    private World world = null!;
    private HeadlessHost host = null!;

    public string Name => "content: one frame of Level 1 with 1000 settled plates";

    public int Iterations => 200;

    public bool ReportAllocations => true;

    public void Setup()
    {
        world = new World("bench", 1);
        GameContent.Register(world);
        world.Scenes.LoadNow(world.Scenes.Lookup(SceneNames.Level1)!);
        host = new HeadlessHost(world);
        host.Step(30);
        var random = new Random(5);
        using (world.Enter())
            for (int i = 0; i < 1000; i++)
            {
                var at = new System.Numerics.Vector3(-6 + (float)random.NextDouble() * 12, 1.2f + (float)random.NextDouble() * 1.5f, -4 + (float)random.NextDouble() * 8);
                world.Templates.Instantiate(PillHunt.Content.ItemNames.Plate, at, System.Numerics.Quaternion.Identity);
            }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        host.Step(60);
        falling = sw.Elapsed.TotalMilliseconds / 60;
        host.Step(60 * 10);
    }

    private double falling;

    public void Run() => host.Step();

    public IEnumerable<string> Report() =>
    [
        $"falling: {falling:0.00} ms a frame over the first second (first compilation tier, so an upper bound)",
        $"particle systems stepped in the last frame: {world.Get<PillHunt.Engine.Particles.ParticleWorld>().Stepped} of {world.Get<PillHunt.Engine.Particles.ParticleWorld>().Systems.Count}",
    ];
}

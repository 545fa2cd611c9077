/*
 * Times single physics steps in houses built in code, without the rest of the world's frame.
 * PhysicsStepBench keeps two ragdolls awake and throws an item now and then; its subclass runs the
 * same scene with sleeping off. PhysicsDropBench drops 500 items in a repeating cycle and compares
 * the falling and sleeping parts with a house that has no items. In both, Setup builds the scene
 * and Run adds stopwatch ticks around physics.Step to running totals. BeginMeasure clears the
 * warm-up's share of those totals, and Report divides them by the steps counted.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Physics;

namespace PillHunt.Bench;

/// <summary>
/// One physics step of a house: 300 static boxes (floors, walls, furniture), two 15-body ragdolls held by
/// ragdoll joints with drives and kept awake (as their muscles keep them in a match), and 80 small items, one
/// thrown across the house every fifth step. The game's layer matrix holds (characters, limbs, items), and resting
/// items sleep as they do in a match. Target: 1 ms or less.
/// </summary>
public class PhysicsStepBench : IBench
{
    private World world = null!;
    private PhysicsWorld physics = null!;
    private readonly List<Rigidbody> items = new();
    private readonly List<Rigidbody> ragdollBodies = new();
    /// <summary>
    /// The first drives the throws and runs on through the warm-up; the second divides the totals
    /// and is cleared with them in BeginMeasure.
    /// </summary>
    private int steps, measuredSteps;

    public virtual string Name => "physics: step, house + 2 ragdolls + 80 items";

    /// <summary>Sleeping on, as in a match; the worst-case bench turns it off.</summary>
    protected virtual bool Sleeping => true;

    public int Iterations => 500;

    public void Setup()
    {
        world = new World("bench", seed: 1);
        using var _ = world.Enter();
        PillHunt.Content.PhysicsLayers.Apply(world);
        physics = world.Get<PhysicsWorld>();
        // Set before the first body exists, from the property that the worst-case bench overrides.
        physics.AllowSleeping = Sleeping;
        // The fixed seed gives the same furniture in each run of the program, so the figures can
        // be compared.
        var rnd = new Random(7);

        // 300 static boxes: a two-storey house of 10 × 10 rooms
        int made = 0;
        // Adds a collider without a Rigidbody and counts it in made, which the loops below use to
        // stop at 300.
        void Static(Vector3 pos, Vector3 size)
        {
            var g = new GameObject("S" + made++, world);
            g.Transform.Position = pos;
            g.AddComponent<BoxCollider>().Size = size;
        }
        // The ground is 1 m thick and centred at -0.5, so its top lies at y = 0.
        Static(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        for (int floor = 0; floor < 2; floor++)
        {
            float y = floor * 3f;
            // The upper slab spans y = 2.8 to 3.0, so its top is level with the foot of the second
            // storey's walls.
            if (floor > 0) Static(new Vector3(0, y - 0.1f, 0), new Vector3(40, 0.2f, 40));
            for (int i = 0; i < 40 && made < 300; i++)
            {
                float x = -20 + (i % 5) * 10, z = -20 + (i / 5 % 5) * 10;
                // Each turn adds two walls, one along x and one along z with the coordinates
                // swapped: for i = 1 they stand at (-10, 1.5, -20) and (-20, 1.5, -10).
                Static(new Vector3(x, y + 1.5f, z), new Vector3(10, 3, 0.2f));
                Static(new Vector3(z, y + 1.5f, x), new Vector3(0.2f, 3, 10));
            }
        }
        // Ground, slab and walls come to 162 boxes, so furniture makes up the other 138.
        while (made < 300)
        {
            // Odd and even counts alternate between the storeys. A piece is 0.8 m high, so a
            // centre at 0.4 or 3.4 puts it right on a floor.
            var p = new Vector3(rnd.NextSingle() * 36 - 18, 0.4f + (made % 2) * 3f, rnd.NextSingle() * 36 - 18);
            Static(p, new Vector3(0.4f + rnd.NextSingle(), 0.8f, 0.4f + rnd.NextSingle())); // furniture
        }

        Ragdoll(new Vector3(2, 1.2f, 2));
        Ragdoll(new Vector3(-3, 1.2f, 1));

        for (int i = 0; i < 80; i++)
        {
            var g = new GameObject("Item" + i, world) { Layer = PillHunt.Content.PhysicsLayers.Item };
            g.Transform.Position = new Vector3(-4 + (i % 10) * 0.9f, 1 + (i / 10) * 0.5f, -4 + (i % 7) * 0.4f);
            if (i % 2 == 0) g.AddComponent<BoxCollider>().Size = new Vector3(0.25f, 0.1f, 0.25f);
            else g.AddComponent<SphereCollider>().Radius = 0.12f;
            var rb = g.AddComponent<Rigidbody>();
            rb.Mass = 0.5f;
            // One item in four uses continuous detection; as these are multiples of four, they are
            // all boxes, never spheres.
            rb.CollisionDetection = i % 4 == 0 ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
            items.Add(rb);
        }
        // Half a second of full world steps (25 of 0.02 s) gets the scene going before Run steps
        // the physics alone.
        for (int i = 0; i < 25; i++) world.Step(1f / 50);
    }

    private void Ragdoll(Vector3 at)
    {
        // 15 parts: pelvis, two spine parts, head, and arms and legs of three parts each (upper, lower, hand/foot)
        var parts = new (string Name, Vector3 Offset, Vector3 Size, int Parent)[]
        {
            ("pelvis", new(0, 0, 0), new(0.35f, 0.2f, 0.2f), -1),
            ("spine", new(0, 0.25f, 0), new(0.35f, 0.25f, 0.2f), 0),
            ("chest", new(0, 0.5f, 0), new(0.4f, 0.25f, 0.22f), 1),
            ("head", new(0, 0.8f, 0), new(0.2f, 0.22f, 0.2f), 2),
            ("upperarm.L", new(-0.32f, 0.55f, 0), new(0.25f, 0.09f, 0.09f), 2),
            ("forearm.L", new(-0.58f, 0.55f, 0), new(0.25f, 0.08f, 0.08f), 4),
            ("hand.L", new(-0.78f, 0.55f, 0), new(0.1f, 0.05f, 0.08f), 5),
            ("upperarm.R", new(0.32f, 0.55f, 0), new(0.25f, 0.09f, 0.09f), 2),
            ("forearm.R", new(0.58f, 0.55f, 0), new(0.25f, 0.08f, 0.08f), 7),
            ("hand.R", new(0.78f, 0.55f, 0), new(0.1f, 0.05f, 0.08f), 8),
            ("thigh.L", new(-0.1f, -0.3f, 0), new(0.12f, 0.4f, 0.12f), 0),
            ("shin.L", new(-0.1f, -0.72f, 0), new(0.1f, 0.4f, 0.1f), 10),
            ("foot.L", new(-0.1f, -0.97f, 0.05f), new(0.1f, 0.06f, 0.2f), 11),
            ("thigh.R", new(0.1f, -0.3f, 0), new(0.12f, 0.4f, 0.12f), 0),
            ("shin.R", new(0.1f, -0.72f, 0), new(0.1f, 0.4f, 0.1f), 13),
        };
        // Parent is an index into parts, and a parent must stand before its children in the table,
        // because bodies[parent] is read as soon as a child's joint is made.
        var bodies = new Rigidbody[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var (name, offset, size, parent) = parts[i];
            // Only hands and forearms go on the Limbs layer; upper arms and legs count as
            // Character.
            bool limb = name.StartsWith("hand", StringComparison.Ordinal) || name.StartsWith("forearm", StringComparison.Ordinal);
            var g = new GameObject(name, world) { Layer = limb ? PillHunt.Content.PhysicsLayers.Limbs : PillHunt.Content.PhysicsLayers.Character };
            g.Transform.Position = at + offset;
            g.AddComponent<BoxCollider>().Size = size;
            bodies[i] = g.AddComponent<Rigidbody>();
            bodies[i].Mass = 3;
            ragdollBodies.Add(bodies[i]);
            // The pelvis is the root and gets no joint, so a ragdoll has 15 bodies and 14 joints.
            if (parent < 0) continue;
            var j = g.AddComponent<RagdollJoint>();
            // Halfway to the parent's centre, measured from this part; the parts are created
            // unrotated, so plain offsets will do. For forearm.L it is half of (-0.32 + 0.58),
            // which is 0.13 m along x, and the axis below points the other way, from parent to
            // part.
            j.Anchor = (parts[parent].Offset - offset) * 0.5f;
            j.Axis = Vector3.Normalize(offset - parts[parent].Offset);
            j.SwingLimit = 45;
            j.LowTwistLimit = -30;
            j.HighTwistLimit = 30;
            j.Spring = 200;
            j.Damper = 10;
            j.ConnectedBody = bodies[parent];
        }
    }

    public void Run()
    {
        using var _ = world.Enter();
        // keep things moving: now and then an item is thrown across the house
        if (++steps % 5 == 0)
        {
            // Takes the items in turn: step 5 throws item 1, step 10 item 2, and step 400 wraps
            // round to item 0, so an item flies again after 400 steps.
            var rb = items[steps / 5 % items.Count];
            rb.Velocity = new Vector3(6, 4, 3);
        }
        // Done before the clock starts, and needed in each run, or the ragdolls could fall asleep
        // and make the step cheaper than in a match.
        foreach (var rb in ragdollBodies) rb.WakeUp();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        physics.Step(1f / 50);
        total += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        solver += physics.LastSolverTicks;
        measuredSteps++;
        // The engine's times for the parts of the step just made; they must be added up now, as
        // the next step brings new ones. The loop stops at the shorter of the two arrays.
        var t = physics.J.DebugTimings;
        for (int i = 0; i < t.Length && i < timings.Length; i++) timings[i] += t[i];
    }

    private readonly double[] timings = new double[16];

    private long total, solver;

    public void BeginMeasure()
    {
        Array.Clear(timings);
        total = solver = 0;
        measuredSteps = 0;
    }

    public IEnumerable<string> Report()
    {
        int asleep = items.Count(r => r.IsSleeping);
        yield return $"{physics.BodyCount} bodies, 300 static boxes, sleeping {(Sleeping ? "on" : "off")} ({asleep} of {items.Count} items asleep at the end), " +
            $"{physics.StepCount} steps run; target 1 ms or less; {physics.J.RawData.ActiveContacts.Length} awake contacts, {physics.J.DynamicTree.HashSetInfo} pairs";
        // Counts overlapping pairs by kind and state. The callback fills a plain dictionary, so
        // the enumeration is told (false) not to use several threads.
        var cats = new Dictionary<string, int>();
        physics.J.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            var sa = (Jitter2.Collision.Shapes.RigidBodyShape)a; var sb = (Jitter2.Collision.Shapes.RigidBodyShape)b;
            // Motion type is tested first; of the moving bodies, those whose object name starts
            // with "Item" are items and the others count as ragdoll parts.
            string K(Jitter2.Collision.Shapes.RigidBodyShape s) => s.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Static ? "static" : s.RigidBody.Tag is Rigidbody r && r.GameObject.Name.StartsWith("Item") ? "item" : "rag";
            string act = sa.RigidBody.IsActive || sb.RigidBody.IsActive ? "awake" : "asleep";
            // Sorting the two kinds gives a pair one key whichever shape comes first, such as
            // "item-static awake". One active body is enough to make the pair awake.
            var k = string.Join("-", new[] { K(sa), K(sb) }.Order()) + " " + act;
            cats[k] = cats.GetValueOrDefault(k) + 1;
        }, false);
        yield return string.Join(", ", cats.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"));
        yield return $"solver share {100.0 * solver / Math.Max(1, total):0}%; per measured step, ms:";
        // Timings.Last serves as the number of entries, and each enum value is the index of its
        // sum in timings.
        yield return string.Join(", ", Enumerable.Range(0, (int)Jitter2.World.Timings.Last).Select(i => $"{(Jitter2.World.Timings)i} {timings[i] / Math.Max(1, measuredSteps):0.000}"));
    }
}

/// <summary>The same house with sleeping off: every body simulated every step, the worst case.</summary>
public sealed class PhysicsStepWorstCaseBench : PhysicsStepBench
{
    public override string Name => "physics: step, house + 2 ragdolls + 80 items, sleeping off";

    /// <summary>
    /// Setup reads this once, before it creates bodies, and Report prints it.
    /// </summary>
    protected override bool Sleeping => false;
}

/// <summary>
/// 500 small items dropped on a floor with walls, again and again: every 300 steps (6 s) they are all put back
/// 1–2 m up at rest and fall. The figures that matter are in the report: the step cost per item while they fall and land (the first 1.2 s),
/// and once they have gone to sleep (target: close to nothing), each over the bare house's step.
/// </summary>
public sealed class PhysicsDropBench : IBench
{
    /// <summary>
    /// In steps of 0.02 s: a cycle lasts 6 s, phases 1 to 60 count as falling (1.2 s) and phases
    /// 250 to 299 as resting (the last second).
    /// </summary>
    private const int Count = 500, Cycle = 300, Falling = 60, Resting = 50;

    private World world = null!;
    private PhysicsWorld physics = null!;
    private readonly List<(Rigidbody Body, Vector3 Start)> items = new();
    /// <summary>
    /// The step counter is not cleared after the warm-up, so measuring may begin in mid-cycle;
    /// 1,000 timed runs still cover each phase at least three times.
    /// </summary>
    private int step, asleepAtEnd;
    private long fallingTicks, restingTicks, bareTicks;
    private int fallingSteps, restingSteps, bareSteps;

    public string Name => "physics: step, 500 items dropped and left to sleep";

    public int Iterations => 1000;

    /// <summary>
    /// Builds a new world with one floor and 50 walls. Setup and BeginMeasure both use it, so the
    /// bare figure comes from the same house the items fall in.
    /// </summary>
    private static (World, PhysicsWorld) House()
    {
        var world = new World("bench", seed: 1);
        using var _ = world.Enter();
        PillHunt.Content.PhysicsLayers.Apply(world);
        var physics = world.Get<PhysicsWorld>();
        void Static(Vector3 pos, Vector3 size)
        {
            var g = new GameObject("S", world);
            g.Transform.Position = pos;
            g.AddComponent<BoxCollider>().Size = size;
        }
        Static(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        for (int i = 0; i < 25; i++)
        {
            float x = -20 + (i % 5) * 10, z = -20 + (i / 5) * 10;
            Static(new Vector3(x, 1.5f, z), new Vector3(10, 3, 0.2f));
            Static(new Vector3(z, 1.5f, x), new Vector3(0.2f, 3, 10));
        }
        return (world, physics);
    }

    public void Setup()
    {
        (world, physics) = House();
        using var _ = world.Enter();
        // Item 260, for example, starts at x = 0.6 + 10 × 0.36 = 4.2, y = 1 + 0.5 + 0.3 = 1.8 and
        // z = 0.6.
        for (int i = 0; i < Count; i++)
        {
            var g = new GameObject("Item" + i, world) { Layer = PillHunt.Content.PhysicsLayers.Item };
            // a room of the house (x and z 0 to 10 between its walls), two layers of 250
            var start = new Vector3(0.6f + (i % 25) * 0.36f, 1 + (i / 250) * 0.5f + (i % 3) * 0.15f, 0.6f + (i / 25 % 10) * 0.9f);
            if (i % 2 == 0) g.AddComponent<BoxCollider>().Size = new Vector3(0.25f, 0.1f, 0.25f);
            else g.AddComponent<SphereCollider>().Radius = 0.12f;
            var rb = g.AddComponent<Rigidbody>();
            rb.Mass = 0.5f;
            items.Add((rb, start));
        }
        Reset();
    }

    /// <summary>
    /// Puts the items back where they started. The speeds are cleared so that each fall begins at
    /// rest, and the bodies are woken because those that slept at the end of the last cycle would
    /// otherwise hang in the air.
    /// </summary>
    private void Reset()
    {
        foreach (var (rb, start) in items)
        {
            rb.Transform.SetPositionAndRotation(start, Quaternion.Identity);
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.WakeUp();
        }
    }

    public void Run()
    {
        using var _ = world.Enter();
        int phase = step++ % Cycle;
        // The reset comes before the clock starts, and phase 0 itself counts neither as falling
        // nor as resting.
        if (phase == 0) Reset();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        physics.Step(1f / 50);
        long dt = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        if (phase > 0 && phase <= Falling) { fallingTicks += dt; fallingSteps++; }
        if (phase >= Cycle - Resting)
        {
            restingTicks += dt;
            restingSteps++;
            var t = physics.J.DebugTimings;
            for (int i = 0; i < t.Length && i < restingTimings.Length; i++) restingTimings[i] += t[i];
        }
        // Taken after the timing, on the last step of a cycle, so the report shows the latest drop
        // that ran to its end.
        if (phase == Cycle - 1) asleepAtEnd = items.Count(i => i.Body.IsSleeping);
    }

    private readonly double[] restingTimings = new double[16];

    public void BeginMeasure()
    {
        Array.Clear(restingTimings);
        fallingTicks = restingTicks = 0;
        fallingSteps = restingSteps = 0;
        // the bare house, for the figure per item
        var (bare, bp) = House();
        using var _ = bare.Enter();
        // The first 300 steps only warm up the bare house; the other 300 are counted.
        for (int i = 0; i < 600; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            bp.Step(1f / 50);
            if (i >= 300) { bareTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; bareSteps++; }
        }
    }

    public IEnumerable<string> Report()
    {
        // Mean milliseconds a step: at 10 million ticks a second, 600,000 ticks over 60 steps make
        // 1 ms. With no steps counted it gives 0.
        double Ms(long ticks, int n) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, n);
        double bare = Ms(bareTicks, bareSteps), falling = Ms(fallingTicks, fallingSteps), resting = Ms(restingTicks, restingSteps);
        // What is left after taking off the bare house is shared among the 500 items: 1.2 ms
        // against 0.2 ms makes 2.0 µs each.
        yield return $"bare house {bare:0.000} ms a step; falling {falling:0.000} ms ({(falling - bare) * 1000 / Count:0.0} µs per falling item); " +
            $"asleep {resting:0.000} ms ({(resting - bare) * 1000 / Count:0.00} µs per sleeping item); {asleepAtEnd} of {Count} asleep at the end of a drop";
        yield return "once asleep, solver per step, ms: " + string.Join(", ", Enumerable.Range(0, (int)Jitter2.World.Timings.Last).Select(i => $"{(Jitter2.World.Timings)i} {restingTimings[i] / Math.Max(1, restingSteps):0.000}"));
    }
}

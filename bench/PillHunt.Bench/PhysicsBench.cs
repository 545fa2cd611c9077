using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Physics;

namespace PillHunt.Bench;

/// <summary>
/// One physics step of a house: 300 static boxes (floors, walls, furniture), two 15-body ragdolls held by
/// ragdoll joints with drives, and 80 small items thrown about. Sleeping is off, so every body is simulated
/// every step: the worst case of a busy match.
/// </summary>
public sealed class PhysicsStepBench : IBench
{
    private World world = null!;
    private PhysicsWorld physics = null!;
    private readonly List<Rigidbody> items = new();
    private int steps;

    public string Name => "physics: step, house + 2 ragdolls + 80 items";

    public int Iterations => 500;

    public void Setup()
    {
        world = new World("bench", seed: 1);
        using var _ = world.Enter();
        physics = world.Get<PhysicsWorld>();
        physics.AllowSleeping = false;
        var rnd = new Random(7);

        // 300 static boxes: a two-storey house of 10 × 10 rooms
        int made = 0;
        void Static(Vector3 pos, Vector3 size)
        {
            var g = new GameObject("S" + made++, world);
            g.Transform.Position = pos;
            g.AddComponent<BoxCollider>().Size = size;
        }
        Static(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        for (int floor = 0; floor < 2; floor++)
        {
            float y = floor * 3f;
            if (floor > 0) Static(new Vector3(0, y - 0.1f, 0), new Vector3(40, 0.2f, 40));
            for (int i = 0; i < 40 && made < 300; i++)
            {
                float x = -20 + (i % 5) * 10, z = -20 + (i / 5 % 5) * 10;
                Static(new Vector3(x, y + 1.5f, z), new Vector3(10, 3, 0.2f));
                Static(new Vector3(z, y + 1.5f, x), new Vector3(0.2f, 3, 10));
            }
        }
        while (made < 300)
        {
            var p = new Vector3(rnd.NextSingle() * 36 - 18, 0.4f + (made % 2) * 3f, rnd.NextSingle() * 36 - 18);
            Static(p, new Vector3(0.4f + rnd.NextSingle(), 0.8f, 0.4f + rnd.NextSingle())); // furniture
        }

        Ragdoll(new Vector3(2, 1.2f, 2));
        Ragdoll(new Vector3(-3, 1.2f, 1));

        for (int i = 0; i < 80; i++)
        {
            var g = new GameObject("Item" + i, world);
            g.Transform.Position = new Vector3(-4 + (i % 10) * 0.9f, 1 + (i / 10) * 0.5f, -4 + (i % 7) * 0.4f);
            if (i % 2 == 0) g.AddComponent<BoxCollider>().Size = new Vector3(0.25f, 0.1f, 0.25f);
            else g.AddComponent<SphereCollider>().Radius = 0.12f;
            var rb = g.AddComponent<Rigidbody>();
            rb.Mass = 0.5f;
            rb.CollisionDetection = i % 4 == 0 ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
            items.Add(rb);
        }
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
        var bodies = new Rigidbody[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var (name, offset, size, parent) = parts[i];
            var g = new GameObject(name, world);
            g.Transform.Position = at + offset;
            g.AddComponent<BoxCollider>().Size = size;
            bodies[i] = g.AddComponent<Rigidbody>();
            bodies[i].Mass = 3;
            if (parent < 0) continue;
            var j = g.AddComponent<RagdollJoint>();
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
            var rb = items[steps / 5 % items.Count];
            rb.Velocity = new Vector3(6, 4, 3);
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        physics.Step(1f / 50);
        total += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        solver += physics.LastSolverTicks;
        var t = physics.J.DebugTimings;
        for (int i = 0; i < t.Length && i < timings.Length; i++) timings[i] += t[i];
    }

    private readonly double[] timings = new double[16];

    private long total, solver;

    public IEnumerable<string> Report() =>
        [$"{physics.BodyCount} bodies, 300 static boxes, sleeping off, {physics.StepCount} steps run; target 1 ms or less; {physics.J.RawData.ActiveContacts.Length} contacts, {physics.J.DynamicTree.HashSetInfo} pairs", $"solver share {100.0 * solver / Math.Max(1, total):0}%",
         string.Join(", ", Enumerable.Range(0, (int)Jitter2.World.Timings.Last).Select(i => $"{(Jitter2.World.Timings)i} {timings[i] / Math.Max(1, steps):0.000}"))];
}

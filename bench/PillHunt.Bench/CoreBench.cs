/*
 * Times World.Step over 5,000 objects, each with one component that adds the frame's time step to
 * a field. Setup builds them and runs one step itself, so the creation cost and first frame stay
 * outside the timed runs.
 */
using PillHunt.Engine;

namespace PillHunt.Bench;

/// <summary>One frame of the core for 5,000 active objects with a per-frame component each.</summary>
public sealed class CoreFrameBench : IBench
{
    private sealed class Spinner : Component
    {
        public float Angle;

        protected override void Update() => Angle += World.Time.DeltaTime;
    }

    private World world = null!;

    public string Name => "core: frame, 5000 objects with Update";

    public void Setup()
    {
        world = new World("bench");
        using var _ = world.Enter();
        for (int i = 0; i < 5000; i++) new GameObject("o" + i, world).AddComponent<Spinner>();
        world.Step(1f / 60);
    }

    public void Run() => world.Step(1f / 60);
}

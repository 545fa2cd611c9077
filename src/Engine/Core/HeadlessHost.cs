namespace PillHunt.Engine;

/// <summary>
/// Runs a world without window, audio or GPU at a fixed frame time, as fast as the machine goes.
/// Tests drive the real game loop through it.
/// </summary>
public sealed class HeadlessHost(World world, float frameTime = 1f / 60f)
{
    public World World { get; } = world;
    public float FrameTime { get; set; } = frameTime;

    /// <summary>Called before every frame (inject input here).</summary>
    public event Action<World>? BeforeFrame;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            using var _ = World.Enter();
            BeforeFrame?.Invoke(World);
            World.Step(FrameTime);
        }
    }

    /// <summary>Run frames until <paramref name="seconds"/> of real time have passed on the world's clock.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Step until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            using (World.Enter()) if (condition()) return true;
            Step();
        }
        using (World.Enter()) return condition();
    }

    /// <summary>Step several worlds in lockstep (two peers in one test).</summary>
    public static void StepTogether(IReadOnlyList<HeadlessHost> hosts, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            foreach (var h in hosts) h.Step();
    }
}

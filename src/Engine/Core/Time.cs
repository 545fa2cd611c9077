namespace PillHunt.Engine;

/// <summary>Frame time of one world: scaled game time, unscaled real time and the fixed physics step.</summary>
public sealed class WorldTime
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since the world started (stands still at time scale 0).</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public int FrameCount { get; internal set; }

    /// <summary>Seconds of one physics step: 50 steps a second.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 50f;

    /// <summary>Longest frame the world will simulate; a longer stall is cut to this. Up to it, a slow frame runs as many
    /// physics steps as it needs to catch up, so game time keeps pace with the clock on a slow machine (down to 4 frames a second).</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <summary>How far the world is between the last physics step and the next one (0..1), for smooth drawing.</summary>
    public float FixedInterpolation { get; internal set; }

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0 ? Math.Min(value, 100f) : timeScale;
    }
}

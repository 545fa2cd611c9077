/*
 * Measures sound synthesis, a busy interface, particles and audio mixing without opening a window.
 * Each bench does its preparation in Setup and leaves the repeated work to Run, except the sound
 * bench, whose Run builds everything itself because creation is what it measures. The interface
 * and particle benches keep stepping one world, so each pass starts from the state the last one
 * left.
 */
using System.Numerics;
using PillHunt.Content.Particles;
using PillHunt.Content.Sounds;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Particles;
using PillHunt.Engine.UI;

namespace PillHunt.Bench;

/// <summary>Making every sound of the game from scratch (what a fresh world pays at start-up). Target: well under 1 s.</summary>
public sealed class SoundSynthesisBench : IBench
{
    public string Name => "sounds: synthesise every clip";
    public int Iterations => 5;
    public double WarmUpSeconds => 0;
    private int samples;

    public void Setup() { }

    public void Run()
    {
        // A new library in a new world for each pass, so that the clips are made again and not
        // taken from the previous pass.
        var lib = new SoundLibrary(new World("bench"));
        lib.PreloadAll();
        samples = SoundLibrary.ClipNames.Sum(n => lib.Get(n)!.Samples.Length);
    }

    public IEnumerable<string> Report() => [$"{SoundLibrary.ClipNames.Count} clips, {samples} samples"];
}

/// <summary>One frame of a busy screen: 400 widgets laid out, hit-tested and listed for drawing. Target: under 1 ms.</summary>
public sealed class UiFrameBench : IBench
{
    private World world = null!;

    public string Name => "ui: frame with 400 widgets";

    public void Setup()
    {
        world = new World("bench");
        using var _ = world.Enter();
        var canvas = UIBuild.ScreenCanvas(world, "Canvas");
        var list = UIBuild.ScrollList(canvas.GameObject, "List", UIPlace.Stretch(100, 100, 100, 100));
        for (int i = 0; i < 100; i++)
            UIBuild.Button(list.GameObject, "Row" + i, "Row " + i, UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(0, 80)));
        // Labels are 40 high but set 10 apart, so neighbours overlap.
        for (int i = 0; i < 50; i++)
            UIBuild.Label(canvas.GameObject, "Label" + i, "Label", UIPlace.At(UIPlace.TopLeft, new Vector2(20, -20 - i * 10), new Vector2(400, 40)));
        // One step ahead of the timing keeps the first layout of the new widgets out of it.
        world.Step(1f / 60);
    }

    public void Run()
    {
        world.Step(1f / 60);
        // Built after the step, so the list reflects the state that step produced.
        world.Get<UISystem>().BuildDrawList();
    }
}

/// <summary>Stepping 5,000 live particles in 10 systems. Target: under 2 ms.</summary>
public sealed class ParticleFrameBench : IBench
{
    private World world = null!;

    public string Name => "particles: frame with 5000 particles";

    public void Setup()
    {
        world = new World("bench");
        using var _ = world.Enter();
        for (int i = 0; i < 10; i++)
        {
            var p = ParticlePresets.Fire(new GameObject("fire" + i, world));
            p.MaxParticles = 500;
            // At 2000 a second each system reaches its 500 particles in about a quarter of a
            // second, well within the 60 steps of Setup. The lifetime of 100 keeps them from dying
            // soon after, so the count holds near 10 × 500 = 5000.
            p.EmissionRate = 2000;
            p.StartLifetime = new MinMax(100, 100);
        }
        for (int i = 0; i < 60; i++) world.Step(1f / 60);
    }

    public void Run() => world.Step(1f / 60);

    public IEnumerable<string> Report() => [$"{world.Get<ParticleWorld>().ParticleCount} particles"];
}

/// <summary>Mixing 32 voices into one 2048-frame block (46 ms of stereo sound). Target: under 2 ms.</summary>
public sealed class MixerBench : IBench
{
    private readonly SoftwareMixer mixer = new();
    /// <summary>
    /// Two channels of 2048 samples each, reused by every Run.
    /// </summary>
    private readonly float[] block = new float[2 * 2048];

    public string Name => "audio: mix 32 voices, 2048 frames";

    public void Setup()
    {
        var lib = new SoundLibrary(new World("bench"));
        var clip = lib.Get("FireSoundEffect")!;
        // All voices play the same clip with different settings: i / 16f − 1 goes from −1 to
        // 0.9375, and 0.8f + i * 0.01f from 0.80 to 1.11.
        for (int i = 0; i < 32; i++)
            mixer.Start(new VoiceStart(i, clip, "s", 1, 0.1f, i / 16f - 1, 0.8f + i * 0.01f, true, false, 0, 0));
    }

    public void Run() => mixer.Mix(block);
}

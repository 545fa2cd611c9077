using System.Runtime.InteropServices;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using Raylib_cs;

namespace PillHunt.Desktop;

/// <summary>
/// Plays the world's voices through the sound card: the engine's software mixer fills a raylib audio stream a
/// block at a time, on the game's thread, whenever the stream has used one up.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int OutputRate = 44100;

    /// <summary>Frames per block: 2048 (46 ms); the stream keeps two, which rides out a slow frame or two.</summary>
    public const int BlockFrames = 2048;

    private readonly SoftwareMixer mixer = new(OutputRate);
    private readonly float[] block = new float[BlockFrames * 2];
    private AudioStream stream;
    private bool open;

    private RaylibAudioBackend(AudioStream stream)
    {
        this.stream = stream;
        open = true;
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>Open the sound card, or null when there is none (or it will not open).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // raylib and the system's sound library both report a missing device at length; the game says it once in its own log instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        QuietAlsa();
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
            var s = Raylib.LoadAudioStream(OutputRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(s))
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            return new RaylibAudioBackend(s);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint fmt) { }

    /// <summary>On Linux, stop the ALSA library from printing its own errors while the device is looked for.</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public void Start(VoiceStart voice) => mixer.Start(voice);
    public void Set(int voiceId, float gain, float pan, float pitch) => mixer.Set(voiceId, gain, pan, pitch);
    public void SetLoop(int voiceId, bool loop) => mixer.SetLoop(voiceId, loop);
    public void Stop(int voiceId) => mixer.Stop(voiceId);

    /// <summary>Refill every block the stream has played.</summary>
    public void Pump()
    {
        if (!open) return;
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            mixer.Mix(block);
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, BlockFrames);
        }
    }

    public void Update() => Pump();

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Opens the sound card for the world; without one the game runs silent and says so once.</summary>
public sealed class DesktopAudioLayer : IDesktopLayer
{
    private RaylibAudioBackend? backend;

    public void Init(World world)
    {
        backend = RaylibAudioBackend.TryOpen();
        if (backend is null)
        {
            world.Log.Warning("No audio device could be opened; the game runs without sound");
            return;
        }
        world.Get<AudioMixer>().Backend = backend;
    }

    public void BeginFrame(World world) => backend?.Pump();

    public void Draw2D(World world) => backend?.Pump();

    public void Shutdown(World world)
    {
        if (backend is null) return;
        world.Get<AudioMixer>().Backend = new RecordingAudioBackend();
        backend.Dispose();
        backend = null;
    }
}

using System.Numerics;

namespace PillHunt.Engine.Audio;

/// <summary>
/// The sound of one world: the global listener volume (the escape menu's master slider), the voices the audio
/// sources play, and the back end that makes them heard. Voices run on real time, so sounds go on while the
/// game is paused. Headless, the back end is a <see cref="RecordingAudioBackend"/>.
/// </summary>
public sealed class AudioMixer
{
    internal sealed class Voice
    {
        public required int Id;
        public required AudioSource Source;
        public required AudioClip Clip;
        public required bool OneShot;
        public float VolumeScale = 1;
        public double Delay;
        public double Position;
        public bool Started;
    }

    private readonly World world;
    private readonly List<Voice> voices = new();
    private readonly List<AudioListener> listeners = new();
    private IAudioBackend backend;
    private float masterVolume = 1;
    private int nextVoiceId = 1;
    private bool warnedListeners, warnedNoListener;

    public AudioMixer(World world)
    {
        this.world = world;
        backend = new RecordingAudioBackend();
        world.AddSystem(FrameSlot.Audio, Update);
    }

    /// <summary>Where the voices go. Replacing it stops nothing; voices already playing carry on in the old one.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? new RecordingAudioBackend();
    }

    /// <summary>The recording back end, when that is what runs (headless).</summary>
    public RecordingAudioBackend? Recording => backend as RecordingAudioBackend;

    /// <summary>The global listener volume, 0..1, applied on top of every source's own volume.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set { if (float.IsFinite(value)) masterVolume = Math.Clamp(value, 0, 1); }
    }

    public int VoiceCount => voices.Count;

    /// <summary>Whether a voice of the source is playing or waits to (asked every frame by many sources).</summary>
    internal bool Sounds(AudioSource s)
    {
        foreach (var v in voices) if (v.Source == s) return true;
        return false;
    }

    internal bool Holds(Voice v) => voices.Contains(v);

    internal Voice Add(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double delay)
    {
        var v = new Voice { Id = nextVoiceId++, Source = source, Clip = clip, OneShot = oneShot, VolumeScale = volumeScale, Delay = Math.Max(0, delay) };
        voices.Add(v);
        if (v.Delay <= 0) StartVoice(v);
        return v;
    }

    internal void StopVoice(Voice v)
    {
        if (!voices.Remove(v)) return;
        if (v.Started) backend.Stop(v.Id);
    }

    internal void StopAll(AudioSource s)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].Source == s) StopVoice(voices[i]);
    }

    internal void LoopChanged(AudioSource s)
    {
        foreach (var v in voices)
            if (v.Source == s && !v.OneShot && v.Started) backend.SetLoop(v.Id, s.Loop);
    }

    private void StartVoice(Voice v)
    {
        v.Started = true;
        var (gain, pan) = Loudness(v, FindListener());
        var s = v.Source;
        string path = s.gameObject is null ? "?" : s.Transform.Path;
        backend.Start(new VoiceStart(v.Id, v.Clip, path, s.Volume * v.VolumeScale, gain, pan, s.Pitch, !v.OneShot && s.Loop, v.OneShot,
            world.Time.Time, world.Time.UnscaledTime));
    }

    private void Update(float dt)
    {
        var listener = FindListener();
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Source.IsDestroyed) { StopVoice(v); i--; continue; }
            if (!v.Started)
            {
                v.Delay -= dt;
                if (v.Delay > 0) continue;
                StartVoice(v);
                // The part of the frame after the delay ran out already plays.
                v.Position = -v.Delay * v.Source.Pitch;
                continue;
            }
            v.Position += dt * v.Source.Pitch;
            bool loops = !v.OneShot && v.Source.Loop;
            if (v.Position >= v.Clip.Length)
            {
                if (!loops) { StopVoice(v); i--; continue; }
                v.Position %= Math.Max(1e-6, v.Clip.Length);
            }
            var (gain, pan) = Loudness(v, listener);
            backend.Set(v.Id, gain, pan, v.Source.Pitch);
        }
        backend.Update();
    }

    /// <summary>Gain after the master volume and, for a 3D source, the distance to the listener; pan from the listener's right.</summary>
    private (float Gain, float Pan) Loudness(Voice v, AudioListener? listener)
    {
        var s = v.Source;
        float gain = s.Volume * v.VolumeScale * masterVolume * (s.Mute ? 0 : 1);
        float blend = Math.Clamp(s.SpatialBlend, 0, 1);
        if (blend <= 0 || listener is null || s.gameObject is null) return (gain, 0);
        var lp = listener.Transform.Position;
        var sp = s.Transform.Position;
        var d = Vector3.Distance(lp, sp);
        float att = Attenuation(d, s.MinDistance, s.MaxDistance);
        float pan = 0;
        if (d > 1e-4f) pan = Vector3.Dot((sp - lp) / d, listener.Transform.Right);
        return (gain * (1 - blend + blend * att), pan * blend);
    }

    /// <summary>Full volume up to the minimum distance, then falling as min / distance, silent from the maximum distance on.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        float min = Math.Max(0.01f, minDistance);
        if (distance >= maxDistance) return 0;
        return distance <= min ? 1 : min / distance;
    }

    private bool AnySpatialVoice()
    {
        foreach (var v in voices) if (v.Source.SpatialBlend > 0) return true;
        return false;
    }

    internal void AddListener(AudioListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>The listener 3D sounds are heard from: the first enabled one.</summary>
    public AudioListener? FindListener()
    {
        listeners.RemoveAll(static l => l.IsDestroyed);
        AudioListener? first = null;
        int count = 0;
        foreach (var l in listeners)
        {
            if (!l.IsActiveAndEnabled) continue;
            first ??= l;
            count++;
        }
        if (count > 1 && !warnedListeners)
        {
            warnedListeners = true;
            world.Log.Warning($"There are {count} audio listeners in the scene; the first one is used");
        }
        if (count == 0 && !warnedNoListener && AnySpatialVoice())
        {
            warnedNoListener = true;
            world.Log.Warning("There is no audio listener in the scene; 3D sounds play without distance");
        }
        return first;
    }
}

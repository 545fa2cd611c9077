namespace PillHunt.Engine.Audio;

/// <summary>What the mixer asks a back end to start: a voice of a source.</summary>
public sealed record VoiceStart(
    int VoiceId,
    AudioClip Clip,
    string Source,
    float Volume,
    float Gain,
    float Pan,
    float Pitch,
    bool Loop,
    bool OneShot,
    double Time,
    double UnscaledTime);

/// <summary>Plays voices. The mixer decides what plays and how loud; a back end makes it audible (or not).</summary>
public interface IAudioBackend
{
    /// <summary>Start a voice from the beginning of its clip.</summary>
    void Start(VoiceStart voice);

    /// <summary>New loudness (0..1 after the master volume and distance), stereo pan (-1 left .. 1 right) and pitch of a playing voice.</summary>
    void Set(int voiceId, float gain, float pan, float pitch);

    /// <summary>Change whether a playing voice loops.</summary>
    void SetLoop(int voiceId, bool loop) { }

    void Stop(int voiceId);

    /// <summary>Once a frame after the voices were updated.</summary>
    void Update() { }
}

/// <summary>
/// The headless back end: plays nothing and writes down every voice that started (clip, source, volume, time) and
/// every stop, so tests can assert what was heard. Keeps the latest <see cref="Capacity"/> entries.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<VoiceStart> played = new();
    private readonly List<(int VoiceId, string Clip)> stopped = new();
    /// <summary>A started voice and what the mixer has set on it since (a frame's changes make no new records).</summary>
    private sealed class Live(VoiceStart start)
    {
        public readonly VoiceStart Start = start;
        public float Gain = start.Gain, Pan = start.Pan, Pitch = start.Pitch;
        public bool Loop = start.Loop;

        public VoiceStart Now => Start with { Gain = Gain, Pan = Pan, Pitch = Pitch, Loop = Loop };
    }

    private readonly Dictionary<int, Live> active = new();

    public int Capacity { get; set; } = 5000;

    public IReadOnlyList<VoiceStart> Played => played;
    public IReadOnlyList<(int VoiceId, string Clip)> Stopped => stopped;

    /// <summary>Voices started and not stopped yet, with their latest gain.</summary>
    public IReadOnlyCollection<VoiceStart> Active => active.Values.Select(v => v.Now).ToList();

    public IEnumerable<VoiceStart> PlayedClip(string clipName) => played.Where(p => p.Clip.Name == clipName);

    public void Start(VoiceStart voice)
    {
        played.Add(voice);
        if (played.Count > Capacity) played.RemoveRange(0, played.Count - Capacity);
        active[voice.VoiceId] = new Live(voice);
    }

    public void Set(int voiceId, float gain, float pan, float pitch)
    {
        if (!active.TryGetValue(voiceId, out var v)) return;
        v.Gain = gain;
        v.Pan = pan;
        v.Pitch = pitch;
    }

    public void SetLoop(int voiceId, bool loop)
    {
        if (active.TryGetValue(voiceId, out var v)) v.Loop = loop;
    }

    public void Stop(int voiceId)
    {
        if (!active.Remove(voiceId, out var v)) return;
        stopped.Add((voiceId, v.Start.Clip.Name));
        if (stopped.Count > Capacity) stopped.RemoveRange(0, stopped.Count - Capacity);
    }

    public void Clear()
    {
        played.Clear();
        stopped.Clear();
    }
}

/// <summary>
/// Mixes voices into interleaved stereo float samples at <see cref="OutputRate"/>: linear resampling for the
/// clip's rate and pitch, equal-power panning, gain changes ramped over a block so they do not click, and a soft
/// limiter on the sum. Audio back ends pull blocks from it; everything runs on the game's thread.
/// </summary>
public sealed class SoftwareMixer : IAudioBackend
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public double Position;
        public float Gain, Pan, Pitch;
        public float LastL, LastR;
        public bool Loop;
        public bool Started;
    }

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();

    public int OutputRate { get; }

    public SoftwareMixer(int outputRate = 44100) => OutputRate = outputRate;

    public int VoiceCount => voices.Count;

    public void Start(VoiceStart v) =>
        voices[v.VoiceId] = new Voice { Clip = v.Clip, Gain = v.Gain, Pan = v.Pan, Pitch = v.Pitch, Loop = v.Loop };

    public void Set(int voiceId, float gain, float pan, float pitch)
    {
        if (!voices.TryGetValue(voiceId, out var v)) return;
        v.Gain = gain;
        v.Pan = pan;
        v.Pitch = pitch;
    }

    public void SetLoop(int voiceId, bool loop)
    {
        if (voices.TryGetValue(voiceId, out var v)) v.Loop = loop;
    }

    public void Stop(int voiceId) => voices.Remove(voiceId);

    /// <summary>Fill <paramref name="stereo"/> (left, right, left, …) with the next block of the mix.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            var s = v.Clip.Samples;
            if (s.Length == 0) { finished.Add(id); continue; }
            // Equal-power pan: the centre is 3 dB down on each side, so a sound keeps its loudness as it moves.
            float angle = (Math.Clamp(v.Pan, -1, 1) + 1) * MathF.PI / 4;
            float targetL = v.Gain * MathF.Cos(angle), targetR = v.Gain * MathF.Sin(angle);
            if (!v.Started) { v.LastL = targetL; v.LastR = targetR; v.Started = true; }
            double step = v.Clip.SampleRate / (double)OutputRate * Math.Clamp(v.Pitch, 0.01f, 4f);
            double pos = v.Position;
            bool done = false;
            for (int i = 0; i < frames; i++)
            {
                if (pos >= s.Length)
                {
                    if (!v.Loop) { done = true; break; }
                    pos %= s.Length;
                }
                int i0 = (int)pos;
                int i1 = i0 + 1 < s.Length ? i0 + 1 : (v.Loop ? 0 : i0);
                float frac = (float)(pos - i0);
                float x = s[i0] + (s[i1] - s[i0]) * frac;
                float t = (i + 1) / (float)frames;
                stereo[2 * i] += x * (v.LastL + (targetL - v.LastL) * t);
                stereo[2 * i + 1] += x * (v.LastR + (targetR - v.LastR) * t);
                pos += step;
            }
            v.Position = pos;
            v.LastL = targetL;
            v.LastR = targetR;
            if (done) finished.Add(id);
        }
        foreach (var id in finished) voices.Remove(id);
        for (int i = 0; i < stereo.Length; i++) stereo[i] = SoftClip(stereo[i]);
    }

    /// <summary>Straight below 0.6, then bends smoothly towards ±1.</summary>
    private static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.6f) return x;
        float over = (a - 0.6f) / 0.4f;
        float y = 0.6f + 0.4f * (over / (1 + over));
        return MathF.CopySign(Math.Min(y, 1f), x);
    }
}

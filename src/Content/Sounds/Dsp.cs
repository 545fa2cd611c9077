namespace PillHunt.Content.Sounds;

/// <summary>A small, fast, seedable noise source (xorshift), so every clip comes out the same on every machine.</summary>
internal sealed class Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    private uint NextBits()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    /// <summary>-1..1.</summary>
    public float White() => (NextBits() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>0..1.</summary>
    public float Unit() => (NextBits() >> 8) / 16777216f;

    public float Range(float a, float b) => a + (b - a) * Unit();

    public int Int(int min, int maxExclusive) => min + (int)(Unit() * (maxExclusive - min)) % Math.Max(1, maxExclusive - min);

    /// <summary>Seed from a clip name, stable across runs and machines.</summary>
    public static uint SeedOf(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        return h;
    }
}

/// <summary>A second-order filter (the usual cookbook shapes).</summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public static Biquad LowPass(float freq, float q, int rate) => Make(freq, q, rate, 0);
    public static Biquad HighPass(float freq, float q, int rate) => Make(freq, q, rate, 1);
    public static Biquad BandPass(float freq, float q, int rate) => Make(freq, q, rate, 2);

    private static Biquad Make(float freq, float q, int rate, int kind)
    {
        freq = Math.Clamp(freq, 10, rate * 0.45f);
        float w = 2 * MathF.PI * freq / rate, cs = MathF.Cos(w), sn = MathF.Sin(w), alpha = sn / (2 * Math.Max(0.05f, q));
        float a0 = 1 + alpha;
        var f = new Biquad();
        switch (kind)
        {
            case 0: f.b0 = (1 - cs) / 2; f.b1 = 1 - cs; f.b2 = (1 - cs) / 2; break;
            case 1: f.b0 = (1 + cs) / 2; f.b1 = -(1 + cs); f.b2 = (1 + cs) / 2; break;
            default: f.b0 = alpha; f.b1 = 0; f.b2 = -alpha; break;
        }
        f.a1 = -2 * cs;
        f.a2 = 1 - alpha;
        f.b0 /= a0; f.b1 /= a0; f.b2 /= a0; f.a1 /= a0; f.a2 /= a0;
        return f;
    }

    /// <summary>Move the corner frequency, keeping the filter's memory (for sweeps).</summary>
    public void Retune(float freq, float q, int rate, int kind)
    {
        var n = Make(freq, q, rate, kind);
        b0 = n.b0; b1 = n.b1; b2 = n.b2; a1 = n.a1; a2 = n.a2;
    }

    public float Process(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }
}

/// <summary>Buffers and helpers shared by the recipes.</summary>
internal static class Dsp
{
    public const float Tau = MathF.PI * 2;

    public static float[] Buffer(float seconds, int rate) => new float[Math.Max(1, (int)(seconds * rate))];

    /// <summary>A quick rise then an exponential fall with time constant <paramref name="decay"/> (seconds).</summary>
    public static float Env(float t, float attack, float decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>A damped sine (a struck resonance) added at <paramref name="start"/> seconds.</summary>
    public static void Ping(float[] buf, int rate, float start, float freq, float decay, float gain, float attack = 0.0008f, float freqEnd = -1)
    {
        int s0 = (int)(start * rate);
        int n = Math.Min(buf.Length - s0, (int)((attack + decay * 7) * rate));
        if (s0 < 0 || n <= 0) return;
        float phase = 0;
        float f1 = freqEnd > 0 ? freqEnd : freq;
        float dur = n / (float)rate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float f = freq + (f1 - freq) * Math.Min(1, t / Math.Max(1e-3f, dur * 0.5f));
            phase += Tau * f / rate;
            buf[s0 + i] += MathF.Sin(phase) * Env(t, attack, decay) * gain;
        }
    }

    /// <summary>A burst of filtered noise added at <paramref name="start"/> seconds.</summary>
    public static void Burst(float[] buf, int rate, Noise rng, float start, float attack, float decay, float gain, Biquad filter)
    {
        int s0 = (int)(start * rate);
        int n = Math.Min(buf.Length - s0, (int)((attack + decay * 7) * rate));
        if (s0 < 0 || n <= 0) return;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            buf[s0 + i] += filter.Process(rng.White()) * Env(t, attack, decay) * gain;
        }
    }

    /// <summary>Several inharmonic resonances struck together (glass, china, metal), each decaying on its own.</summary>
    public static void Strike(float[] buf, int rate, float start, float gain, ReadOnlySpan<(float Freq, float Decay, float Gain)> modes)
    {
        foreach (var (f, d, g) in modes) Ping(buf, rate, start, f, d, gain * g);
    }

    /// <summary>Scale so the loudest sample is <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public static float[] Normalize(float[] buf, float peak)
    {
        float max = 0;
        foreach (var x in buf) max = Math.Max(max, MathF.Abs(x));
        if (max < 1e-9f) return buf;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        return buf;
    }

    /// <summary>Short fades at both ends so a clip never starts or stops with a click.</summary>
    public static float[] Fade(float[] buf, int rate, float fadeIn = 0.002f, float fadeOut = 0.02f)
    {
        int a = Math.Min(buf.Length, (int)(fadeIn * rate)), b = Math.Min(buf.Length, (int)(fadeOut * rate));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
        return buf;
    }

    /// <summary>Make a buffer loop seamlessly: its last <paramref name="overlap"/> seconds are cross-faded into its start and cut off.</summary>
    public static float[] Loopable(float[] buf, int rate, float overlap)
    {
        int n = Math.Min(buf.Length / 2, (int)(overlap * rate));
        int len = buf.Length - n;
        var outBuf = new float[len];
        Array.Copy(buf, outBuf, len);
        for (int i = 0; i < n; i++)
        {
            // Equal-power cross-fade between the tail and the head.
            float t = i / (float)n;
            outBuf[i] = buf[len + i] * MathF.Cos(t * MathF.PI / 2) + buf[i] * MathF.Sin(t * MathF.PI / 2);
        }
        return outBuf;
    }

    /// <summary>Gentle saturation, for buzz and warmth.</summary>
    public static float Saturate(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(drive);
}

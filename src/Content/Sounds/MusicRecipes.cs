namespace PillHunt.Content.Sounds;

/// <summary>
/// A short music loop per level, written as notes and played by a few simple instruments. Notes that ring past
/// the end of the loop wrap around to its start, so the loop repeats without a seam.
/// </summary>
internal static class MusicRecipes
{
    public const int Rate = 22050;

    private static float Hz(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    private sealed class Score(float bpm, int beats)
    {
        public readonly float Beat = 60f / bpm;
        public readonly float[] Buf = new float[(int)(beats * 60f / bpm * Rate)];

        /// <summary>Add a rendered note at a beat, wrapping past the end of the loop.</summary>
        public void Add(float beat, float[] note, float gain)
        {
            int s0 = (int)(beat * Beat * Rate);
            int n = Buf.Length;
            for (int i = 0; i < note.Length; i++) Buf[(s0 + i) % n] += note[i] * gain;
        }
    }

    // ---------- instruments ----------

    /// <summary>A round plucked bass: fundamental and a touch of the octave, fading out.</summary>
    private static float[] Bass(float f, float seconds)
    {
        var b = new float[(int)(seconds * Rate)];
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float env = Math.Min(1, t / 0.005f) * MathF.Exp(-t / (seconds * 0.45f));
            b[i] = (MathF.Sin(Dsp.Tau * f * t) + 0.3f * MathF.Sin(Dsp.Tau * 2 * f * t) + 0.1f * MathF.Sin(Dsp.Tau * 3 * f * t)) * env;
        }
        return b;
    }

    /// <summary>A soft electric piano: a sine lightly frequency-modulated, the brightness falling away first.</summary>
    private static float[] Keys(float f, float seconds)
    {
        var b = new float[(int)(seconds * Rate)];
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float index = 1.2f * MathF.Exp(-t / 0.15f);
            float env = Math.Min(1, t / 0.004f) * MathF.Exp(-t / 0.35f);
            b[i] = MathF.Sin(Dsp.Tau * f * t + index * MathF.Sin(Dsp.Tau * f * t)) * env;
        }
        return b;
    }

    /// <summary>A marimba-like bar: the fundamental and its fourth partial, struck and decaying.</summary>
    private static float[] Mallet(float f, float seconds)
    {
        var b = new float[(int)(seconds * Rate)];
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[i] = (MathF.Sin(Dsp.Tau * f * t) * MathF.Exp(-t / 0.3f) + 0.35f * MathF.Sin(Dsp.Tau * 3.93f * f * t) * MathF.Exp(-t / 0.05f)) * Math.Min(1, t / 0.002f);
        }
        return b;
    }

    /// <summary>A plucked string (a short delay line that loses its brightness as it rings).</summary>
    private static float[] Pluck(float f, float seconds, Noise r, float damping = 0.496f)
    {
        var b = new float[(int)(seconds * Rate)];
        int period = Math.Max(2, (int)(Rate / f));
        var line = new float[period];
        for (int i = 0; i < period; i++) line[i] = r.White();
        for (int i = 0, k = 0; i < b.Length; i++)
        {
            int next = (k + 1) % period;
            b[i] = line[k];
            line[k] = (line[k] + line[next]) * damping;
            k = next;
        }
        return Dsp.Fade(b, Rate, 0.001f, 0.02f);
    }

    private static float[] Kick()
    {
        var b = new float[(int)(0.3f * Rate)];
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            phase += (45 + 90 * MathF.Exp(-t / 0.03f)) / Rate;
            b[i] = MathF.Sin(Dsp.Tau * phase) * MathF.Exp(-t / 0.09f);
        }
        return b;
    }

    private static float[] Snare(Noise r)
    {
        var b = new float[(int)(0.25f * Rate)];
        var bp = Biquad.BandPass(1900, 0.8f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[i] = bp.Process(r.White()) * MathF.Exp(-t / 0.07f) * 1.6f + MathF.Sin(Dsp.Tau * 190 * t) * MathF.Exp(-t / 0.03f) * 0.4f;
        }
        return b;
    }

    private static float[] Hat(Noise r, float decay)
    {
        var b = new float[(int)(0.12f * Rate)];
        var hp = Biquad.HighPass(7000, 0.7f, Rate);
        for (int i = 0; i < b.Length; i++) b[i] = hp.Process(r.White()) * MathF.Exp(-i / (float)Rate / decay);
        return b;
    }

    /// <summary>A hollow wooden tick (the clock).</summary>
    private static float[] Block(float f)
    {
        var b = new float[(int)(0.12f * Rate)];
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[i] = (MathF.Sin(Dsp.Tau * f * t) + 0.4f * MathF.Sin(Dsp.Tau * 2.7f * f * t)) * MathF.Exp(-t / 0.025f);
        }
        return b;
    }

    private static float[] Finish(Score s) => Dsp.Normalize(s.Buf, 0.7f);

    // ---------- the loops ----------

    /// <summary>Level 1: a bright, bouncy morning in C major (112 beats a minute, 8 bars).</summary>
    public static float[] Level1(Noise r)
    {
        var s = new Score(112, 32);
        // C | Am | F | G | C | Am | Dm G | C   (roots, then triads around middle C)
        int[] roots = [36, 33, 29, 31, 36, 33, 38, 36];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [57, 60, 65], [59, 62, 67], [60, 64, 67], [57, 60, 64], [57, 62, 65], [60, 64, 67]];
        var kick = Kick();
        var snare = Snare(r);
        var hat = Hat(r, 0.02f);
        for (int bar = 0; bar < 8; bar++)
        {
            float b0 = bar * 4;
            int root = roots[bar];
            if (bar == 6)
            {
                s.Add(b0, Bass(Hz(38), 0.8f), 0.55f);
                s.Add(b0 + 2, Bass(Hz(31), 0.8f), 0.55f);
            }
            else
            {
                s.Add(b0, Bass(Hz(root), 0.8f), 0.55f);
                s.Add(b0 + 1.5f, Bass(Hz(root + 7), 0.3f), 0.35f);
                s.Add(b0 + 2, Bass(Hz(root), 0.6f), 0.5f);
                s.Add(b0 + 3.5f, Bass(Hz(root + 12), 0.3f), 0.3f);
            }
            var chord = bar == 6 ? chords[6] : chords[bar];
            for (int k = 0; k < 4; k++)
                foreach (var m in (bar == 6 && k >= 2 ? chords[3] : chord))
                    s.Add(b0 + k + 0.5f, Keys(Hz(m), 0.4f), 0.12f);
            s.Add(b0, kick, 0.7f);
            s.Add(b0 + 2, kick, 0.6f);
            s.Add(b0 + 1, snare, 0.35f);
            s.Add(b0 + 3, snare, 0.35f);
            for (int k = 0; k < 8; k++) s.Add(b0 + k * 0.5f, hat, k % 2 == 0 ? 0.12f : 0.2f);
        }
        // A two-bar tune, answered: (beat, midi, length in beats).
        (float B, int M, float L)[] tune =
        [
            (0, 72, 0.5f), (0.5f, 76, 0.5f), (1, 79, 1), (2.5f, 76, 0.5f), (3, 74, 1),
            (4, 72, 0.5f), (4.5f, 69, 0.5f), (5, 72, 1.5f), (7, 76, 0.5f), (7.5f, 74, 0.5f),
            (8, 72, 0.5f), (8.5f, 77, 0.5f), (9, 81, 1), (10.5f, 79, 0.5f), (11, 77, 1),
            (12, 74, 0.5f), (12.5f, 71, 0.5f), (13, 74, 1), (14, 79, 1.5f),
        ];
        foreach (var half in new[] { 0, 16 })
            foreach (var (b, m, l) in tune)
            {
                int note = half == 16 && b >= 12 ? m - 2 : m; // the second time the phrase comes home
                s.Add(half + b, Mallet(Hz(note), Math.Max(0.35f, l * s.Beat + 0.2f)), 0.3f);
            }
        s.Add(28, Mallet(Hz(76), 0.6f), 0.28f);
        s.Add(29, Mallet(Hz(74), 0.6f), 0.28f);
        s.Add(30, Mallet(Hz(72), 1.2f), 0.3f);
        return Finish(s);
    }

    /// <summary>Level 2: a sneaky tick-tock in A minor (126 beats a minute, 8 bars): plucked strings over a clock.</summary>
    public static float[] Level2(Noise r)
    {
        var s = new Score(126, 32);
        // Am | F | C | G | Am | F | E | E
        int[] roots = [45, 41, 48, 43, 45, 41, 40, 40];
        int[][] arps = [[57, 60, 64, 60], [53, 57, 60, 57], [55, 60, 64, 60], [55, 59, 62, 59], [57, 60, 64, 60], [53, 57, 60, 57], [56, 59, 64, 59], [56, 59, 62, 64]];
        var tick = Block(1400);
        var tock = Block(1050);
        var kick = Kick();
        for (int bar = 0; bar < 8; bar++)
        {
            float b0 = bar * 4;
            int root = roots[bar];
            for (int k = 0; k < 8; k++)
            {
                // A pulsing bass on every eighth, accented on the beat.
                s.Add(b0 + k * 0.5f, Pluck(Hz(root - 12), 0.35f, r, 0.494f), k % 2 == 0 ? 0.5f : 0.32f);
                s.Add(b0 + k * 0.5f, Pluck(Hz(arps[bar][k % 4] + (k >= 4 ? 12 : 0)), 0.3f, r), 0.18f);
            }
            for (int k = 0; k < 4; k++) s.Add(b0 + k, k % 2 == 0 ? tick : tock, 0.22f);
            s.Add(b0, kick, 0.55f);
            if (bar % 2 == 1) s.Add(b0 + 2.5f, kick, 0.4f);
        }
        // A creeping line on top in the second half.
        (float B, int M)[] line = [(16, 69), (17, 72), (18, 71), (19, 69), (20, 65), (21, 64), (22, 65), (23, 67), (24, 69), (25, 72), (26, 76), (27, 74), (28, 71), (29, 68), (30, 71), (31, 76)];
        foreach (var (b, m) in line) s.Add(b, Mallet(Hz(m), 0.5f), 0.22f);
        return Finish(s);
    }
}

namespace PillHunt.Content.Sounds;

/// <summary>
/// Damage cries: a voiced source (a buzz at the voice's pitch, with vibrato and a little breath) shaped by the
/// formants of a vowel that glides over the cry. Granny's voice is lower with a wide wobble; the Toddler's is high.
/// </summary>
internal static class VoiceRecipes
{
    public const int Rate = 44100;

    private readonly record struct Vowel(float F1, float F2, float F3);

    // Adult vowels; a child's formants sit about a fifth higher.
    private static readonly Vowel Ah = new(750, 1200, 2600), Oh = new(500, 900, 2450), Oo = new(350, 800, 2300), Eh = new(550, 1800, 2550), Ee = new(300, 2300, 3000), Aa = new(850, 1650, 2650);

    private sealed record Cry(float Seconds, float PitchStart, float PitchPeak, float PitchEnd, Vowel From, Vowel To, float Vibrato, float VibratoRate, float Breath, float FormantScale);

    private static readonly Cry[] GrannyCries =
    [
        new(0.5f, 260, 300, 190, Oh, Oo, 0.035f, 6.2f, 0.12f, 1.05f),   // "Oh-oo!"
        new(0.42f, 280, 330, 210, Aa, Oo, 0.04f, 6.8f, 0.1f, 1.05f),    // "Ow!"
        new(0.55f, 240, 290, 170, Ah, Oh, 0.03f, 5.8f, 0.15f, 1.05f),   // "Aah-oh"
        new(0.36f, 300, 340, 240, Eh, Ah, 0.045f, 7f, 0.12f, 1.05f),    // "Eh!"
    ];

    private static readonly Cry[] ToddlerCries =
    [
        new(0.45f, 380, 470, 330, Oo, Aa, 0.015f, 5.5f, 0.05f, 1.45f),  // "Wah!"
        new(0.32f, 420, 500, 360, Aa, Oo, 0.012f, 6f, 0.05f, 1.45f),    // "Ow!"
        new(0.5f, 450, 560, 390, Ee, Eh, 0.02f, 6.5f, 0.04f, 1.4f),     // "Eee!"
        new(0.38f, 360, 440, 300, Ah, Ah, 0.015f, 5f, 0.06f, 1.45f),    // "Aah!"
    ];

    public static float[] Granny(int variant, Noise r) => Render(GrannyCries[variant % GrannyCries.Length], r);
    public static float[] Toddler(int variant, Noise r) => Render(ToddlerCries[variant % ToddlerCries.Length], r);

    private static float[] Render(Cry c, Noise r)
    {
        var b = Dsp.Buffer(c.Seconds, Rate);
        var f1 = Biquad.BandPass(c.From.F1, 5, Rate);
        var f2 = Biquad.BandPass(c.From.F2, 7, Rate);
        var f3 = Biquad.BandPass(c.From.F3, 9, Rate);
        var lowCut = Biquad.HighPass(90, 0.7f, Rate);
        float phase = 0;
        float jitter = 0;
        float pitchScale = r.Range(0.96f, 1.04f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float u = t / c.Seconds;
            // The pitch leaps up at the start of the cry, then sags.
            float pitch = u < 0.2f ? c.PitchStart + (c.PitchPeak - c.PitchStart) * (u / 0.2f) : c.PitchPeak + (c.PitchEnd - c.PitchPeak) * ((u - 0.2f) / 0.8f);
            if (i % 441 == 0) jitter = r.Range(-0.006f, 0.006f);
            pitch *= pitchScale * (1 + c.Vibrato * MathF.Sin(Dsp.Tau * c.VibratoRate * t) + jitter);
            phase += pitch / Rate;
            phase -= MathF.Floor(phase);
            // A glottal pulse: a saw softened at its edge, rich in the harmonics the formants pick out.
            float glottal = phase < 0.6f ? phase / 0.6f : 1 - (phase - 0.6f) / 0.4f;
            glottal = glottal * 2 - 1;
            float src = glottal + r.White() * c.Breath;
            if (i % 32 == 0)
            {
                var v = Mix(c.From, c.To, Smooth(u));
                f1.Retune(v.F1 * c.FormantScale, 5, Rate, 2);
                f2.Retune(v.F2 * c.FormantScale, 7, Rate, 2);
                f3.Retune(v.F3 * c.FormantScale, 9, Rate, 2);
            }
            float voiced = f1.Process(src) * 1.0f + f2.Process(src) * 0.6f + f3.Process(src) * 0.25f;
            float env = u < 0.06f ? u / 0.06f : u > 0.7f ? MathF.Pow(Math.Max(0, (1 - u) / 0.3f), 1.5f) : 1;
            b[i] = lowCut.Process(voiced) * env;
        }
        return Dsp.Fade(Dsp.Normalize(b, r.Range(0.75f, 0.85f)), Rate, 0.003f, 0.03f);
    }

    private static float Smooth(float u) => u * u * (3 - 2 * u);

    private static Vowel Mix(Vowel a, Vowel b, float t) => new(a.F1 + (b.F1 - a.F1) * t, a.F2 + (b.F2 - a.F2) * t, a.F3 + (b.F3 - a.F3) * t);
}

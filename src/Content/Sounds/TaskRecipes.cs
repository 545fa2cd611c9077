namespace PillHunt.Content.Sounds;

/// <summary>The sounds of Granny's tasks: taking a thing (a bright little two-note pick-up with a rattle), and the
/// working sounds of the things she tends: water poured into a pot, keys typed, a fuse box clicked and buzzing.</summary>
internal static class TaskRecipes
{
    public const int Rate = EffectRecipes.Rate;

    /// <summary>Something taken: a rattle of pills or paper and a rising two-note chime.</summary>
    public static float[] TaskCollect(Noise r)
    {
        var b = Dsp.Buffer(0.6f, Rate);
        for (int i = 0; i < 6; i++)
            Dsp.Burst(b, Rate, r, 0.005f + i * r.Range(0.018f, 0.03f), 0.001f, 0.012f, 0.25f, Biquad.BandPass(r.Range(2500, 4200), 2f, Rate));
        Dsp.Ping(b, Rate, 0.06f, 880f, 0.18f, 0.35f, 0.003f);
        Dsp.Ping(b, Rate, 0.16f, 1318.5f, 0.25f, 0.35f, 0.003f);
        return Dsp.Fade(Dsp.Normalize(b, 0.7f), Rate, 0.001f, 0.08f);
    }

    /// <summary>Water poured from a can into soil: a filtered hiss with a gurgle, about a second long.</summary>
    public static float[] Watering(Noise r)
    {
        var b = Dsp.Buffer(1.1f, Rate);
        var bp = Biquad.BandPass(900, 0.7f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float env = Math.Min(1, t / 0.08f) * Math.Min(1, (1.1f - t) / 0.15f);
            b[i] += bp.Process(r.White()) * env * 0.5f;
        }
        for (int k = 0; k < 10; k++) Dsp.Ping(b, Rate, r.Range(0.05f, 0.95f), r.Range(300, 700), 0.04f, 0.12f, 0.004f, r.Range(600, 1000));
        return Dsp.Fade(Dsp.Normalize(b, 0.6f), Rate);
    }

    /// <summary>Typing: a run of plastic key clicks at an old woman's pace.</summary>
    public static float[] Typing(Noise r)
    {
        var b = Dsp.Buffer(1.0f, Rate);
        float t = 0.01f;
        while (t < 0.92f)
        {
            Dsp.Burst(b, Rate, r, t, 0.0005f, 0.01f, r.Range(0.4f, 0.7f), Biquad.BandPass(r.Range(2200, 3400), 1.5f, Rate));
            Dsp.Ping(b, Rate, t, r.Range(180, 240), 0.02f, 0.15f);
            t += r.Range(0.09f, 0.2f);
        }
        return Dsp.Fade(Dsp.Normalize(b, 0.6f), Rate);
    }

    /// <summary>Working a fuse box: switches clicked over a mains hum.</summary>
    public static float[] FuseBox(Noise r)
    {
        var b = Dsp.Buffer(1.0f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[i] += (MathF.Sin(MathF.Tau * 50 * t) * 0.5f + MathF.Sin(MathF.Tau * 100 * t) * 0.3f) * 0.12f;
        }
        for (int k = 0; k < 3; k++)
        {
            float at = 0.1f + k * r.Range(0.25f, 0.3f);
            Dsp.Strike(b, Rate, at, 0.5f, [(r.Range(1800, 2600), 0.015f, 1f), (r.Range(600, 900), 0.03f, 0.5f)]);
        }
        return Dsp.Fade(Dsp.Normalize(b, 0.6f), Rate);
    }
}

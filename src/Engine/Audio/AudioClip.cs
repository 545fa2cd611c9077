namespace PillHunt.Engine.Audio;

/// <summary>A sound: mono PCM samples in -1..1 at a sample rate, with a name.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }

    /// <summary>Seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Clip '{name}': sample rate {sampleRate} is out of range");
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
        // Samples that are not numbers would poison the whole mix; they become silence.
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) samples[i] = 0;
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}

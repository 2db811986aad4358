namespace Tilebrawl.Game.Audio;

/// <summary>
/// A finished piece of sound: mono PCM at <see cref="SampleRate"/>, samples in −1..1.
/// The audio platform layer turns it into an engine clip; nothing here knows the engine.
/// </summary>
public sealed class SynthClip
{
    public const int DefaultSampleRate = 44100;

    public SynthClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => Samples.Length / (double)SampleRate;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        float peak = 0f;
        foreach (float s in Samples)
            peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Root mean square of the samples (0 for an empty clip).</summary>
    public double Rms()
    {
        if (Samples.Length == 0)
            return 0;
        double sum = 0;
        foreach (float s in Samples)
            sum += s * (double)s;
        return Math.Sqrt(sum / Samples.Length);
    }
}

namespace Tilebrawl.Game.Audio;

/// <summary>
/// Small building blocks shared by the effects and the sequencer. Phases are in cycles
/// (0..1), not radians; times in seconds; frequencies in Hz.
/// </summary>
internal static class Dsp
{
    public const int SampleRate = SynthClip.DefaultSampleRate;
    private const int SineSize = 4096;

    // One table for the whole process: Math.Sin per sample per voice costs more than the
    // rest of a voice put together.
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++)
            t[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        return t;
    }

    /// <summary>sin(2π·phase), for any phase (wrapped), by table with linear interpolation.</summary>
    public static float Sin(double phase)
    {
        double p = phase - Math.Floor(phase);
        double x = p * SineSize;
        int i = (int)x;
        float f = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>
    /// sin of a 32-bit fixed-point phase (2³² = one cycle). Oscillators keep their phase this
    /// way: it wraps by itself on overflow, so the inner loops need no floor and no branch.
    /// </summary>
    public static float SinU(uint phase)
    {
        uint i = phase >> 20; // 12 bits of table index
        float f = (phase & 0xFFFFF) * (1f / 1048576f);
        ref float t = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(SineTable);
        float a = System.Runtime.CompilerServices.Unsafe.Add(ref t, (int)i);
        float b = System.Runtime.CompilerServices.Unsafe.Add(ref t, (int)i + 1);
        return a + (b - a) * f;
    }

    /// <summary>Phase step per sample, in 32-bit fixed point, of a frequency in Hz.</summary>
    public static double PhaseStep(double hz, int sampleRate = SampleRate) => hz / sampleRate * 4294967296.0;

    public const double PhaseToUnit = 1.0 / 4294967296.0;

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>
    /// Band-limiting correction for a step in a naive saw/square (PolyBLEP), with
    /// <paramref name="t"/> the phase and <paramref name="dt"/> the phase step per sample.
    /// </summary>
    public static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    /// <summary>Coefficient of a one-pole low-pass: y += a·(x − y).</summary>
    public static float OnePoleCoefficient(double cutoffHz, int sampleRate = SampleRate)
    {
        double c = Math.Min(cutoffHz, sampleRate * 0.45);
        return (float)(1.0 - Math.Exp(-2.0 * Math.PI * c / sampleRate));
    }

    /// <summary>Per-sample multiplier that takes a level down by 60 dB in <paramref name="seconds"/>.</summary>
    public static float DecayPerSample(double seconds, int sampleRate = SampleRate) =>
        seconds <= 0 ? 0f : (float)Math.Exp(Math.Log(0.001) / (seconds * sampleRate));

    public static int Samples(double seconds, int sampleRate = SampleRate) =>
        (int)Math.Round(seconds * sampleRate);
}

/// <summary>
/// Attack–decay–sustain–release envelope, advanced one sample at a time.
/// Attack is linear (no click, no dull swell); decay and release are exponential,
/// each reaching −60 dB of its span in the given time, which is how real strings and
/// bars die away. The decay keeps the part above the sustain level as its own number, so
/// each sample costs one multiply on the serial chain instead of three operations.
/// </summary>
internal struct Envelope
{
    private readonly float attackStep;
    private readonly float decayMul;
    private readonly float sustain;
    private readonly float releaseMul;
    private int stage; // 0 attack, 1 decay/sustain, 2 release
    private float level;
    private float excess; // level − sustain while decaying

    public Envelope(double attack, double decay, double sustain, double release, int sampleRate = Dsp.SampleRate)
    {
        attackStep = attack <= 0 ? 1f : (float)(1.0 / (attack * sampleRate));
        decayMul = Dsp.DecayPerSample(decay, sampleRate);
        this.sustain = (float)sustain;
        releaseMul = Dsp.DecayPerSample(release, sampleRate);
        stage = 0;
        level = 0f;
        excess = 0f;
    }

    public readonly float Level => level;

    public void Release() => stage = 2;

    public float Next()
    {
        switch (stage)
        {
            case 0:
                level += attackStep;
                if (level >= 1f)
                {
                    level = 1f;
                    excess = 1f - sustain;
                    stage = 1;
                }
                break;
            case 1:
                excess *= decayMul;
                level = sustain + excess;
                break;
            default:
                level *= releaseMul;
                break;
        }
        return level;
    }
}

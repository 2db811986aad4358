namespace Tilebrawl.Game.Audio;

/// <summary>Scratch pad for one effect. Times in seconds from the clip's start.</summary>
internal sealed class ClipBuilder
{
    private readonly float[] buf;
    private readonly float[] send;
    private readonly VoiceRenderer voices = new();
    private SynthRandom rng;

    public ClipBuilder(double seconds, uint seed)
    {
        buf = new float[Dsp.Samples(seconds)];
        send = new float[buf.Length];
        rng = new SynthRandom(seed);
    }

    /// <summary>One ringing mode: a sine that starts at once and dies by 60 dB in <paramref name="decay"/>.</summary>
    public void Mode(double at, double freq, double amp, double decay)
    {
        int start = Dsp.Samples(at);
        float mul = Dsp.DecayPerSample(decay);
        float a = (float)amp;
        double step = freq / Dsp.SampleRate;
        double phase = 0;
        int n = Math.Min(buf.Length - start, Dsp.Samples(decay));
        int attack = 12; // a quarter of a millisecond keeps the onset from clicking
        for (int i = 0; i < n; i++)
        {
            float ramp = i < attack ? i / (float)attack : 1f;
            float v = Dsp.Sin(phase) * a * ramp;
            buf[start + i] += v;
            send[start + i] += v;
            phase += step;
            a *= mul;
        }
    }

    /// <summary>A burst of band-passed noise of <paramref name="length"/> seconds dying over <paramref name="decay"/>.</summary>
    public void Noise(double at, double length, double amp, double decay, double lowCut, double highCut)
    {
        int start = Dsp.Samples(at);
        int n = Math.Min(buf.Length - start, Math.Max(1, Dsp.Samples(length * 3)));
        float mul = Dsp.DecayPerSample(decay);
        float a = (float)amp;
        float hiA = Dsp.OnePoleCoefficient(highCut), loA = Dsp.OnePoleCoefficient(lowCut);
        float hi = 0f, lo = 0f;
        for (int i = 0; i < n; i++)
        {
            hi += hiA * (rng.NextSigned() - hi);
            lo += loA * (hi - lo);
            float v = (hi - lo) * a;
            buf[start + i] += v;
            send[start + i] += v;
            a *= mul;
        }
    }

    /// <summary>
    /// A tone that glides from <paramref name="fromHz"/> to <paramref name="toHz"/> over <paramref name="length"/> seconds
    /// (evenly in pitch, as the ear hears a slide), rising linearly over <paramref name="attack"/> and dying by 60 dB in
    /// <paramref name="decay"/>. It ends at <paramref name="length"/> with a 3 ms ramp, so a cut never clicks.
    /// <paramref name="wave"/> is sine, triangle, square or saw; the square and the saw are band-limited.
    /// </summary>
    public void Glide(double at, double length, double fromHz, double toHz, double amp, Waveform wave, double attack, double decay)
    {
        int start = Dsp.Samples(at);
        int n = Math.Min(buf.Length - start, Dsp.Samples(length));
        if (n <= 0)
            return;
        int attackSamples = Math.Max(12, Dsp.Samples(attack));
        int tail = Math.Min(n, Dsp.Samples(0.003));
        float mul = Dsp.DecayPerSample(decay);
        double ratio = n > 1 ? Math.Pow(toHz / fromHz, 1.0 / (n - 1)) : 1.0;
        double freq = fromHz;
        double phase = 0;
        float level = (float)amp;
        for (int i = 0; i < n; i++)
        {
            double dt = freq / Dsp.SampleRate;
            double v = wave switch
            {
                Waveform.Sine => Dsp.Sin(phase),
                Waveform.Triangle => 1.0 - 4.0 * Math.Abs(phase - 0.5),
                Waveform.Square => (phase < 0.5 ? 1.0 : -1.0) + Dsp.PolyBlep(phase, dt) - Dsp.PolyBlep((phase + 0.5) % 1.0, dt),
                _ => 2.0 * phase - 1.0 - Dsp.PolyBlep(phase, dt),
            };
            float ramp = i < attackSamples ? i / (float)attackSamples : 1f;
            if (i >= n - tail)
                ramp *= (n - 1 - i) / (float)tail;
            float s = (float)v * level * ramp;
            buf[start + i] += s;
            send[start + i] += s;
            phase += dt;
            phase -= Math.Floor(phase);
            freq *= ratio;
            level *= mul;
        }
    }

    /// <summary>
    /// Band-passed noise whose band glides: the low edge from <paramref name="lowFrom"/> to <paramref name="lowTo"/>,
    /// the high edge from <paramref name="highFrom"/> to <paramref name="highTo"/>, over <paramref name="length"/>
    /// seconds (a whoosh, a rumble that darkens). Envelope and ending as <see cref="Glide"/>.
    /// </summary>
    public void Hiss(double at, double length, double amp, double attack, double decay, double lowFrom, double lowTo, double highFrom, double highTo)
    {
        int start = Dsp.Samples(at);
        int n = Math.Min(buf.Length - start, Dsp.Samples(length));
        if (n <= 0)
            return;
        int attackSamples = Math.Max(12, Dsp.Samples(attack));
        int tail = Math.Min(n, Dsp.Samples(0.003));
        float mul = Dsp.DecayPerSample(decay);
        float level = (float)amp;
        float hi = 0f, hi2 = 0f, lo = 0f, hiA = 0f, loA = 0f;
        for (int i = 0; i < n; i++)
        {
            // The band moves slowly next to the sample rate: new coefficients every 32 samples are plenty.
            if ((i & 31) == 0)
            {
                double f = n > 1 ? i / (double)(n - 1) : 0;
                hiA = Dsp.OnePoleCoefficient(highFrom * Math.Pow(highTo / highFrom, f));
                loA = Dsp.OnePoleCoefficient(lowFrom * Math.Pow(lowTo / lowFrom, f));
            }
            // Two poles on the high edge: a rumble must not leak hiss the way a one-pole slope does.
            hi += hiA * (rng.NextSigned() - hi);
            hi2 += hiA * (hi - hi2);
            lo += loA * (hi2 - lo);
            float ramp = i < attackSamples ? i / (float)attackSamples : 1f;
            if (i >= n - tail)
                ramp *= (n - 1 - i) / (float)tail;
            float s = (hi2 - lo) * level * ramp;
            buf[start + i] += s;
            send[start + i] += s;
            level *= mul;
        }
    }

    public void Note(InstrumentSpec ins, double midi, double at, double gate, float velocity) =>
        voices.Render(ins, midi, Dsp.Samples(at), Dsp.Samples(gate), velocity, buf, send, null, ref rng);

    /// <summary>Adds a small room to everything drawn so far.</summary>
    public void Room(double size, double damp, float level) =>
        Effects.Reverb(send, buf, buf.Length, size, damp, level);

    public SynthClip Finish(string name, float peak)
    {
        Effects.NormalizePeak(buf, peak);
        Effects.Fade(buf, 0, Math.Min(buf.Length / 4, Dsp.Samples(0.03)));
        return new SynthClip(name, buf);
    }
}

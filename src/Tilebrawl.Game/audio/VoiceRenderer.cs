namespace Tilebrawl.Game.Audio;

/// <summary>
/// Renders single notes of an <see cref="InstrumentSpec"/> additively into a mix buffer and
/// its effect sends. One renderer per render job: it owns the scratch line of the plucked
/// string, so the per-sample loops allocate nothing.
///
/// The sample loop is generic over the oscillator (a struct), so the JIT compiles one tight
/// loop per waveform instead of switching on the waveform every sample; phases are 32-bit
/// fixed point and wrap for free.
/// </summary>
internal sealed class VoiceRenderer
{
    // Longest string period needed: 20 Hz at 44.1 kHz.
    private readonly float[] pluckLine = new float[Dsp.SampleRate / 20 + 4];

    /// <summary>Samples a note sounds for: its gate plus the release down to −60 dB.</summary>
    public static int SoundingSamples(InstrumentSpec ins, int gateSamples) =>
        gateSamples + Dsp.Samples(ins.Release) + 1;

    /// <summary>
    /// Adds one note. <paramref name="midi"/> may be fractional; <paramref name="gate"/> is the held
    /// length in samples. Sends may be null. Samples past the buffer's end are dropped.
    /// </summary>
    public void Render(InstrumentSpec ins, double midi, int start, int gate, float velocity,
        float[] mix, float[]? reverbSend, float[]? echoSend, ref SynthRandom rng)
    {
        int end = Math.Min(mix.Length, start + SoundingSamples(ins, gate));
        if (start < 0 || start >= end)
            return;

        double freq = Dsp.MidiToHz(midi);
        var p = new NoteParams(ins, freq, start, end - start, gate, (float)(ins.Volume * velocity), rng.NextUInt(), rng.NextUInt());
        var sends = new Sends(mix, reverbSend ?? mix, echoSend ?? mix, reverbSend is null ? 0f : (float)ins.Reverb, echoSend is null ? 0f : (float)ins.Echo);
        switch (ins.Wave)
        {
            case Waveform.Sine:
                Run(new SineOsc(), in p, in sends);
                break;
            case Waveform.Triangle:
                Run(new TriangleOsc(), in p, in sends);
                break;
            case Waveform.Square:
                Run(new PulseOsc(0.5), in p, in sends);
                break;
            case Waveform.Pulse:
                Run(new PulseOsc(ins.Duty), in p, in sends);
                break;
            case Waveform.Saw:
                Run(new SawOsc(), in p, in sends);
                break;
            case Waveform.Fm:
                Run(new FmOsc(ins), in p, in sends);
                break;
            default:
                Run(new PluckOsc(pluckLine, freq, ins, ref rng), in p, in sends);
                break;
        }
    }

    private readonly record struct NoteParams(InstrumentSpec Ins, double Freq, int Start, int Length, int Gate, float Gain, uint Phase1, uint Phase2);

    private readonly record struct Sends(float[] Mix, float[] Reverb, float[] Echo, float ReverbGain, float EchoGain);

    private interface IOscillator
    {
        /// <summary>Whether a detuned twin makes sense (not for FM and strings).</summary>
        bool CanDetune { get; }

        float Sample(uint phase, uint step);

        void Release();
    }

    private static void Run<T>(T osc, in NoteParams p, in Sends o) where T : struct, IOscillator
    {
        InstrumentSpec ins = p.Ins;
        T twin = osc;
        var env = ins.Wave == Waveform.Pluck
            ? new Envelope(ins.Attack, 0, 1, ins.Release)
            : new Envelope(ins.Attack, ins.Decay, ins.Sustain, ins.Release);

        // Two one-pole low-passes in a row; FilterEnv opens the cutoff at the note's start
        // and lets it fall over the decay (the "pluck" of a synth bass or brass).
        bool filtered = ins.Cutoff > 0;
        float lpA = filtered ? Dsp.OnePoleCoefficient(ins.Cutoff) : 1f;
        float lp1 = 0f, lp2 = 0f;
        float filterEnv = (float)ins.FilterEnv;
        float filterEnvMul32 = MathF.Pow(Dsp.DecayPerSample(ins.Decay), 32);

        double baseStep = Dsp.PhaseStep(p.Freq);
        bool detuned = ins.Detune > 0 && osc.CanDetune;
        double detuneRatio = Math.Pow(2.0, ins.Detune / 1200.0);

        // Vibrato in cents, faded in after VibratoDelay over the same time again.
        double vibDepth = ins.Vibrato * Math.Log(2.0) / 1200.0;
        uint vibStep = (uint)Dsp.PhaseStep(ins.VibratoRate);
        int vibStart = Dsp.Samples(ins.VibratoDelay);
        double vibRamp = 1.0 / Math.Max(1, vibStart);
        uint vibPhase = 0;

        uint phase = p.Phase1, phase2 = p.Phase2;
        uint step = (uint)baseStep;
        uint step2 = (uint)(baseStep * detuneRatio);
        float gain = p.Gain;
        float[] mix = o.Mix, rev = o.Reverb, echo = o.Echo;
        float revGain = o.ReverbGain, echoGain = o.EchoGain;
        int start = p.Start, gate = p.Gate;

        for (int i = 0; i < p.Length; i++)
        {
            if (i == gate)
            {
                env.Release();
                osc.Release();
            }
            float e = env.Next();

            // Vibrato moves slowly: updating the pitch every 32 samples (0.7 ms) is inaudible.
            if (vibDepth > 0 && (i & 31) == 0 && i > vibStart)
            {
                double amount = Math.Min(1.0, (i - vibStart) * vibRamp);
                double m = 1.0 + vibDepth * amount * Dsp.SinU(vibPhase);
                step = (uint)(baseStep * m);
                step2 = (uint)(baseStep * detuneRatio * m);
                vibPhase += vibStep * 32;
            }

            float s = osc.Sample(phase, step);
            phase += step;
            if (detuned)
            {
                s = 0.5f * (s + twin.Sample(phase2, step2));
                phase2 += step2;
            }

            if (filtered)
            {
                if (filterEnv > 0.001f && (i & 31) == 0)
                {
                    lpA = Dsp.OnePoleCoefficient(ins.Cutoff * (1.0 + filterEnv));
                    filterEnv *= filterEnvMul32;
                }
                float keep = 1f - lpA;
                lp1 = lp1 * keep + s * lpA;
                lp2 = lp2 * keep + lp1 * lpA;
                s = lp2;
            }

            float v = s * e * gain;
            int k = start + i;
            mix[k] += v;
            rev[k] += v * revGain;
            echo[k] += v * echoGain;
        }
    }

    private struct SineOsc : IOscillator
    {
        public readonly bool CanDetune => true;

        public readonly float Sample(uint phase, uint step) => Dsp.SinU(phase);

        public readonly void Release()
        {
        }
    }

    private struct TriangleOsc : IOscillator
    {
        public readonly bool CanDetune => true;

        public readonly float Sample(uint phase, uint step)
        {
            // |saw| folded: −1 at phase 0, +1 at half a cycle.
            int s = (int)(phase ^ 0x80000000u);
            float a = MathF.Abs(s * (1f / 2147483648f));
            return 1f - 2f * a;
        }

        public readonly void Release()
        {
        }
    }

    private struct PulseOsc(double duty) : IOscillator
    {
        private readonly double dutyValue = duty;

        public readonly bool CanDetune => true;

        public readonly float Sample(uint phase, uint step)
        {
            double t = phase * Dsp.PhaseToUnit;
            double dt = step * Dsp.PhaseToUnit;
            double v = t < dutyValue ? 1.0 : -1.0;
            v += Dsp.PolyBlep(t, dt);
            double q = t - dutyValue;
            if (q < 0)
                q += 1.0;
            v -= Dsp.PolyBlep(q, dt);
            // A narrow pulse has a DC offset; remove it so it sits at a square's loudness.
            return (float)(v - (2.0 * dutyValue - 1.0));
        }

        public readonly void Release()
        {
        }
    }

    private struct SawOsc : IOscillator
    {
        public readonly bool CanDetune => true;

        public readonly float Sample(uint phase, uint step)
        {
            double t = phase * Dsp.PhaseToUnit;
            return (float)(2.0 * t - 1.0 - Dsp.PolyBlep(t, step * Dsp.PhaseToUnit));
        }

        public readonly void Release()
        {
        }
    }

    /// <summary>Two-operator FM; the modulation index falls away over FmDecay to a quarter.</summary>
    private struct FmOsc(InstrumentSpec ins) : IOscillator
    {
        private readonly float ratio = (float)ins.FmRatio;
        private readonly float index = (float)(ins.FmIndex / (2 * Math.PI) * 4294967296.0); // radians → phase units
        private readonly float mul = Dsp.DecayPerSample(ins.FmDecay);
        private float env = 1f;
        private uint modPhase = 0;

        public readonly bool CanDetune => false;

        public float Sample(uint phase, uint step)
        {
            float m = Dsp.SinU(modPhase) * index * (0.25f + 0.75f * env);
            modPhase += (uint)(step * ratio);
            env *= mul;
            return Dsp.SinU(phase + (uint)(long)m);
        }

        public readonly void Release()
        {
        }
    }

    /// <summary>
    /// Karplus–Strong plucked string. The loop is the line, plus half a sample for the
    /// averaging filter, plus an all-pass that supplies the fraction, so high notes stay in
    /// tune. Releasing the note damps the string like a lifted finger.
    /// </summary>
    private struct PluckOsc : IOscillator
    {
        private readonly float[] line;
        private readonly int length;
        private readonly float allpassC;
        private readonly float releaseGain;
        private float loopGain;
        private int idx;
        private float apX, apY, prev;

        public PluckOsc(float[] line, double freq, InstrumentSpec ins, ref SynthRandom rng)
        {
            this.line = line;
            double period = Math.Clamp(Dsp.SampleRate / freq, 4.0, line.Length - 2);
            double want = period - 0.5;
            int len = (int)Math.Floor(want);
            double frac = want - len;
            if (frac < 0.1)
            {
                len--;
                frac += 1.0;
            }
            length = len;
            allpassC = (float)((1.0 - frac) / (1.0 + frac));
            loopGain = (float)Math.Pow(0.001, 1.0 / Math.Max(0.01, ins.Decay * freq));
            releaseGain = (float)Math.Pow(0.001, 1.0 / Math.Max(0.01, 0.15 * freq));
            idx = 0;
            apX = apY = prev = 0f;

            // The pick: a burst of noise, darker for a thumb than for a plectrum, without DC.
            float a = (float)(0.15 + 0.85 * ins.Brightness);
            float y = 0f, mean = 0f;
            for (int i = 0; i < len; i++)
            {
                y += a * (rng.NextSigned() - y);
                line[i] = y;
                mean += y;
            }
            mean /= len;
            float peak = 1e-6f;
            for (int i = 0; i < len; i++)
            {
                line[i] -= mean;
                peak = MathF.Max(peak, MathF.Abs(line[i]));
            }
            float norm = 0.9f / peak;
            for (int i = 0; i < len; i++)
                line[i] *= norm;
        }

        public readonly bool CanDetune => false;

        public float Sample(uint phase, uint step)
        {
            float o = line[idx];
            float avg = 0.5f * (o + prev);
            float ap = allpassC * avg + apX - allpassC * apY;
            apX = avg;
            apY = ap;
            line[idx] = ap * loopGain;
            prev = o;
            if (++idx >= length)
                idx = 0;
            return o;
        }

        public void Release() => loopGain = Math.Min(loopGain, releaseGain);
    }
}

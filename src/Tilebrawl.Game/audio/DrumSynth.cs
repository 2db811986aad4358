/*
 * Renders the five pieces of a drum kit into sample buffers, then adds those buffers into a song.
 * Build picks, per kit, which private generator makes each piece and with what settings. The
 * generators share one shape: run an oscillator, noise or both sample by sample under a decaying
 * level, fade the ends, then, for all but the two kicks, scale to a fixed peak. Noise pieces draw
 * in turn from one random stream owned by Build, so their order matters. Mix only reads a finished
 * hit, so one Kit can serve many steps.
 */
namespace Tilebrawl.Game.Audio;

/// <summary>
/// Synthesised percussion. Each hit of a kit is rendered once per song at full strength and
/// then mixed in at the step's strength, which keeps a drum track nearly free.
/// </summary>
internal static class DrumSynth
{
    /// <summary>
    /// Balance between pieces is baked into the buffers: in the default kit the snare peaks at 0.9,
    /// the rim at 0.6 and the hats at 0.45, before Mix applies its gain.
    /// </summary>
    public sealed record Kit(float[] Kick, float[] Snare, float[] Hat, float[] OpenHat, float[] Rim);

    public static Kit Build(DrumKit kit, uint seed)
    {
        var rng = new SynthRandom(seed ^ 0xD2D2u);
        // Arguments are evaluated left to right and the generator goes by ref, so each piece
        // continues the stream where the last one stopped. Reordering pieces or changing a length
        // therefore alters the noise of those after it.
        return kit switch
        {
            DrumKit.Brush => new Kit(
                Kick(0.32, 110, 48, 0.09, 0.25, 600),
                Brush(ref rng, 0.30, 0.18),
                Shaker(ref rng, 0.09, 0.045),
                Shaker(ref rng, 0.22, 0.14),
                Rim(ref rng, 0.06)),
            DrumKit.Chip => new Kit(
                ChipKick(0.16),
                ChipNoise(ref rng, 0.16, 0.11, 3),
                ChipNoise(ref rng, 0.05, 0.03, 1),
                ChipNoise(ref rng, 0.22, 0.16, 1),
                ChipNoise(ref rng, 0.03, 0.02, 6)),
            DrumKit.Lofi => new Kit(
                Kick(0.38, 95, 44, 0.11, 0.35, 380),
                Snare(ref rng, 0.25, 170, 0.07, 3200),
                Hat(ref rng, 0.05, 0.03, 6500),
                Hat(ref rng, 0.25, 0.16, 6500),
                Rim(ref rng, 0.05)),
            _ => new Kit(
                Kick(0.35, 130, 50, 0.1, 0.4, 900),
                Snare(ref rng, 0.25, 190, 0.09, 6000),
                Hat(ref rng, 0.05, 0.035, 9000),
                Hat(ref rng, 0.3, 0.2, 9000),
                Rim(ref rng, 0.05)),
        };
    }

    /// <summary>Sine whose pitch falls from <paramref name="fStart"/> to <paramref name="fEnd"/>, with a soft beater click.</summary>
    private static float[] Kick(double seconds, double fStart, double fEnd, double sweep, double clickLevel, double clickCutoff)
    {
        var buf = new float[Dsp.Samples(seconds)];
        double phase = 0;
        float amp = 1f;
        float ampMul = Dsp.DecayPerSample(seconds);
        // A fixed seed of its own keeps the click the same for every song and leaves Build's
        // stream untouched.
        var rng = new SynthRandom(77);
        float lp = 0f, a = Dsp.OnePoleCoefficient(clickCutoff);
        int clickLen = Dsp.Samples(0.004);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.SampleRate;
            // After sweep seconds e^-4, about 2%, of the pitch gap is left: 130 to 50 Hz with a
            // sweep of 0.1 is at about 51.5 Hz by 0.1 s.
            double f = fEnd + (fStart - fEnd) * Math.Exp(-t / sweep * 4);
            // The phase is summed step by step because the frequency moves; multiplying the
            // current frequency by t would bend the pitch wrongly.
            phase += f / Dsp.SampleRate;
            float s = Dsp.Sin(phase) * amp;
            if (i < clickLen)
            {
                lp += a * (rng.NextSigned() - lp);
                s += (float)clickLevel * lp * (1f - i / (float)clickLen);
            }
            // Soft saturation rounds the attack the way a real drum head does.
            buf[i] = MathF.Tanh(1.3f * s);
            amp *= ampMul;
        }
        // No peak scaling follows, since tanh already holds the samples within ±1; a sine peak of
        // 1 comes out near 0.86.
        Effects.Fade(buf, 8, 64);
        return buf;
    }

    /// <summary>Tone body plus band-limited noise: the snare wires.</summary>
    private static float[] Snare(ref SynthRandom rng, double seconds, double bodyHz, double bodyDecay, double noiseCutoff)
    {
        var buf = new float[Dsp.Samples(seconds)];
        float bodyMul = Dsp.DecayPerSample(bodyDecay);
        // The noise takes the whole buffer to fall 60 dB while the body falls sooner, so the tail
        // is mostly wires.
        float noiseMul = Dsp.DecayPerSample(seconds);
        float body = 0.7f, noise = 0.8f;
        float lp = 0f, hpIn = 0f, hp = 0f;
        float a = Dsp.OnePoleCoefficient(noiseCutoff);
        float hpA = Dsp.OnePoleCoefficient(900);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            phase += bodyHz / Dsp.SampleRate;
            float n = rng.NextSigned();
            lp += a * (n - lp);
            hpIn += hpA * (lp - hpIn);
            // Subtracting a 900 Hz low-pass of the already low-passed noise leaves the band
            // between 900 Hz and noiseCutoff.
            hp = lp - hpIn;
            buf[i] = Dsp.Sin(phase) * body + hp * noise * 1.6f;
            body *= bodyMul;
            noise *= noiseMul;
        }
        Effects.Fade(buf, 4, 64);
        // Scaling comes after the fade, which may have lowered the loudest sample; the other order
        // could miss the target peak.
        Effects.NormalizePeak(buf, 0.9f);
        return buf;
    }

    /// <summary>A brush swept across the head: noise with a slow attack and a long soft tail.</summary>
    private static float[] Brush(ref SynthRandom rng, double seconds, double decay)
    {
        var buf = new float[Dsp.Samples(seconds)];
        // A sustain of 0 lets the decay run on towards silence without a call to Release.
        var env = new Envelope(0.012, decay, 0, 0.05);
        float lp = 0f, lp2 = 0f, a = Dsp.OnePoleCoefficient(4500);
        float hpIn = 0f, hpA = Dsp.OnePoleCoefficient(700);
        for (int i = 0; i < buf.Length; i++)
        {
            lp += a * (rng.NextSigned() - lp);
            lp2 += a * (lp - lp2);
            hpIn += hpA * (lp2 - hpIn);
            buf[i] = (lp2 - hpIn) * env.Next();
        }
        Effects.Fade(buf, 4, 64);
        Effects.NormalizePeak(buf, 0.6f);
        return buf;
    }

    /// <summary>High-passed noise, short (closed) or long (open).</summary>
    private static float[] Hat(ref SynthRandom rng, double seconds, double decay, double cutoff)
    {
        var buf = new float[Dsp.Samples(seconds)];
        float mul = Dsp.DecayPerSample(decay);
        float amp = 1f;
        float lp = 0f, a = Dsp.OnePoleCoefficient(cutoff);
        float lp2 = 0f, a2 = Dsp.OnePoleCoefficient(14000);
        for (int i = 0; i < buf.Length; i++)
        {
            float n = rng.NextSigned();
            lp += a * (n - lp);
            lp2 += a2 * (n - lp2);
            // The difference of two low-passes of the same noise keeps what lies between cutoff
            // and 14 kHz. Keep cutoff below 14000: at equality both filters match and the hit is
            // silent.
            buf[i] = (lp2 - lp) * amp;
            amp *= mul;
        }
        Effects.Fade(buf, 2, 64);
        Effects.NormalizePeak(buf, 0.45f);
        return buf;
    }

    /// <summary>A shaker: band-passed noise with a short swell.</summary>
    private static float[] Shaker(ref SynthRandom rng, double seconds, double decay)
    {
        var buf = new float[Dsp.Samples(seconds)];
        var env = new Envelope(0.006, decay, 0, 0.02);
        float lo = 0f, loA = Dsp.OnePoleCoefficient(4000);
        float hi = 0f, hiA = Dsp.OnePoleCoefficient(10000);
        for (int i = 0; i < buf.Length; i++)
        {
            float n = rng.NextSigned();
            lo += loA * (n - lo);
            hi += hiA * (n - hi);
            buf[i] = (hi - lo) * env.Next();
        }
        Effects.Fade(buf, 2, 64);
        Effects.NormalizePeak(buf, 0.35f);
        return buf;
    }

    /// <summary>Cross-stick on the rim: two short wooden modes and a click.</summary>
    private static float[] Rim(ref SynthRandom rng, double seconds)
    {
        var buf = new float[Dsp.Samples(seconds)];
        float m1 = Dsp.DecayPerSample(0.03), m2 = Dsp.DecayPerSample(0.05);
        float a1 = 0.8f, a2 = 0.5f;
        double p1 = 0, p2 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            p1 += 1720.0 / Dsp.SampleRate;
            p2 += 480.0 / Dsp.SampleRate;
            // The click lasts 40 samples, not a set time, and only those samples draw from the
            // shared stream.
            float click = i < 40 ? rng.NextSigned() * (1f - i / 40f) * 0.6f : 0f;
            buf[i] = Dsp.Sin(p1) * a1 + Dsp.Sin(p2) * a2 + click;
            a1 *= m1;
            a2 *= m2;
        }
        Effects.Fade(buf, 2, 32);
        Effects.NormalizePeak(buf, 0.6f);
        return buf;
    }

    /// <summary>The console-style kick: a triangle diving in pitch.</summary>
    private static float[] ChipKick(double seconds)
    {
        var buf = new float[Dsp.Samples(seconds)];
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.SampleRate;
            // Falls from 225 Hz towards 45 Hz; at 0.1 s it is 45 + 180·e^-3, about 54 Hz.
            double f = 45 + 180 * Math.Exp(-t * 30);
            phase += f / Dsp.SampleRate;
            double p = phase - Math.Floor(phase);
            // Phase 0 gives +1 and phase 0.5 gives -1, so the wave starts near its top and relies
            // on the fade-in to avoid a click.
            float tri = (float)(4.0 * Math.Abs(p - 0.5) - 1.0);
            buf[i] = tri * (1f - (float)(t / seconds));
        }
        Effects.Fade(buf, 4, 64);
        return buf;
    }

    /// <summary>Sample-and-hold noise: <paramref name="hold"/> samples per value gives the coarse console hiss.</summary>
    private static float[] ChipNoise(ref SynthRandom rng, double seconds, double decay, int hold)
    {
        var buf = new float[Dsp.Samples(seconds)];
        float mul = Dsp.DecayPerSample(decay);
        float amp = 1f, v = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            // The value is set at sample 0 and then every hold samples: with 3, samples 0 to 2
            // share one sign. hold must be at least 1, as 0 would divide by zero.
            if (i % hold == 0)
                v = (rng.NextUInt() & 1) == 0 ? -1f : 1f;
            buf[i] = v * amp;
            amp *= mul;
        }
        Effects.Fade(buf, 2, 64);
        // Coarse noise (hold 3 and 6, the snare and rim) peaks at 0.5; the hats, with hold 1, at
        // 0.3.
        Effects.NormalizePeak(buf, hold > 2 ? 0.5f : 0.3f);
        return buf;
    }

    /// <summary>Adds <paramref name="hit"/> at <paramref name="start"/>, scaled; past the end is dropped.</summary>
    public static void Mix(float[] hit, int start, float gain, float[] mix, float[]? send, float sendGain)
    {
        if (start < 0)
            return;
        // With a mix of 1000 samples, a 300-sample hit at 900 adds 100. A start past the end makes
        // n negative and the loop does nothing. Only mix sets this limit, so send must reach as
        // far.
        int n = Math.Min(hit.Length, mix.Length - start);
        for (int i = 0; i < n; i++)
        {
            float v = hit[i] * gain;
            // Samples are added, so overlapping hits sum, and nothing here limits the total.
            mix[start + i] += v;
            if (send is not null)
                send[start + i] += v * sendGain;
        }
    }
}

namespace Tilebrawl.Game.Audio;

/// <summary>Whole-buffer effects: echo, reverb, loudness and limiting.</summary>
internal static class Effects
{
    /// <summary>
    /// Feedback echo: reads <paramref name="send"/>, adds the repeats (not the dry signal) to
    /// <paramref name="mix"/> and, a little, to <paramref name="reverbSend"/> so that repeats sit in
    /// the same room. Each repeat is darker than the one before, like tape.
    /// </summary>
    public static void Echo(float[] send, float[] mix, float[]? reverbSend, int length, int delaySamples, float feedback, float level)
    {
        if (level <= 0f || delaySamples <= 0)
            return;
        var line = new float[delaySamples];
        float damp = Dsp.OnePoleCoefficient(3500);
        float lp = 0f;
        int idx = 0;
        for (int i = 0; i < length; i++)
        {
            float delayed = line[idx];
            lp += damp * (delayed - lp);
            line[idx] = send[i] + lp * feedback;
            if (++idx == delaySamples)
                idx = 0;
            float wet = delayed * level;
            mix[i] += wet;
            if (reverbSend is not null)
                reverbSend[i] += wet * 0.5f;
        }
    }

    // Comb and all-pass lengths of the classic Schroeder–Moorer ("Freeverb") tuning at 44.1 kHz.
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassLengths = [556, 441, 341, 225];

    /// <summary>
    /// Mono room reverb of <paramref name="send"/>, added to <paramref name="mix"/> at <paramref name="level"/>.
    /// <paramref name="size"/> 0..1 sets the decay, <paramref name="damp"/> 0..1 how fast highs die.
    /// Each filter runs over the whole buffer in turn (rather than all filters per sample), which
    /// keeps its state in registers and its line in cache: several times faster on a song.
    /// </summary>
    public static void Reverb(float[] send, float[] mix, int length, double size, double damp, float level)
    {
        if (level <= 0f || length <= 0)
            return;
        float feedback = (float)(0.7 + 0.28 * size);
        float d = (float)(damp * 0.4);
        float[] wet = System.Buffers.ArrayPool<float>.Shared.Rent(length);
        try
        {
            Array.Clear(wet, 0, length);
            const float inputGain = 0.015f; // eight combs in parallel ring hot
            for (int c = 0; c < CombLengths.Length; c += 4)
            {
                CombQuad(send, wet, length, CombLengths.AsSpan(c, 4), feedback, d, inputGain);
            }
            foreach (int apLength in AllpassLengths)
                Allpass(wet, length, new float[apLength]);
            for (int i = 0; i < length; i++)
                mix[i] += wet[i] * level;
        }
        finally
        {
            System.Buffers.ArrayPool<float>.Shared.Return(wet);
        }
    }

    /// <summary>
    /// Four low-pass feedback combs side by side: reads <paramref name="input"/>, adds their sum to
    /// <paramref name="output"/>. Each comb's filter is a serial chain; running four together lets
    /// the processor overlap them.
    /// </summary>
    private static void CombQuad(float[] input, float[] output, int length, ReadOnlySpan<int> lengths, float feedback, float damp, float inputGain)
    {
        float[] l0 = new float[lengths[0]], l1 = new float[lengths[1]], l2 = new float[lengths[2]], l3 = new float[lengths[3]];
        int k0 = 0, k1 = 0, k2 = 0, k3 = 0;
        float f0 = 0f, f1 = 0f, f2 = 0f, f3 = 0f;
        float keep = 1f - damp;
        for (int i = 0; i < length; i++)
        {
            float x = input[i] * inputGain;
            float o0 = l0[k0], o1 = l1[k1], o2 = l2[k2], o3 = l3[k3];
            f0 = o0 * keep + f0 * damp;
            f1 = o1 * keep + f1 * damp;
            f2 = o2 * keep + f2 * damp;
            f3 = o3 * keep + f3 * damp;
            l0[k0] = x + f0 * feedback;
            l1[k1] = x + f1 * feedback;
            l2[k2] = x + f2 * feedback;
            l3[k3] = x + f3 * feedback;
            if (++k0 == l0.Length)
                k0 = 0;
            if (++k1 == l1.Length)
                k1 = 0;
            if (++k2 == l2.Length)
                k2 = 0;
            if (++k3 == l3.Length)
                k3 = 0;
            output[i] += o0 + o1 + o2 + o3;
        }
    }

    /// <summary>Schroeder all-pass (gain 0.5), in place.</summary>
    private static void Allpass(float[] buffer, int length, float[] line)
    {
        for (int pos = 0; pos < length; pos += line.Length)
        {
            int run = Math.Min(line.Length, length - pos);
            Span<float> l = line.AsSpan(0, run);
            Span<float> b = buffer.AsSpan(pos, run);
            for (int i = 0; i < l.Length; i++)
            {
                float x = b[i];
                float d = l[i];
                l[i] = x + d * 0.5f;
                b[i] = d - x;
            }
        }
    }

    /// <summary>
    /// A rough loudness: the RMS after a 12 dB/octave high-pass at 150 Hz. Plain RMS is ruled
    /// by the bass, which the ear weighs least, so two songs of equal plain RMS can differ
    /// clearly in how loud they sound; with the lows discounted they match much better.
    /// </summary>
    public static double Loudness(float[] buffer)
    {
        float a = Dsp.OnePoleCoefficient(150);
        float lp1 = 0f, lp2 = 0f;
        double sum = 0;
        foreach (float s in buffer)
        {
            lp1 += a * (s - lp1);
            float h1 = s - lp1;
            lp2 += a * (h1 - lp2);
            float h2 = h1 - lp2;
            sum += h2 * (double)h2;
        }
        return Math.Sqrt(sum / Math.Max(1, buffer.Length));
    }

    /// <summary>Scales the buffer so that its <see cref="Loudness"/> is <paramref name="target"/> (no-op when silent).</summary>
    public static void NormalizeLoudness(float[] buffer, double target)
    {
        double loudness = Loudness(buffer);
        if (loudness < 1e-9)
            return;
        Scale(buffer, (float)(target / loudness));
    }

    /// <summary>Scales the buffer so that its peak is <paramref name="targetPeak"/> (no-op when silent).</summary>
    public static void NormalizePeak(float[] buffer, float targetPeak)
    {
        float peak = 0f;
        foreach (float s in buffer)
            peak = MathF.Max(peak, MathF.Abs(s));
        if (peak < 1e-9f)
            return;
        Scale(buffer, targetPeak / peak);
    }

    private static void Scale(float[] buffer, float g)
    {
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] *= g;
    }

    /// <summary>
    /// Transparent peak limiter: no sample ends above <paramref name="ceiling"/>. The gain dips
    /// ahead of a peak over <paramref name="attackSeconds"/> (a backward pass is the look-ahead)
    /// and recovers over <paramref name="releaseSeconds"/>, so it pumps no more than a mastering
    /// limiter would. A final clamp guards against rounding.
    /// </summary>
    public static void Limit(float[] buffer, float ceiling = 0.89f, double attackSeconds = 0.004, double releaseSeconds = 0.2)
    {
        int n = buffer.Length;
        float peak = 0f;
        foreach (float s in buffer)
            peak = MathF.Max(peak, MathF.Abs(s));
        if (peak <= ceiling)
            return;
        var gain = new float[n];
        float rel = 1f - (float)Math.Exp(-1.0 / (releaseSeconds * Dsp.SampleRate));
        float att = 1f - (float)Math.Exp(-1.0 / (attackSeconds * Dsp.SampleRate));
        float g = 1f;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Abs(buffer[i]);
            float need = a > ceiling ? ceiling / a : 1f;
            g += (1f - g) * rel;
            if (need < g)
                g = need;
            gain[i] = g;
        }
        g = 1f;
        for (int i = n - 1; i >= 0; i--)
        {
            g += (1f - g) * att;
            if (gain[i] < g)
                g = gain[i];
            gain[i] = g;
        }
        for (int i = 0; i < n; i++)
            buffer[i] = Math.Clamp(buffer[i] * gain[i], -ceiling, ceiling);
    }

    /// <summary>Short linear fades at both ends so that a clip never starts or stops with a click.</summary>
    public static void Fade(float[] buffer, int fadeIn, int fadeOut)
    {
        int n = buffer.Length;
        for (int i = 0; i < fadeIn && i < n; i++)
            buffer[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut && i < n; i++)
            buffer[n - 1 - i] *= i / (float)fadeOut;
    }
}

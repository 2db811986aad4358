namespace Tilebrawl.Game.Audio;

/// <summary>
/// Turns a <see cref="Song"/> into a finished clip: every part of every bar of the form, then
/// echo, reverb, loudness matching and a limiter. Deterministic: the song's seed drives the
/// small timing and velocity variations that keep the parts from sounding mechanical.
/// </summary>
public static class Sequencer
{
    /// <summary>
    /// <see cref="Effects.Loudness"/> every song is brought to before limiting, so that songs
    /// sit at one level (about −21 dBFS with the bass discounted, −19 to −17 dBFS plain RMS).
    /// </summary>
    public const double TargetLoudness = 0.09;

    public static SynthClip Render(Song song) => Render(song, master: true);

    /// <summary>With <paramref name="master"/> false the mix is left at its raw level (for balancing parts).</summary>
    internal static SynthClip Render(Song song, bool master)
    {
        int total = Dsp.Samples(song.Length);
        var mix = new float[total];
        float[] reverbSend = System.Buffers.ArrayPool<float>.Shared.Rent(total);
        float[] echoSend = System.Buffers.ArrayPool<float>.Shared.Rent(total);
        try
        {
            Array.Clear(reverbSend, 0, total);
            Array.Clear(echoSend, 0, total);
            RenderInto(song, mix, reverbSend, echoSend, master);
        }
        finally
        {
            System.Buffers.ArrayPool<float>.Shared.Return(reverbSend);
            System.Buffers.ArrayPool<float>.Shared.Return(echoSend);
        }
        return new SynthClip(song.Title, mix);
    }

    /// <summary>
    /// The song as a seamless loop: exactly <see cref="Song.MusicSeconds"/> long, with the ring-out past the last bar
    /// (releases, echo, reverb) laid over the first bars, where it sounds when the loop comes round. Brought to the
    /// same loudness as <see cref="Render"/>; peaks over the limiter's ceiling are met by lowering the whole loop
    /// (a limiter's gain at the end would not match its gain at the start). Both ends get a 5 ms ramp, so that a
    /// player that restarts the loop a moment late leaves a dip, not a click.
    /// </summary>
    public static SynthClip RenderLoop(Song song)
    {
        SynthClip full = Render(song, master: false);
        int loop = Dsp.Samples(song.MusicSeconds);
        var mix = new float[loop];
        Array.Copy(full.Samples, mix, Math.Min(loop, full.Samples.Length));
        for (int i = loop; i < full.Samples.Length; i++)
            mix[(i - loop) % loop] += full.Samples[i];
        Effects.NormalizeLoudness(mix, TargetLoudness);
        LimitAround(mix);
        Effects.Fade(mix, Dsp.Samples(0.005), Dsp.Samples(0.005));
        return new SynthClip(song.Title, mix);
    }

    /// <summary>Highest sample of a loop: the limiter's ceiling of a song.</summary>
    public const float LoopCeiling = 0.89f;

    /// <summary>
    /// The limiter run over the loop as a circle: a second of the loop's end goes before it and a second of its
    /// start after it, so that the gain where the loop comes round follows the music on both sides of the seam
    /// instead of starting afresh at 1.
    /// </summary>
    private static void LimitAround(float[] loop)
    {
        int n = loop.Length;
        int pad = Math.Min(n, Dsp.Samples(1.0));
        var ring = new float[n + 2 * pad];
        Array.Copy(loop, n - pad, ring, 0, pad);
        Array.Copy(loop, 0, ring, pad, n);
        Array.Copy(loop, 0, ring, pad + n, pad);
        Effects.Limit(ring, LoopCeiling);
        Array.Copy(ring, pad, loop, 0, n);
    }

    private static void RenderInto(Song song, float[] mix, float[] reverbSend, float[] echoSend, bool master)
    {
        int total = mix.Length;
        var voices = new VoiceRenderer();
        var rng = new SynthRandom(song.Seed);
        DrumSynth.Kit? kit = song.Drums is null ? null : DrumSynth.Build(song.Drums.Kit, song.Seed);

        var timing = new Timing(song);
        var bars = FlattenBars(song);
        for (int b = 0; b < bars.Count; b++)
        {
            (Section section, int indexInSection) = bars[b];
            Chord[] chords = section.Bars[indexInSection];
            Chord nextChord = b + 1 < bars.Count ? bars[b + 1].Section.Bars[bars[b + 1].Index][0] : chords[0];
            bool last = indexInSection == section.Bars.Length - 1;
            double barBeat = b * song.BeatsPerBar;

            if (section.Bass.Length > 0 && song.Instruments.TryGetValue("bass", out InstrumentSpec? bass))
            {
                PatternEvent[] pattern = last && section.Last?.Bass is { } lb ? lb : section.Bass[indexInSection % section.Bass.Length];
                foreach (PatternEvent e in pattern)
                {
                    Chord c = ChordAt(chords, e.Beat, song.BeatsPerBar);
                    int midi = BassNote(c, e, bass.Low, nextChord);
                    PlayNote(voices, bass, midi, timing, barBeat + e.Beat, e.Beats, e.Velocity, 0.003, ref rng, mix, reverbSend, echoSend);
                }
            }

            if (section.Keys.Length > 0 && song.Instruments.TryGetValue("keys", out InstrumentSpec? keys))
            {
                PatternEvent[] pattern = last && section.Last?.Keys is { } lk ? lk : section.Keys[indexInSection % section.Keys.Length];
                foreach (PatternEvent e in pattern)
                {
                    Chord c = ChordAt(chords, e.Beat, song.BeatsPerBar);
                    int[] voicing = Voicing(c, keys.Low);
                    if (e.Kind == ToneKind.Chord)
                    {
                        for (int v = 0; v < voicing.Length; v++)
                        {
                            double strum = keys.Strum * v / song.SecondsPerBeat;
                            PlayNote(voices, keys, voicing[v], timing, barBeat + e.Beat + strum, e.Beats - strum, e.Velocity * 0.8f, 0.004, ref rng, mix, reverbSend, echoSend);
                        }
                    }
                    else
                    {
                        int idx = e.Value % voicing.Length;
                        int octave = e.Value / voicing.Length;
                        PlayNote(voices, keys, voicing[idx] + 12 * octave, timing, barBeat + e.Beat, e.Beats, e.Velocity, 0.002, ref rng, mix, reverbSend, echoSend);
                    }
                }
            }

            if (kit is not null && song.Drums is not null)
            {
                DrumPart? part = last && section.Last?.Drums is { } ld ? ld : section.Drums;
                if (part is not null)
                    PlayDrums(part, kit, song, timing, barBeat, indexInSection, ref rng, mix, reverbSend);
            }
        }

        // Melodies are written per section; place them at each section's start in the form.
        double sectionBeat = 0;
        foreach (string name in song.Form)
        {
            Section s = song.Sections[name];
            if (song.Instruments.TryGetValue("lead", out InstrumentSpec? lead))
                PlayLine(voices, lead, s.Melody, timing, sectionBeat, ref rng, mix, reverbSend, echoSend);
            if (song.Instruments.TryGetValue("counter", out InstrumentSpec? counter))
                PlayLine(voices, counter, s.Counter, timing, sectionBeat, ref rng, mix, reverbSend, echoSend);
            sectionBeat += s.Bars.Length * song.BeatsPerBar;
        }

        EffectSpec fx = song.Effects;
        int echoDelay = Dsp.Samples(fx.EchoBeats * song.SecondsPerBeat);
        Effects.Echo(echoSend, mix, reverbSend, total, echoDelay, (float)fx.EchoFeedback, (float)fx.EchoLevel);
        Effects.Reverb(reverbSend, mix, total, fx.ReverbSize, fx.ReverbDamp, (float)fx.ReverbLevel);

        RemoveDc(mix);
        if (!master)
            return;
        Effects.NormalizeLoudness(mix, TargetLoudness);
        Effects.Limit(mix);
        Effects.Fade(mix, Dsp.Samples(0.01), Dsp.Samples(0.8));
    }

    private static List<(Section Section, int Index)> FlattenBars(Song song)
    {
        var list = new List<(Section, int)>(song.TotalBars);
        foreach (string name in song.Form)
        {
            Section s = song.Sections[name];
            for (int i = 0; i < s.Bars.Length; i++)
                list.Add((s, i));
        }
        return list;
    }

    /// <summary>The bar's chords split it evenly; a beat on a boundary belongs to the later chord.</summary>
    private static Chord ChordAt(Chord[] chords, double beatInBar, int beatsPerBar)
    {
        int i = (int)Math.Floor(beatInBar / beatsPerBar * chords.Length + 1e-9);
        return chords[Math.Clamp(i, 0, chords.Length - 1)];
    }

    /// <summary>Places a pitch class in the octave window starting at <paramref name="low"/>.</summary>
    private static int InWindow(int pitchClass, int low)
    {
        int m = low + ((pitchClass - low) % 12 + 12) % 12;
        return m;
    }

    private static int BassNote(Chord c, PatternEvent e, int low, Chord next)
    {
        int root = InWindow(c.Bass, low);
        if (e.Kind == ToneKind.Approach)
        {
            int target = InWindow(next.Bass, low);
            return target - 1 >= low ? target - 1 : target + 1;
        }
        int chordRoot = InWindow(c.Root, low);
        int Tone(int i) => chordRoot + (i < c.Intervals.Length ? c.Intervals[i] : 12);
        return e.Value switch
        {
            1 => root,
            3 => Tone(1),
            5 => Tone(2),
            7 => c.Intervals.Length > 3 ? Tone(3) : chordRoot + 12,
            8 => root + 12,
            _ => Tone(2) - 12, // -5
        };
    }

    /// <summary>
    /// Close voicing of the chord's tones inside one octave from <paramref name="low"/>,
    /// low to high. The slash bass is left to the bass part. Putting every tone in the same
    /// window makes neighbouring chords share notes, which is what smooth voice leading is.
    /// </summary>
    private static int[] Voicing(Chord c, int low)
    {
        int count = Math.Min(c.Intervals.Length, 4);
        // Five-note chords drop the fifth: it adds mud, not colour.
        var notes = new int[count];
        int k = 0;
        for (int i = 0; i < c.Intervals.Length && k < count; i++)
        {
            if (c.Intervals.Length > 4 && i == 2)
                continue;
            notes[k++] = InWindow((c.Root + c.Intervals[i]) % 12, low);
        }
        Array.Sort(notes);
        return notes;
    }

    private static void PlayLine(VoiceRenderer voices, InstrumentSpec ins, NoteEvent[] line, Timing timing, double sectionBeat,
        ref SynthRandom rng, float[] mix, float[] rev, float[] echo)
    {
        foreach (NoteEvent n in line)
        {
            PlayNote(voices, ins, n.Midi + 12 * ins.Octave, timing, sectionBeat + n.Beat, n.Beats, n.Velocity, 0.004, ref rng, mix, rev, echo);
        }
    }

    private static void PlayNote(VoiceRenderer voices, InstrumentSpec ins, int midi, Timing timing, double beat, double beats, float velocity,
        double jitterSeconds, ref SynthRandom rng, float[] mix, float[] rev, float[] echo)
    {
        int start = timing.SampleAt(beat) + (int)(rng.NextSigned() * jitterSeconds * Dsp.SampleRate);
        int end = timing.SampleAt(beat + beats);
        // Notes let go a hair before the next one starts, as a player's fingers do.
        int gate = Math.Max(Dsp.Samples(0.02), end - start - Dsp.Samples(0.015));
        float vel = velocity * (0.94f + 0.12f * rng.NextFloat());
        voices.Render(ins, midi, Math.Max(0, start), gate, vel, mix, rev, echo, ref rng);
    }

    private static void PlayDrums(DrumPart part, DrumSynth.Kit kit, Song song, Timing timing, double barBeat, int barIndex,
        ref SynthRandom rng, float[] mix, float[] rev)
    {
        float volume = (float)song.Drums!.Volume;
        float send = (float)song.Drums.Reverb;
        foreach ((DrumVoice voice, DrumBar[] bars) in part.Voices)
        {
            float[] steps = bars[barIndex % bars.Length].Steps;
            double stepBeats = song.BeatsPerBar / (double)steps.Length;
            for (int i = 0; i < steps.Length; i++)
            {
                float hit = steps[i];
                if (hit == 0f)
                    continue;
                float[] sample = voice switch
                {
                    DrumVoice.Kick => kit.Kick,
                    DrumVoice.Snare => kit.Snare,
                    DrumVoice.Rim => kit.Rim,
                    _ => hit < 0 ? kit.OpenHat : kit.Hat,
                };
                int start = timing.SampleAt(barBeat + i * stepBeats) + (int)(rng.NextSigned() * 0.002 * Dsp.SampleRate);
                float gain = MathF.Abs(hit) * volume * (0.92f + 0.16f * rng.NextFloat());
                DrumSynth.Mix(sample, Math.Max(0, start), gain, mix, rev, send);
            }
        }
    }

    private static void RemoveDc(float[] buffer)
    {
        // One-pole high-pass at ~20 Hz: stacked bass notes and kicks can leave an offset.
        float a = Dsp.OnePoleCoefficient(20);
        float lp = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            lp += a * (buffer[i] - lp);
            buffer[i] -= lp;
        }
    }

    /// <summary>Beat → sample, with swing: off-beats of the swing unit come late.</summary>
    private readonly struct Timing(Song song)
    {
        private readonly double samplesPerBeat = song.SecondsPerBeat * Dsp.SampleRate;
        private readonly double swing = song.Swing;
        private readonly double unit = song.SwingUnit * 2; // a long–short pair

        public int SampleAt(double beat)
        {
            if (swing > 0)
            {
                double pairs = beat / unit;
                double whole = Math.Floor(pairs + 1e-9);
                double p = pairs - whole;
                double half = 0.5 * (1 + swing);
                p = p < 0.5 ? p / 0.5 * half : half + (p - 0.5) / 0.5 * (1 - half);
                beat = (whole + p) * unit;
            }
            return (int)Math.Round(beat * samplesPerBeat);
        }
    }
}

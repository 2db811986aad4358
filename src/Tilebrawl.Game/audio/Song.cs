namespace Tilebrawl.Game.Audio;

/// <summary>Oscillator of an instrument.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    /// <summary>Square wave, band-limited, usually softened by <see cref="InstrumentSpec.Cutoff"/>.</summary>
    Square,
    /// <summary>Pulse wave with duty cycle <see cref="InstrumentSpec.Duty"/> (chiptune leads).</summary>
    Pulse,
    Saw,
    /// <summary>Plucked string (Karplus–Strong); rings for <see cref="InstrumentSpec.Decay"/>.</summary>
    Pluck,
    /// <summary>Two-operator FM: electric piano, vibes and bells.</summary>
    Fm,
}

/// <summary>
/// How one part sounds. Times in seconds, <see cref="Cutoff"/> in Hz (0 = no filter),
/// <see cref="Detune"/> and <see cref="Vibrato"/> in cents, volumes and sends 0..1.
/// </summary>
public sealed record InstrumentSpec
{
    public Waveform Wave { get; init; } = Waveform.Triangle;
    public double Volume { get; init; } = 0.5;
    public double Attack { get; init; } = 0.005;
    public double Decay { get; init; } = 0.4;
    public double Sustain { get; init; } = 0.6;
    public double Release { get; init; } = 0.2;
    public double Cutoff { get; init; }
    /// <summary>Extra cutoff at the note's start, as a multiple of <see cref="Cutoff"/>, falling away over <see cref="Decay"/>.</summary>
    public double FilterEnv { get; init; }
    public double Duty { get; init; } = 0.5;
    public double Detune { get; init; }
    public double Vibrato { get; init; }
    public double VibratoRate { get; init; } = 5.0;
    public double VibratoDelay { get; init; } = 0.25;
    public double FmRatio { get; init; } = 1.0;
    public double FmIndex { get; init; } = 1.0;
    public double FmDecay { get; init; } = 0.5;
    /// <summary>Pluck only: how bright the pick is, 0 (thumb) .. 1 (pick).</summary>
    public double Brightness { get; init; } = 0.6;
    /// <summary>Octaves added to the written notes of a melody part.</summary>
    public int Octave { get; init; }
    /// <summary>Lowest MIDI note of the octave window that chord and bass notes are placed in.</summary>
    public int Low { get; init; } = 55;
    /// <summary>Delay between the notes of a chord, low to high (a guitar strum).</summary>
    public double Strum { get; init; }
    public double Echo { get; init; }
    public double Reverb { get; init; }
}

public enum DrumKit
{
    /// <summary>Soft acoustic kit.</summary>
    Soft,
    /// <summary>Brushes and shaker (bossa, jazz).</summary>
    Brush,
    /// <summary>Noise-channel drums of an old console.</summary>
    Chip,
    /// <summary>Dull, low-passed kit (lounge, lo-fi).</summary>
    Lofi,
}

public sealed record DrumSpec(DrumKit Kit, double Volume, double Reverb);

/// <summary>Song-wide effects. <see cref="EchoBeats"/> is the echo delay in beats.</summary>
public sealed record EffectSpec(double EchoBeats, double EchoFeedback, double EchoLevel, double ReverbSize, double ReverbDamp, double ReverbLevel);

/// <summary>A chord: root pitch class (0 = C), intervals above the root, optional bass pitch class.</summary>
public sealed record Chord(string Symbol, int Root, int[] Intervals, int Bass);

/// <summary>A written note; <see cref="Beat"/> counts from the start of its section.</summary>
public readonly record struct NoteEvent(double Beat, double Beats, int Midi, float Velocity);

public enum ToneKind
{
    /// <summary>The whole chord voicing.</summary>
    Chord,
    /// <summary>The n-th note of the voicing, low to high (arpeggios).</summary>
    Index,
    /// <summary>A chord degree: 1 root, 3 third, 5 fifth, 7 seventh, 8 octave, -5 fifth below.</summary>
    Degree,
    /// <summary>A semitone below the next chord's root (a walking bass lead-in).</summary>
    Approach,
}

/// <summary>A step of a one-bar accompaniment pattern; <see cref="Beat"/> counts from the bar's start.</summary>
public readonly record struct PatternEvent(double Beat, double Beats, ToneKind Kind, int Value, float Velocity);

public enum DrumVoice
{
    Kick,
    Snare,
    Hat,
    Rim,
}

/// <summary>One bar of one drum voice: hit strength per step, 0 for none; negative = open hat.</summary>
public sealed record DrumBar(float[] Steps);

public sealed record DrumPart(IReadOnlyDictionary<DrumVoice, DrumBar[]> Voices);

/// <summary>Replacements for the last bar of a section (an ending or a fill).</summary>
public sealed record SectionEnding(PatternEvent[]? Bass, PatternEvent[]? Keys, DrumPart? Drums);

public sealed record Section(
    string Name,
    Chord[][] Bars,
    NoteEvent[] Melody,
    NoteEvent[] Counter,
    PatternEvent[][] Bass,
    PatternEvent[][] Keys,
    DrumPart? Drums,
    SectionEnding? Last);

/// <summary>A song of the play list, as read from its JSON file by <see cref="SongLoader"/>.</summary>
public sealed record Song(
    string FileName,
    string Title,
    string Key,
    double Tempo,
    int BeatsPerBar,
    double Swing,
    double SwingUnit,
    uint Seed,
    IReadOnlyDictionary<string, InstrumentSpec> Instruments,
    DrumSpec? Drums,
    EffectSpec Effects,
    IReadOnlyDictionary<string, Section> Sections,
    string[] Form)
{
    /// <summary>Time left after the last bar for the final chord and the reverb to die away.</summary>
    public const double TailSeconds = 2.5;

    public int TotalBars => Form.Sum(name => Sections[name].Bars.Length);

    public double SecondsPerBeat => 60.0 / Tempo;

    public double MusicSeconds => TotalBars * BeatsPerBar * SecondsPerBeat;

    /// <summary>Length of the rendered clip in seconds.</summary>
    public double Length => MusicSeconds + TailSeconds;
}

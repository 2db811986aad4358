namespace Tilebrawl.Game.Audio;

/// <summary>The effect clips of the dominoes game, under the names the sound player uses.</summary>
public sealed record SoundSet(
    SynthClip Click,
    SynthClip[] DominoTouch,
    SynthClip Win,
    SynthClip Cash,
    SynthClip Match,
    SynthClip Locked,
    SynthClip Hint)
{
    /// <summary>Every clip, tile clacks included.</summary>
    public IEnumerable<SynthClip> All => [Click, .. DominoTouch, Win, Cash, Match, Locked, Hint];
}

/// <summary>
/// Synthesises the sound effects. Every clip comes from a fixed seed, so the same call gives
/// the same samples on every run and every machine. Rendering all of them takes a few
/// milliseconds; call <see cref="CreateAll"/> once at start-up and share the result.
/// </summary>
public static class SoundBank
{
    /// <summary>Names accepted by <c>PlaySound</c>; "domino" picks one of the tile clacks.</summary>
    public static IReadOnlyList<string> EffectNames { get; } = ["click", "domino", "win", "cash", "match", "locked", "hint"];

    public const int DominoClipCount = 5;

    public static SoundSet CreateAll() =>
        new(Click(), DominoClacks(), Win(), Cash(), Match(), Locked(), Hint());

    /// <summary>A named effect; "domino" gives the first clack. Null for an unknown name.</summary>
    public static SynthClip? Create(string name) => name switch
    {
        "click" => Click(),
        "domino" => DominoClack(0),
        "win" => Win(),
        "cash" => Cash(),
        "match" => Match(),
        "locked" => Locked(),
        "hint" => Hint(),
        _ => null,
    };

    /// <summary>A soft button click: a short filtered tick with a little woody body.</summary>
    public static SynthClip Click()
    {
        var c = new ClipBuilder(0.07, 11);
        c.Noise(0, 0.006, 0.5, 0.006, 1200, 6000);
        c.Mode(0, 2350, 0.5, 0.018);
        c.Mode(0, 1180, 0.35, 0.03);
        c.Mode(0, 3900, 0.12, 0.01);
        return c.Finish("click", 0.5f);
    }

    public static SynthClip[] DominoClacks()
    {
        var clips = new SynthClip[DominoClipCount];
        for (int i = 0; i < clips.Length; i++)
            clips[i] = DominoClack(i);
        return clips;
    }

    // Per clack: body pitch (Hz), table thump (Hz), bounce delay (s, 0 = none), bounce strength.
    private static readonly (double Body, double Thump, double Bounce, double BounceLevel)[] Clacks =
    [
        (1720, 210, 0, 0),
        (1960, 240, 0.028, 0.3),
        (1540, 185, 0, 0),
        (2230, 255, 0.036, 0.22),
        (1830, 200, 0.022, 0.4),
    ];

    /// <summary>
    /// A tile set down on the table: a bright noise transient, the tile's own ringing modes
    /// (inharmonic, like a small ceramic bar), the dull thump of the table, and on some a
    /// small bounce.
    /// </summary>
    public static SynthClip DominoClack(int variant)
    {
        (double body, double thump, double bounce, double bounceLevel) = Clacks[((variant % Clacks.Length) + Clacks.Length) % Clacks.Length];
        var c = new ClipBuilder(0.2, 100u + (uint)variant);
        Knock(c, 0, body, thump, 1.0);
        if (bounce > 0)
            Knock(c, bounce, body * 1.015, thump, bounceLevel);
        return c.Finish($"domino{variant + 1}", 0.8f);
    }

    private static void Knock(ClipBuilder c, double at, double body, double thump, double level)
    {
        c.Noise(at, 0.004, 0.9 * level, 0.004, 1800, 9000);
        c.Mode(at, body, 0.55 * level, 0.055);
        c.Mode(at, body * 1.59, 0.32 * level, 0.04);
        c.Mode(at, body * 2.41, 0.2 * level, 0.028);
        c.Mode(at, body * 3.17, 0.1 * level, 0.018);
        c.Mode(at, thump, 0.45 * level, 0.07);
    }

    private static readonly InstrumentSpec Brass = new()
    {
        Wave = Waveform.Saw,
        Volume = 0.5,
        Attack = 0.015,
        Decay = 0.4,
        Sustain = 0.7,
        Release = 0.3,
        Cutoff = 1100,
        FilterEnv = 3,
        Detune = 9,
    };

    private static readonly InstrumentSpec Chime = new()
    {
        Wave = Waveform.Fm,
        Volume = 0.4,
        Attack = 0.001,
        Decay = 1.2,
        Sustain = 0,
        Release = 0.8,
        FmRatio = 3.5,
        FmIndex = 1.6,
        FmDecay = 0.5,
    };

    private static readonly InstrumentSpec Marimba = new()
    {
        Wave = Waveform.Fm,
        Volume = 0.6,
        Attack = 0.003,
        Decay = 0.45,
        Sustain = 0,
        Release = 0.12,
        FmRatio = 4,
        FmIndex = 1.4,
        FmDecay = 0.06,
    };

    private static readonly InstrumentSpec SoftPluck = new()
    {
        Wave = Waveform.Pluck,
        Volume = 0.55,
        Attack = 0.001,
        Decay = 0.9,
        Release = 0.3,
        Brightness = 0.45,
    };

    /// <summary>Game won: a brass arpeggio up to a held major chord, with bells sparkling on top.</summary>
    public static SynthClip Win()
    {
        var c = new ClipBuilder(1.6, 21);
        int[] run = [67, 72, 76, 79]; // G4 C5 E5 G5
        for (int i = 0; i < run.Length; i++)
            c.Note(Brass, run[i], 0.1 * i, 0.11, 0.75f + 0.05f * i);
        foreach (int m in new[] { 72, 76, 79, 84 })
            c.Note(Brass, m, 0.42, 0.75, 0.8f);
        c.Note(Brass with { Cutoff = 500, Volume = 0.6 }, 48, 0.42, 0.75, 0.8f);
        c.Note(Chime, 88, 0.44, 0.1, 0.6f);
        c.Note(Chime, 91, 0.54, 0.1, 0.55f);
        c.Note(Chime, 96, 0.64, 0.1, 0.5f);
        c.Room(0.55, 0.4, 0.5f);
        return c.Finish("win", 0.85f);
    }

    /// <summary>
    /// Not enough stars: the clunk of a till drawer that stays shut, then two coins falling a
    /// third, a little dull, so it reads as "not quite".
    /// </summary>
    public static SynthClip Cash()
    {
        var c = new ClipBuilder(0.75, 31);
        c.Noise(0, 0.012, 0.6, 0.01, 700, 5000);
        c.Mode(0, 320, 0.4, 0.05);
        c.Mode(0.004, 1250, 0.25, 0.03);
        Coin(c, 0.05, 1760, 0.7);
        Coin(c, 0.2, 1397, 0.6);
        c.Room(0.3, 0.5, 0.25f);
        return c.Finish("cash", 0.75f);
    }

    private static void Coin(ClipBuilder c, double at, double f, double level)
    {
        c.Noise(at, 0.003, 0.4 * level, 0.003, 3000, 12000);
        c.Mode(at, f, 0.5 * level, 0.32);
        c.Mode(at, f * 2.39, 0.25 * level, 0.18);
        c.Mode(at, f * 3.87, 0.12 * level, 0.08);
    }

    /// <summary>All Fives score: three bell notes of a major chord, quickly rising.</summary>
    public static SynthClip Match()
    {
        var c = new ClipBuilder(1.1, 41);
        int[] notes = [88, 92, 95]; // E6 G#6 B6
        for (int i = 0; i < notes.Length; i++)
            c.Note(Chime, notes[i], 0.075 * i, 0.1, 0.7f);
        c.Note(Chime with { FmIndex = 0.4, Volume = 0.25, Decay = 0.9 }, 76, 0, 0.2, 0.6f);
        c.Room(0.5, 0.35, 0.4f);
        return c.Finish("match", 0.8f);
    }

    /// <summary>An item is locked: two soft, low wooden notes, falling a fourth.</summary>
    public static SynthClip Locked()
    {
        var c = new ClipBuilder(0.65, 51);
        c.Note(Marimba, 62, 0, 0.12, 0.7f);    // D4
        c.Note(Marimba, 57, 0.16, 0.3, 0.75f); // A3
        c.Room(0.3, 0.5, 0.2f);
        return c.Finish("locked", 0.5f);
    }

    /// <summary>A gentle plucked note with a faint bell an octave and a fifth above.</summary>
    public static SynthClip Hint()
    {
        var c = new ClipBuilder(0.9, 61);
        c.Note(SoftPluck, 81, 0, 0.6, 0.8f); // A5
        c.Note(Chime with { FmIndex = 0.8, Volume = 0.18 }, 88, 0.01, 0.1, 0.6f);
        c.Room(0.45, 0.4, 0.3f);
        return c.Finish("hint", 0.65f);
    }
}

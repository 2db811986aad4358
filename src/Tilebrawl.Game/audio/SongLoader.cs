/*
 * Turns the text of JSON song files into checked Song records that the Sequencer can render
 * without checking them again. LoadFolder hands each file's text to TryParse, which runs Parse and
 * turns a SongFormatException into false plus a message. Parse reads instruments and drums before
 * sections, because a section's parts are checked against them, and resolves the form last. Each
 * JSON object is read through a Fields wrapper that notes the names asked for; its Done call
 * rejects the rest, so it has to follow the last read of that object.
 */
using System.Globalization;
using System.Text.Json;

namespace Tilebrawl.Game.Audio;

/// <summary>
/// Reads a song file (Resources/Music/*.json). Every field is checked; an unknown field or a
/// value out of range rejects the whole file with a message naming the file and the field
/// path, e.g. <c>Music/02-pixel-picnic.json: field "sections.A.melody": bar 3 lasts 3.5 beats, expected 4</c>.
///
/// Format (all times in beats unless said otherwise):
/// <code>
/// { "title": "…", "key": "D major", "tempo": 126, "beatsPerBar": 4,
///   "swing": 0, "swingUnit": 0.5, "seed": 7,                      (optional)
///   "instruments": { "lead": {…}, "counter": {…}, "keys": {…}, "bass": {…} },
///   "drums": { "kit": "brush", "volume": 0.5, "reverb": 0.1 },
///   "effects": { "echoBeats": 0.75, "echoFeedback": 0.3, "echoLevel": 0.4,
///                "reverbSize": 0.7, "reverbDamp": 0.4, "reverbLevel": 0.5 },
///   "sections": { "A": {
///       "chords": "Dmaj7 | Em7 A7 | …",            one or more chords per bar, split evenly
///       "melody": "F#5:1.5 A5:0.5 -:2 | r:4 | …",  note:beats, r = rest, - = tie; same bars as chords
///       "counter": "…",                             a second line, same notation
///       "bass": "1:1.5 5:0.5 5:1.5 a:0.5",         per bar, cycled: degrees 1 3 5 7 8 -5, a = approach
///       "keys": "c:1 r:0.5 c:0.5 | 1:0.5 2:0.5 …", per bar, cycled: c = chord, 1..8 = voicing note
///       "drums": { "kick": "x.....x.x.....x.", "snare": "…", "hat": "…", "rim": "…" },
///       "last": { "bass": "…", "keys": "…", "drums": {…} } } },  replaces the section's last bar
///   "form": ["intro", "A", "B", "A", "outro"] }
/// </code>
/// Drum steps: '.' none, 'g' ghost, 'x' hit, 'X' accent, 'o' open hat; a bar is any number of steps.
/// A note or step may end in '!' (accent) or '?' (soft).
/// </summary>
public static class SongLoader
{
    /// <summary>
    /// Any other name under "instruments" is left unread and so rejected by Done. The Sequencer
    /// looks instruments up by these same strings.
    /// </summary>
    private static readonly string[] InstrumentRoles = ["lead", "counter", "keys", "bass"];

    /// <summary>
    /// Semitones above the root, keyed by the text after the root letter; case matters. The order
    /// inside an array matters too: the Sequencer's bass takes entry 1 as degree 3, entry 2 as
    /// degree 5 and entry 3 as degree 7, and its voicing drops entry 2 from five-note chords.
    /// Chords share these arrays, so they must not be modified.
    /// </summary>
    private static readonly Dictionary<string, int[]> ChordQualities = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["m7b5"] = [0, 3, 6, 10],
        ["dim"] = [0, 3, 6],
        ["dim7"] = [0, 3, 6, 9],
        ["aug"] = [0, 4, 8],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["7sus4"] = [0, 5, 7, 10],
        ["6"] = [0, 4, 7, 9],
        ["m6"] = [0, 3, 7, 9],
        ["add9"] = [0, 4, 7, 14],
        ["9"] = [0, 4, 7, 10, 14],
        ["maj9"] = [0, 4, 7, 11, 14],
        ["m9"] = [0, 3, 7, 10, 14],
        ["7b9"] = [0, 4, 7, 10, 13],
        ["13"] = [0, 4, 7, 10, 21],
    };

    /// <summary>Reads every *.json of <paramref name="musicDir"/> in file-name order; bad files are logged and skipped.</summary>
    public static List<Song> LoadFolder(string musicDir, Action<string>? log = null)
    {
        var songs = new List<Song>();
        string[] files;
        try
        {
            // A missing folder counts as an empty one, so it gets the "no song files" message
            // below and not an exception.
            files = Directory.Exists(musicDir) ? Directory.GetFiles(musicDir, "*.json") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Music: cannot list {musicDir}: {e.Message}");
            return songs;
        }
        if (files.Length == 0)
            log?.Invoke($"Music: no song files in {musicDir}");
        // Ordinal order compares characters, not numbers: "10-x.json" comes before "2-x.json", so
        // number prefixes need leading zeros.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string path in files)
        {
            // The prefix is fixed, whatever musicDir is. This label starts every message about the
            // file and becomes Song.FileName.
            string name = "Music/" + Path.GetFileName(path);
            string json;
            try
            {
                json = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Invoke($"{name}: cannot be read: {e.Message}");
                continue;
            }
            if (TryParse(json, name, out Song? song, out string error))
                songs.Add(song);
            else
                log?.Invoke(error);
        }
        return songs;
    }

    public static bool TryParse(string json, string fileName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Song? song, out string error)
        => SongFormatException.Try(() => Parse(json, fileName), out song, out error);

    /// <summary>
    /// The file argument is only a label for messages and Song.FileName; nothing is opened here.
    /// </summary>
    private static Song Parse(string json, string file)
    {
        // The Fields objects below look into this document and are usable only until it is
        // disposed, so the Song must hold plain copied values and no JsonElement.
        using (var doc = SongFormatException.OpenJson(json, file))
        {
            var root = new Fields(doc.RootElement, file, "");
            string title = root.Text("title");
            string key = root.Text("key");
            double tempo = root.Number("tempo", 40, 220);
            int beatsPerBar = root.Int("beatsPerBar", 2, 7, 4);
            // The Sequencer gives the first half of each swing pair 0.5 * (1 + swing) of its
            // length, so the top value 0.5 makes a 0.75 to 0.25 split.
            double swing = root.Number("swing", 0, 0.5, 0);
            double swingUnit = root.Number("swingUnit", 0.25, 1, 0.5);
            // Without a seed the title supplies one, so retitling such a song also changes its
            // timing and velocity variations. The mask keeps 31 bits, which makes the value a
            // non-negative int, the same range a written seed may have.
            uint seed = (uint)root.Int("seed", 0, int.MaxValue, (int)(SynthRandom.SeedFrom(title) & 0x7FFFFFFF));

            var instruments = new Dictionary<string, InstrumentSpec>(StringComparer.Ordinal);
            Fields ins = root.Object("instruments");
            foreach (string role in InstrumentRoles)
            {
                // A role may be absent; that only becomes an error when a section writes a part
                // for it.
                if (ins.TryObject(role, out Fields spec))
                    instruments[role] = ReadInstrument(spec);
            }
            ins.Done();

            DrumSpec? drums = null;
            if (root.TryObject("drums", out Fields d))
            {
                drums = new DrumSpec(d.Enum<DrumKit>("kit"), d.Number("volume", 0, 1, 0.5), d.Number("reverb", 0, 1, 0.1));
                d.Done();
            }

            // With no "effects" object both levels are 0 and the mix stays dry. Inside an object
            // the defaults differ: an empty one gets echoLevel 0.4, echoFeedback 0.3 and
            // reverbLevel 0.4.
            EffectSpec effects = new(0.75, 0, 0, 0.6, 0.4, 0);
            if (root.TryObject("effects", out Fields fx))
            {
                effects = new EffectSpec(
                    fx.Number("echoBeats", 0.125, 4, 0.75),
                    fx.Number("echoFeedback", 0, 0.9, 0.3),
                    fx.Number("echoLevel", 0, 1, 0.4),
                    fx.Number("reverbSize", 0, 1, 0.6),
                    fx.Number("reverbDamp", 0, 1, 0.4),
                    fx.Number("reverbLevel", 0, 1, 0.4));
                fx.Done();
            }

            var sections = new Dictionary<string, Section>(StringComparer.Ordinal);
            Fields secs = root.Object("sections");
            foreach (string name in secs.Names())
            {
                // Asking for the section by name also marks it as read, which is why section names
                // can be free text and still pass secs.Done().
                Fields s = secs.Object(name);
                sections[name] = ReadSection(name, s, beatsPerBar, instruments, drums);
            }
            secs.Done();
            if (sections.Count == 0)
                throw secs.Fail("sections", "needs at least one section");

            string[] form = root.TextArray("form");
            if (form.Length == 0)
                throw root.Fail("form", "needs at least one section name");
            for (int i = 0; i < form.Length; i++)
            {
                // This has to come before song.Length is read, since TotalBars indexes Sections
                // with each form entry and would throw on an unknown name. A section that the form
                // never uses is accepted.
                if (!sections.ContainsKey(form[i]))
                    throw root.Fail($"form[{i}]", $"names no section (\"{form[i]}\")");
            }
            root.Done();

            var song = new Song(file, title, key, tempo, beatsPerBar, swing, swingUnit, seed, instruments, drums, effects, sections, form);
            // Length includes the 2.5 s tail. At tempo 120 with 4 beats a bar lasts 2 s, so 148
            // bars (298.5 s) pass and 149 (300.5 s) fail. The limit also bounds the buffers the
            // Sequencer allocates from this length.
            if (song.Length > 300)
                throw root.Fail("form", $"makes the song {song.Length:0} s long; at most 300 s");
            return song;
        }
    }

    internal static InstrumentSpec ReadInstrument(Fields f)
    {
        // Only "wave" is required. The fallbacks repeat the initial values in InstrumentSpec, and
        // since every property is set here, these are the ones a loaded song gets; change both
        // together. The default Low of 55 holds for the bass as well, so a deeper bass must state
        // its own.
        var spec = new InstrumentSpec
        {
            Wave = f.Enum<Waveform>("wave"),
            Volume = f.Number("volume", 0, 1, 0.5),
            Attack = f.Number("attack", 0, 5, 0.005),
            Decay = f.Number("decay", 0.001, 10, 0.4),
            Sustain = f.Number("sustain", 0, 1, 0.6),
            Release = f.Number("release", 0.001, 10, 0.2),
            Cutoff = f.Number("cutoff", 0, 20000, 0),
            FilterEnv = f.Number("filterEnv", 0, 20, 0),
            Duty = f.Number("duty", 0.05, 0.95, 0.5),
            Detune = f.Number("detune", 0, 50, 0),
            Vibrato = f.Number("vibrato", 0, 100, 0),
            VibratoRate = f.Number("vibratoRate", 0.1, 15, 5),
            VibratoDelay = f.Number("vibratoDelay", 0, 5, 0.25),
            FmRatio = f.Number("fmRatio", 0.25, 16, 1),
            FmIndex = f.Number("fmIndex", 0, 10, 1),
            FmDecay = f.Number("fmDecay", 0.01, 10, 0.5),
            Brightness = f.Number("brightness", 0, 1, 0.6),
            Octave = f.Int("octave", -3, 3, 0),
            Low = f.Int("low", 24, 84, 55),
            Strum = f.Number("strum", 0, 0.1, 0),
            Echo = f.Number("echo", 0, 1, 0),
            Reverb = f.Number("reverb", 0, 1, 0),
        };
        f.Done();
        return spec;
    }

    /// <summary>
    /// The chords fix the section's length in bars. Melody and counter must match that count, while
    /// bass, keys and drums may have any number of bars, because the Sequencer cycles them by bar
    /// index.
    /// </summary>
    private static Section ReadSection(string name, Fields s, int beatsPerBar, Dictionary<string, InstrumentSpec> instruments, DrumSpec? drums)
    {
        string chordsText = s.Text("chords");
        Chord[][] bars = ParseChords(chordsText, s, "chords");

        NoteEvent[] melody = [];
        NoteEvent[] counter = [];
        // The field and the instrument differ in name here: "melody" is played by "lead". Has does
        // not mark the field as read; the Text call inside ReadLine does.
        if (s.Has("melody"))
            melody = ReadLine(s, "melody", "lead", bars.Length, beatsPerBar, instruments);
        if (s.Has("counter"))
            counter = ReadLine(s, "counter", "counter", bars.Length, beatsPerBar, instruments);

        PatternEvent[][] bass = [];
        PatternEvent[][] keys = [];
        if (s.Has("bass"))
            bass = ReadPattern(s, "bass", "bass", beatsPerBar, instruments, bassTones: true);
        if (s.Has("keys"))
            keys = ReadPattern(s, "keys", "keys", beatsPerBar, instruments, bassTones: false);

        DrumPart? drumPart = null;
        if (s.TryObject("drums", out Fields df))
            drumPart = ReadDrums(df, drums);

        SectionEnding? last = null;
        if (s.TryObject("last", out Fields lf))
        {
            // A part missing from "last" stays null, which tells the Sequencer to keep the
            // section's usual pattern for that part in the last bar.
            PatternEvent[]? lb = lf.Has("bass") ? Single(ReadPattern(lf, "bass", "bass", beatsPerBar, instruments, true), lf, "bass") : null;
            PatternEvent[]? lk = lf.Has("keys") ? Single(ReadPattern(lf, "keys", "keys", beatsPerBar, instruments, false), lf, "keys") : null;
            DrumPart? ld = lf.TryObject("drums", out Fields ldf) ? ReadDrums(ldf, drums) : null;
            lf.Done();
            last = new SectionEnding(lb, lk, ld);
        }
        s.Done();
        return new Section(name, bars, melody, counter, bass, keys, drumPart, last);
    }

    /// <summary>
    /// An ending covers one bar, so a '|' in its text is refused here instead of the extra bars
    /// being dropped.
    /// </summary>
    private static PatternEvent[] Single(PatternEvent[][] bars, Fields f, string field) =>
        bars.Length == 1 ? bars[0] : throw f.Fail(field, $"must be one bar, has {bars.Length}");

    private static Chord[][] ParseChords(string text, Fields f, string field)
    {
        // Empty pieces are kept, so a leading, trailing or doubled '|' makes a bar with 0 chords
        // and is rejected. Every bar thus has at least one chord, which the Sequencer needs when
        // it takes the next bar's first chord.
        string[] barTexts = text.Split('|');
        var bars = new Chord[barTexts.Length][];
        for (int b = 0; b < barTexts.Length; b++)
        {
            string[] symbols = barTexts[b].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (symbols.Length is 0 or > 4)
                throw f.Fail(field, $"bar {b + 1} needs 1 to 4 chords, has {symbols.Length}");
            bars[b] = new Chord[symbols.Length];
            for (int i = 0; i < symbols.Length; i++)
                bars[b][i] = ParseChord(symbols[i]) ?? throw f.Fail(field, $"bar {b + 1}: \"{symbols[i]}\" is not a chord this player knows");
        }
        return bars;
    }

    /// <summary>
    /// Returns null for anything unknown, and the caller adds the bar number. "A7/C#" splits into
    /// "A7" and "C#": root 9, intervals 0 4 7 10, bass 1.
    /// </summary>
    internal static Chord? ParseChord(string symbol)
    {
        string main = symbol;
        // Marks a chord without a slash; its bass becomes the root below. Real pitch classes are 0
        // to 11.
        int bass = -1;
        int slash = symbol.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            main = symbol[..slash];
            // The note must fill all the text after the slash: in "C/Gm" one character of two is
            // used, so the chord is refused.
            if (!TryPitchClass(symbol[(slash + 1)..], out bass, out int used) || used != symbol.Length - slash - 1)
                return null;
        }
        if (!TryPitchClass(main, out int root, out int len))
            return null;
        // The whole remainder has to match a quality. A 'b' or '#' straight after the letter has
        // already been taken as part of the root, so "Bb7" is root 10 with "7".
        if (!ChordQualities.TryGetValue(main[len..], out int[]? intervals))
            return null;
        return new Chord(symbol, root, intervals, bass < 0 ? root : bass);
    }

    /// <summary>Reads a note letter with optional '#' or 'b' at the start of <paramref name="s"/>.</summary>
    private static bool TryPitchClass(string s, out int pc, out int length)
    {
        pc = 0;
        length = 0;
        if (s.Length == 0)
            return false;
        int basePc = s[0] switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (basePc < 0)
            return false;
        length = 1;
        if (s.Length > 1 && (s[1] == '#' || s[1] == 'b'))
        {
            basePc += s[1] == '#' ? 1 : -1;
            length = 2;
        }
        // Wraps the two notes that leave the octave: Cb is -1 and becomes 11, B# is 12 and becomes
        // 0. The octave crossing is lost here, which ParseNote has to allow for.
        pc = (basePc + 12) % 12;
        return true;
    }

    private static NoteEvent[] ReadLine(Fields s, string field, string role, int barCount, int beatsPerBar, Dictionary<string, InstrumentSpec> instruments)
    {
        if (!instruments.ContainsKey(role))
            throw s.Fail(field, $"is played by instrument \"{role}\", which \"instruments\" does not define");
        string text = s.Text(field);
        string[] barTexts = text.Split('|');
        // The Sequencer starts the next section after the chords' bars, so a line of another
        // length would overlap it or stop short.
        if (barTexts.Length != barCount)
            throw s.Fail(field, $"has {barTexts.Length} bars, the chords have {barCount}");

        var notes = new List<NoteEvent>();
        // Counts from the start of the section and runs on through the bars, unlike the per-bar
        // count in ReadPattern.
        double beat = 0;
        for (int b = 0; b < barTexts.Length; b++)
        {
            double barStart = b * beatsPerBar;
            foreach (string token in barTexts[b].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                (string head, double beats, float vel) = SplitToken(token, s, field, b);
                if (head == "r")
                {
                    // rest
                }
                else if (head == "-")
                {
                    // A tie needs the last note to end exactly where the tie begins, so a rest in
                    // between breaks it. As notes and beat outlive the bar, a tie may open a bar
                    // and lengthen a note of the one before. The tolerance absorbs rounding from
                    // lengths such as 1/3.
                    if (notes.Count == 0 || Math.Abs(notes[^1].Beat + notes[^1].Beats - beat) > 1e-9)
                        throw s.Fail(field, $"bar {b + 1}: \"{token}\" ties to nothing");
                    // In "F#5:1.5 A5:0.5 -:2" the A5 starts at 1.5 and grows from 0.5 to 2.5
                    // beats. An accent on the tie itself has no effect.
                    notes[^1] = notes[^1] with { Beats = notes[^1].Beats + beats };
                }
                else
                {
                    int midi = ParseNote(head);
                    // Also catches the -1 that ParseNote returns for unreadable text. The range
                    // applies to the written note; the instrument's Octave shift is added later,
                    // in the Sequencer.
                    if (midi < 24 || midi > 108)
                        throw s.Fail(field, $"bar {b + 1}: \"{token}\" is not a note from C1 to C8 (like \"F#5:0.5\")");
                    notes.Add(new NoteEvent(beat, beats, midi, vel));
                }
                beat += beats;
            }
            CheckBar(beat - barStart, beatsPerBar, s, field, b);
            // Starts the next bar on the exact bar line, so tiny rounding errors within bars do
            // not add up over the section.
            beat = barStart + beatsPerBar;
        }
        return [.. notes];
    }

    /// <summary>
    /// Every bar is timed from its own beat 0, because the Sequencer repeats the bars in turn.
    /// Split yields at least one bar, so an empty array can only mean that the section has no such
    /// part.
    /// </summary>
    private static PatternEvent[][] ReadPattern(Fields s, string field, string role, int beatsPerBar, Dictionary<string, InstrumentSpec> instruments, bool bassTones)
    {
        if (!instruments.ContainsKey(role))
            throw s.Fail(field, $"is played by instrument \"{role}\", which \"instruments\" does not define");
        string[] barTexts = s.Text(field).Split('|');
        var bars = new PatternEvent[barTexts.Length][];
        for (int b = 0; b < barTexts.Length; b++)
        {
            var events = new List<PatternEvent>();
            double beat = 0;
            foreach (string token in barTexts[b].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                (string head, double beats, float vel) = SplitToken(token, s, field, b);
                if (head != "r")
                {
                    PatternEvent e = bassTones ? BassTone(head) : KeysTone(head);
                    // int.MinValue is the "not a tone" mark of both tone readers. A plain negative
                    // test would not do, since -5 is a valid bass degree.
                    if (e.Value == int.MinValue)
                    {
                        string allowed = bassTones ? "1 3 5 7 8 -5 a r" : "c 1..8 r";
                        throw s.Fail(field, $"bar {b + 1}: \"{token}\" is not one of {allowed}");
                    }
                    // The tone readers fill in only Kind and Value; timing and velocity come from
                    // the token here.
                    events.Add(e with { Beat = beat, Beats = beats, Velocity = vel });
                }
                beat += beats;
            }
            CheckBar(beat, beatsPerBar, s, field, b);
            bars[b] = [.. events];
        }
        return bars;
    }

    /// <summary>
    /// The 0 of an approach note is never used as a degree: the Sequencer checks Kind first and
    /// works out the pitch from the next chord's bass.
    /// </summary>
    private static PatternEvent BassTone(string head) => head switch
    {
        "a" => new PatternEvent(0, 0, ToneKind.Approach, 0, 1),
        "1" or "3" or "5" or "7" or "8" or "-5" => new PatternEvent(0, 0, ToneKind.Degree, int.Parse(head, CultureInfo.InvariantCulture), 1),
        _ => new PatternEvent(0, 0, ToneKind.Degree, int.MinValue, 1),
    };

    private static PatternEvent KeysTone(string head)
    {
        if (head == "c")
            return new PatternEvent(0, 0, ToneKind.Chord, 0, 1);
        // Stored from 0. Numbers past the voicing's size climb an octave in the Sequencer: on a
        // three-note chord "5" is stored as 4, giving note 4 % 3 = 1, raised 4 / 3 = 1 octave.
        if (head.Length == 1 && head[0] >= '1' && head[0] <= '8')
            return new PatternEvent(0, 0, ToneKind.Index, head[0] - '1', 1);
        return new PatternEvent(0, 0, ToneKind.Index, int.MinValue, 1);
    }

    private static void CheckBar(double beats, int beatsPerBar, Fields s, string field, int bar)
    {
        // Loose enough for three "1/3" lengths to make a beat, but three times 0.333 falls 0.001
        // short and fails. An empty bar lasts 0 beats and fails too, so silence must be written as
        // a rest.
        if (Math.Abs(beats - beatsPerBar) > 1e-6)
            throw s.Fail(field, $"bar {bar + 1} lasts {beats.ToString("0.###", CultureInfo.InvariantCulture)} beats, expected {beatsPerBar}");
    }

    /// <summary>Splits "F#5:1.5!" into ("F#5", 1.5, accent). Beats may be a fraction ("1/3").</summary>
    private static (string Head, double Beats, float Velocity) SplitToken(string token, Fields s, string field, int bar)
    {
        // Velocity of an unmarked token. The mark must be the last character, after the length,
        // and just one is removed; a second stays in the text and makes the token invalid.
        float vel = 0.8f;
        string t = token;
        if (t.EndsWith('!'))
        {
            vel = 1f;
            t = t[..^1];
        }
        else if (t.EndsWith('?'))
        {
            vel = 0.55f;
            t = t[..^1];
        }
        int colon = t.IndexOf(':', StringComparison.Ordinal);
        string head = colon < 0 ? t : t[..colon];
        // A token without ':' lasts one beat, so "c" equals "c:1".
        double beats = 1;
        if (colon >= 0 && !TryBeats(t[(colon + 1)..], out beats))
            throw s.Fail(field, $"bar {bar + 1}: \"{token}\" has no valid length in beats after ':'");
        if (head.Length == 0)
            throw s.Fail(field, $"bar {bar + 1}: \"{token}\" has no note");
        return (head, beats, vel);
    }

    private static bool TryBeats(string text, out double beats)
    {
        beats = 0;
        int slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            // A divisor of zero or less is refused before dividing.
            if (!double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out double num) ||
                !double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double den) || den <= 0)
                return false;
            beats = num / den;
        }
        else if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out beats))
        {
            return false;
        }
        // NumberStyles.Float lets signs and exponents through, so the range is checked on the
        // result. NaN fails the first comparison and infinity the second.
        return beats > 0 && beats <= 64;
    }

    /// <summary>MIDI number of a note name such as "C4" (60), "F#5", "Bb3"; −1 when it is not one.</summary>
    internal static int ParseNote(string s)
    {
        // The pitch class is ignored, only the length of the letter part matters. With nothing
        // left after it there is no octave number, so "F#" alone is not a note.
        if (!TryPitchClass(s, out _, out int len) || len >= s.Length)
            return -1;
        // NumberStyles.None allows digits only, which rules out signs and spaces: "C-1" is not a
        // note.
        if (!int.TryParse(s[len..], NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 9)
            return -1;
        // Cb and B# belong to the neighbouring octave number.
        int letterPc = s[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, _ => 11 };
        // The shift is added unwrapped so that it can cross the octave: Cb4 is 5 * 12 + 0 - 1 =
        // 59, just below C4 at 60. The wrapped pitch class 11 would give 71.
        int shift = len == 2 ? (s[1] == '#' ? 1 : -1) : 0;
        return (octave + 1) * 12 + letterPc + shift;
    }

    private static DrumPart ReadDrums(Fields f, DrumSpec? spec)
    {
        if (spec is null)
            throw f.Fail("", "needs a \"drums\" kit at the top of the file");
        var voices = new Dictionary<DrumVoice, DrumBar[]>();
        // The field names are the lower-cased enum names, so a new DrumVoice value becomes a valid
        // field by itself. The Sequencer's switch would play it with the hat samples until it gets
        // a case of its own.
        foreach (DrumVoice v in Enum.GetValues<DrumVoice>())
        {
            string field = v.ToString().ToLowerInvariant();
            if (!f.Has(field))
                continue;
            string[] barTexts = f.Text(field).Split('|');
            var bars = new DrumBar[barTexts.Length];
            for (int b = 0; b < barTexts.Length; b++)
            {
                string steps = barTexts[b].Trim();
                // Each bar picks its own grid, as the Sequencer divides the bar by the step count:
                // in a 4-beat bar, 16 steps are 0.25 beat each and 12 steps are 1/3 beat.
                if (steps.Length == 0 || steps.Length > 64)
                    throw f.Fail(field, $"bar {b + 1} needs 1 to 64 steps");
                var hits = new float[steps.Length];
                for (int i = 0; i < steps.Length; i++)
                {
                    // The sign selects the sample and the size sets the gain, so -0.8 is an open
                    // hat at 0.8. Exactly 0 makes the Sequencer skip the step. NaN marks an
                    // invalid character, including 'o' on any voice but the hat.
                    hits[i] = steps[i] switch
                    {
                        '.' or '-' => 0f,
                        'g' => 0.35f,
                        'x' => 0.75f,
                        'X' => 1f,
                        'o' when v == DrumVoice.Hat => -0.8f,
                        _ => float.NaN,
                    };
                    if (float.IsNaN(hits[i]))
                        throw f.Fail(field, $"bar {b + 1}: step {i + 1} '{steps[i]}' is not one of . g x X{(v == DrumVoice.Hat ? " o" : "")}");
                }
                bars[b] = new DrumBar(hits);
            }
            voices[v] = bars;
        }
        f.Done();
        return new DrumPart(voices);
    }

    internal sealed class SongFormatException(string message) : Exception(message)
    {
        /// <summary>Runs a reader; a format fault comes back as false with its message instead of an exception.</summary>
        public static bool Try<T>(Func<T> read, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value, out string error) where T : class
        {
            try
            {
                // Only SongFormatException becomes a false result; any other exception from the
                // reader passes through to the caller.
                value = read();
                error = "";
                return true;
            }
            catch (SongFormatException e)
            {
                value = null;
                error = e.Message;
                return false;
            }
        }

        /// <summary>The JSON document of a data file, or a format fault naming the file.</summary>
        public static JsonDocument OpenJson(string json, string file)
        {
            try
            {
                // The caller owns the document and must dispose it. The default options apply, so
                // comments and trailing commas are format faults.
                return JsonDocument.Parse(json);
            }
            catch (JsonException e)
            {
                throw new SongFormatException($"{file}: not valid JSON ({e.Message})");
            }
        }
    }

    /// <summary>
    /// One JSON object being read: remembers which fields were read so that
    /// <see cref="Done"/> can name the first one nobody asked for.
    /// </summary>
    internal sealed class Fields
    {
        private readonly JsonElement obj;
        private readonly string file;
        private readonly string path;
        /// <summary>
        /// Names that were asked for, whether or not they exist; Done compares the object's real
        /// fields against this set.
        /// </summary>
        private readonly HashSet<string> used = new(StringComparer.Ordinal);

        public Fields(JsonElement element, string file, string path)
        {
            this.file = file;
            this.path = path;
            // The kind is checked first because enumerating or querying a JsonElement that is not
            // an object throws an InvalidOperationException, which Try would not turn into a
            // message.
            if (element.ValueKind != JsonValueKind.Object)
                throw new SongFormatException($"{file}: field \"{(path.Length == 0 ? "(root)" : path)}\" must be an object");
            obj = element;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in obj.EnumerateObject())
            {
                // JsonDocument accepts repeated names and a lookup returns the last one, so
                // without this check the earlier value would vanish unnoticed.
                if (!seen.Add(p.Name))
                    throw Fail(p.Name, "appears twice");
            }
        }

        /// <summary>
        /// Builds the dotted path shown in messages: "melody" inside "sections.A" gives
        /// "sections.A.melody". Within this class the name Path means this method, not
        /// System.IO.Path.
        /// </summary>
        private string Path(string name) => path.Length == 0 ? name : name.Length == 0 ? path : path + "." + name;

        /// <summary>
        /// Only creates the exception; the caller has to throw it. That lets it stand in
        /// expressions such as "?? throw Fail(...)".
        /// </summary>
        public SongFormatException Fail(string name, string message) => new($"{file}: field \"{Path(name)}\" {message}");

        /// <summary>
        /// Leaves the field unmarked on purpose of use: a field that is tested here but never read
        /// still counts as unknown in Done.
        /// </summary>
        public bool Has(string name) => obj.TryGetProperty(name, out _);

        public IEnumerable<string> Names() => obj.EnumerateObject().Select(p => p.Name).ToList();

        private bool TryGet(string name, out JsonElement value)
        {
            used.Add(name);
            return obj.TryGetProperty(name, out value);
        }

        public string Text(string name)
        {
            if (!TryGet(name, out JsonElement v))
                throw Fail(name, "is missing");
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                throw Fail(name, "must be a non-empty string");
            return v.GetString()!;
        }

        public string[] TextArray(string name)
        {
            if (!TryGet(name, out JsonElement v))
                throw Fail(name, "is missing");
            if (v.ValueKind != JsonValueKind.Array)
                throw Fail(name, "must be an array of strings");
            var list = new List<string>();
            int i = 0;
            foreach (JsonElement e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String)
                    throw Fail($"{name}[{i}]", "must be a string");
                list.Add(e.GetString()!);
                i++;
            }
            return [.. list];
        }

        /// <summary>
        /// Leaving out the fallback makes the field required. The fallback itself is not
        /// range-checked, and it applies only to an absent field: a JSON null is present and fails
        /// the kind check.
        /// </summary>
        public double Number(string name, double min, double max, double? fallback = null)
        {
            if (!TryGet(name, out JsonElement v))
                return fallback ?? throw Fail(name, "is missing");
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || double.IsNaN(d) || d < min || d > max)
                throw Fail(name, $"must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)} (is {v.GetRawText()})");
            return d;
        }

        public int Int(string name, int min, int max, int fallback)
        {
            if (!TryGet(name, out JsonElement v))
                return fallback;
            // TryGetInt32 refuses fractions and values beyond int, so 2.5 is reported and not
            // rounded.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < min || i > max)
                throw Fail(name, $"must be a whole number from {min} to {max} (is {v.GetRawText()})");
            return i;
        }

        public T Enum<T>(string name) where T : struct, System.Enum
        {
            string text = Text(name);
            // Compares names instead of using Enum.TryParse, which would also accept numbers such
            // as "3". Case is ignored, so "fm" matches Fm.
            foreach (T value in System.Enum.GetValues<T>())
            {
                if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase))
                    return value;
            }
            string names = string.Join(", ", System.Enum.GetNames<T>().Select(n => n.ToLowerInvariant()));
            throw Fail(name, $"must be one of {names} (is \"{text}\")");
        }

        public Fields Object(string name)
        {
            if (!TryGet(name, out JsonElement v))
                throw Fail(name, "is missing");
            // The child keeps its own record of read names, so whoever asks for it must also call
            // its Done; the parent's Done does not look inside.
            return new Fields(v, file, Path(name));
        }

        public List<Fields> ObjectArray(string name)
        {
            if (!TryGet(name, out JsonElement v))
                throw Fail(name, "is missing");
            if (v.ValueKind != JsonValueKind.Array)
                throw Fail(name, "must be an array of objects");
            var list = new List<Fields>();
            int i = 0;
            foreach (JsonElement e in v.EnumerateArray())
            {
                // The index goes into the path, so a fault in the first entry is reported under
                // "name[0]".
                list.Add(new Fields(e, file, Path($"{name}[{i}]")));
                i++;
            }
            return list;
        }

        public bool TryObject(string name, out Fields fields)
        {
            // False means absent and nothing else; a field of the wrong kind throws in the Fields
            // constructor. After false, the out value is null and must not be used.
            if (!TryGet(name, out JsonElement v))
            {
                fields = null!;
                return false;
            }
            fields = new Fields(v, file, Path(name));
            return true;
        }

        public void Done()
        {
            // Goes through the fields in document order, so the first unread one is the one
            // reported.
            foreach (JsonProperty p in obj.EnumerateObject())
            {
                if (!used.Contains(p.Name))
                    throw Fail(p.Name, "is unknown");
            }
        }
    }
}

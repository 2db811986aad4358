using System.Text.Json;
using static Tilebrawl.Game.Audio.SongLoader;

namespace Tilebrawl.Game.Audio;

/// <summary>
/// A sound effect written as data: the layers a clip is drawn from, read from a JSON file and rendered by
/// <see cref="Render"/>. Every field is checked as in a song file; a fault names the file and the field path.
///
/// Format (times in seconds, frequencies in Hz):
/// <code>
/// { "length": 0.6, "peak": 0.7, "seed": 12,                           (seed optional: follows the file name)
///   "instruments": { "bell": { "wave": "fm", … } },                   (optional, fields as in a song)
///   "layers": [
///     { "kind": "tone",  "at": 0, "length": 0.3, "from": 880, "to": 220, "wave": "square", "amp": 0.5,
///       "attack": 0.002, "decay": 0.3 },                                a gliding oscillator ("to" optional)
///     { "kind": "hiss",  "at": 0, "length": 0.5, "amp": 1, "attack": 0.001, "decay": 0.5,
///       "low": 40, "lowTo": 40, "high": 4000, "highTo": 300 },          noise in a gliding band
///     { "kind": "ring",  "at": 0, "freq": 1200, "amp": 0.4, "decay": 0.1 },  one struck mode
///     { "kind": "burst", "at": 0, "length": 0.01, "amp": 0.5, "decay": 0.01, "low": 1200, "high": 9000 },
///     { "kind": "notes", "instrument": "bell", "at": 0.1, "line": "C6:0.06 E6:0.06 G6+C7:0.3 r:0.1",
///       "velocity": 0.7 } ],                                            note:seconds, r = rest, + = together
///   "room": { "size": 0.4, "damp": 0.5, "level": 0.3 } }                (optional)
/// </code>
/// </summary>
public sealed class ClipRecipe
{
    private readonly List<Action<ClipBuilder>> layers;
    private readonly (double Size, double Damp, float Level)? room;

    private ClipRecipe(string name, double length, float peak, uint seed, List<Action<ClipBuilder>> layers, (double, double, float)? room)
    {
        Name = name;
        Length = length;
        Peak = peak;
        Seed = seed;
        this.layers = layers;
        this.room = room;
    }

    public string Name { get; }

    /// <summary>Seconds of the rendered clip.</summary>
    public double Length { get; }

    /// <summary>Largest sample of the rendered clip.</summary>
    public float Peak { get; }

    public uint Seed { get; }

    /// <summary>The clip; the same samples on every call.</summary>
    public SynthClip Render()
    {
        var c = new ClipBuilder(Length, Seed);
        foreach (var layer in layers)
            layer(c);
        if (room is { } r)
            c.Room(r.Size, r.Damp, r.Level);
        SynthClip clip = c.Finish(Name, Peak);
        // Half a millisecond of fade-in: a hit still starts at once, but not on a step.
        Effects.Fade(clip.Samples, Dsp.Samples(0.0005), 0);
        return clip;
    }

    /// <summary>Reads a recipe; <paramref name="fileName"/> names it in messages and, without its folder and extension, names the clip.</summary>
    public static bool TryParse(string json, string fileName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ClipRecipe? recipe, out string error)
        => SongFormatException.Try(() => Parse(json, fileName), out recipe, out error);

    private static ClipRecipe Parse(string json, string file)
    {
        using (var doc = SongFormatException.OpenJson(json, file))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            var root = new Fields(doc.RootElement, file, "");
            double length = root.Number("length", 0.01, 10);
            float peak = (float)root.Number("peak", 0.05, 0.95);
            uint seed = (uint)root.Int("seed", 0, int.MaxValue, (int)(SynthRandom.SeedFrom(name) & 0x7FFFFFFF));

            var instruments = new Dictionary<string, InstrumentSpec>(StringComparer.Ordinal);
            if (root.TryObject("instruments", out Fields ins))
            {
                foreach (string n in ins.Names())
                    instruments[n] = ReadInstrument(ins.Object(n));
                ins.Done();
            }

            var layers = new List<Action<ClipBuilder>>();
            List<Fields> list = root.ObjectArray("layers");
            if (list.Count == 0)
                throw root.Fail("layers", "needs at least one layer");
            foreach (Fields l in list)
            {
                layers.Add(ReadLayer(l, length, instruments));
                l.Done();
            }

            (double, double, float)? room = null;
            if (root.TryObject("room", out Fields r))
            {
                room = (r.Number("size", 0, 1), r.Number("damp", 0, 1), (float)r.Number("level", 0, 1));
                r.Done();
            }
            root.Done();
            return new ClipRecipe(name, length, peak, seed, layers, room);
        }
    }

    private static Action<ClipBuilder> ReadLayer(Fields l, double clipLength, Dictionary<string, InstrumentSpec> instruments)
    {
        string kind = l.Text("kind");
        double at = l.Number("at", 0, clipLength - 0.001, 0);
        switch (kind)
        {
            case "tone":
                {
                    double length = l.Number("length", 0.001, 10);
                    double from = l.Number("from", 10, 20000);
                    double to = l.Number("to", 10, 20000, from);
                    Waveform wave = l.Enum<Waveform>("wave");
                    if (wave is not (Waveform.Sine or Waveform.Triangle or Waveform.Square or Waveform.Saw))
                        throw l.Fail("wave", "must be one of sine, triangle, square, saw");
                    double amp = l.Number("amp", 0, 2);
                    double attack = l.Number("attack", 0, 5, 0.002);
                    double decay = l.Number("decay", 0.001, 30);
                    return c => c.Glide(at, length, from, to, amp, wave, attack, decay);
                }
            case "hiss":
                {
                    double length = l.Number("length", 0.001, 10);
                    double amp = l.Number("amp", 0, 2);
                    double attack = l.Number("attack", 0, 5, 0.001);
                    double decay = l.Number("decay", 0.001, 30);
                    double low = l.Number("low", 10, 20000);
                    double lowTo = l.Number("lowTo", 10, 20000, low);
                    double high = l.Number("high", 10, 20000);
                    double highTo = l.Number("highTo", 10, 20000, high);
                    return c => c.Hiss(at, length, amp, attack, decay, low, lowTo, high, highTo);
                }
            case "ring":
                {
                    double freq = l.Number("freq", 10, 20000);
                    double amp = l.Number("amp", 0, 2);
                    double decay = l.Number("decay", 0.001, 30);
                    return c => c.Mode(at, freq, amp, decay);
                }
            case "burst":
                {
                    double length = l.Number("length", 0.0005, 10);
                    double amp = l.Number("amp", 0, 2);
                    double decay = l.Number("decay", 0.0005, 30);
                    double low = l.Number("low", 10, 20000);
                    double high = l.Number("high", 10, 20000);
                    return c => c.Noise(at, length, amp, decay, low, high);
                }
            case "notes":
                {
                    string insName = l.Text("instrument");
                    if (!instruments.TryGetValue(insName, out InstrumentSpec? spec))
                        throw l.Fail("instrument", $"names no instrument (\"{insName}\")");
                    float velocity = (float)l.Number("velocity", 0, 1, 0.8);
                    var notes = ReadLine(l, "line");
                    return c =>
                    {
                        foreach ((double offset, double gate, int midi) in notes)
                            c.Note(spec, midi, at + offset, gate, velocity);
                    };
                }
            default:
                throw l.Fail("kind", $"must be one of tone, hiss, ring, burst, notes (is \"{kind}\")");
        }
    }

    /// <summary>"C6:0.06 E6+G6:0.2 r:0.1" → (start, length, note) in seconds from the line's start.</summary>
    private static List<(double Offset, double Gate, int Midi)> ReadLine(Fields l, string field)
    {
        var notes = new List<(double, double, int)>();
        double t = 0;
        foreach (string token in l.Text(field).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.LastIndexOf(':');
            if (colon <= 0 || !double.TryParse(token[(colon + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double seconds)
                || !(seconds > 0 && seconds <= 10))
                throw l.Fail(field, $"\"{token}\" needs a length in seconds, as in C6:0.1");
            string head = token[..colon];
            if (head != "r")
            {
                foreach (string part in head.Split('+'))
                {
                    int midi = ParseNote(part);
                    if (midi < 0)
                        throw l.Fail(field, $"\"{part}\" is not a note");
                    notes.Add((t, seconds, midi));
                }
            }
            t += seconds;
        }
        if (notes.Count == 0)
            throw l.Fail(field, "holds no note");
        return notes;
    }
}

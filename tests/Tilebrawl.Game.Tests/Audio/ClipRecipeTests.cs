/*
 * Checks that a JSON sound recipe turns into a repeatable clip, and that a broken recipe is
 * refused with a message a recipe writer can act on. The recipe tests start from one fixture,
 * which is parsed and rendered as it stands or altered by a small edit to make a variant or a bad
 * row. ClipRecipe.TryParse does the validation and Render makes the samples, so parsing has to
 * succeed before anything can be compared. The last test leaves recipes aside and compares a song
 * rendered once with the same song rendered as a loop.
 */
using System.Text.Json.Nodes;
using Tilebrawl.Game.Audio;

namespace Tilebrawl.Game.Tests.Audio;

public class ClipRecipeTests
{
    /// <summary>Every kind of layer once, an instrument, a chord in the note line and a room.</summary>
    private const string Fixture = """
        {
          "length": 0.6, "peak": 0.7, "seed": 3,
          "instruments": { "bell": { "wave": "fm", "fmRatio": 3.5, "decay": 0.5, "sustain": 0, "release": 0.2 } },
          "layers": [
            { "kind": "tone", "at": 0, "length": 0.2, "from": 880, "to": 220, "wave": "square", "amp": 0.5, "decay": 0.3 },
            { "kind": "hiss", "at": 0.05, "length": 0.3, "amp": 0.6, "decay": 0.4, "low": 100, "high": 3000, "highTo": 400 },
            { "kind": "ring", "at": 0.1, "freq": 1200, "amp": 0.3, "decay": 0.1 },
            { "kind": "burst", "at": 0, "length": 0.004, "amp": 0.5, "decay": 0.005, "low": 1500, "high": 8000 },
            { "kind": "notes", "instrument": "bell", "at": 0.2, "line": "C6:0.05 r:0.02 E6+G6:0.1", "velocity": 0.7 }
          ],
          "room": { "size": 0.4, "damp": 0.5, "level": 0.3 }
        }
        """;

    /// <summary>
    /// Parses the fixture anew on each call, so an edit changes only its own copy and the rows of
    /// the table below cannot affect one another. The callback changes the tree in place, and the
    /// result goes back to text because the parser under test takes a string.
    /// </summary>
    private static string Edit(Action<JsonObject> edit)
    {
        JsonObject root = JsonNode.Parse(Fixture)!.AsObject();
        edit(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// The index follows the order of layers in the fixture: 0 tone, 1 hiss, 2 ring, 3 burst, 4
    /// notes. Reordering or inserting layers there shifts the rows that use this helper and the
    /// "layers[i]" paths they expect.
    /// </summary>
    private static JsonObject Layer(JsonObject root, int i) => root["layers"]![i]!.AsObject();

    [Fact]
    public void A_recipe_renders_to_its_length_and_peak_the_same_every_time()
    {
        Assert.True(ClipRecipe.TryParse(Fixture, "Sounds/fixture.json", out ClipRecipe? recipe, out string error), error);
        Assert.Equal("fixture", recipe.Name);
        // Rendering twice from one parsed recipe also shows that the first render leaves nothing
        // behind, such as an advanced noise generator, that would alter the second.
        SynthClip a = recipe.Render(), b = recipe.Render();
        Assert.Equal("fixture", a.Name);
        Assert.Equal(0.6, a.Length, 0.001);
        // The expected length and peak are the fixture's own "length" of 0.6 and "peak" of 0.7, so
        // changing them there means changing them here.
        Assert.Equal(0.7f, a.Peak(), 1e-4);
        Assert.True(a.Samples.AsSpan().SequenceEqual(b.Samples));
        Assert.Equal(0f, a.Samples[0]);
        SoundBankTests.AssertPlayable(a, 0.3);

        // The seed is what tells two noisy recipes apart.
        Assert.True(ClipRecipe.TryParse(Edit(r => r["seed"] = 4), "Sounds/fixture.json", out ClipRecipe? other, out _));
        Assert.False(a.Samples.AsSpan().SequenceEqual(other.Render().Samples));
    }

    /// <summary>
    /// Each row pairs a recipe holding one mistake with a fragment its error must contain. Some
    /// fragments stop early, which leaves the rest of the message free: the row that sets "at" to
    /// 0.6 checks the lower bound but not the upper one. That value equals the clip's whole length,
    /// so a layer starting right at the end is refused.
    /// </summary>
    public static TheoryData<string, string> BadRecipes => new()
    {
        { Edit(r => r["lenght"] = 1), "field \"lenght\" is unknown" },
        { Edit(r => r.Remove("length")), "field \"length\" is missing" },
        { Edit(r => r["length"] = 60), "field \"length\" must be a number from 0.01 to 10" },
        { Edit(r => r["peak"] = 1.2), "field \"peak\" must be a number from 0.05 to 0.95" },
        { Edit(r => r["layers"] = new JsonArray()), "field \"layers\" needs at least one layer" },
        { Edit(r => Layer(r, 0)["kind"] = "laser"), "field \"layers[0].kind\" must be one of tone, hiss, ring, burst, notes" },
        { Edit(r => Layer(r, 0)["wave"] = "pluck"), "field \"layers[0].wave\" must be one of sine, triangle, square, saw" },
        { Edit(r => Layer(r, 0)["at"] = 0.6), "field \"layers[0].at\" must be a number from 0 to" },
        { Edit(r => Layer(r, 1)["hihg"] = 3), "field \"layers[1].hihg\" is unknown" },
        { Edit(r => Layer(r, 2).Remove("freq")), "field \"layers[2].freq\" is missing" },
        { Edit(r => Layer(r, 4)["instrument"] = "piano"), "field \"layers[4].instrument\" names no instrument (\"piano\")" },
        { Edit(r => Layer(r, 4)["line"] = "C6:0.05 H6:0.1"), "field \"layers[4].line\" \"H6\" is not a note" },
        { Edit(r => Layer(r, 4)["line"] = "C6"), "field \"layers[4].line\" \"C6\" needs a length in seconds" },
        { Edit(r => Layer(r, 4)["line"] = "r:0.1"), "field \"layers[4].line\" holds no note" },
        { Edit(r => r["instruments"]!["bell"]!["wave"] = "kazoo"), "field \"instruments.bell.wave\" must be one of" },
        { Edit(r => r["room"]!["size"] = 2), "field \"room.size\" must be a number from 0 to 1" },
        { "[]", "field \"(root)\" must be an object" },
        { "{ \"length\": ", "not valid JSON" },
    };

    /// <summary>
    /// The file name passed to TryParse must come back as the prefix of the message. This also
    /// holds when the text is not JSON at all and there is no field to name.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void A_bad_recipe_is_refused_naming_file_and_field(string json, string expected)
    {
        Assert.False(ClipRecipe.TryParse(json, "Sounds/bad.json", out ClipRecipe? recipe, out string error));
        Assert.Null(recipe);
        Assert.StartsWith("Sounds/bad.json: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_loop_carries_the_ring_out_of_its_last_bar_round_to_its_start()
    {
        // One bar, a long organ chord held to the very end: played once the clip ends in its tail; looped, the
        // release and the reverb past the bar sound over the bar's start instead of being cut off.
        const string json = """
            { "title": "Loop", "key": "C major", "tempo": 120,
              "instruments": { "keys": { "wave": "triangle", "attack": 1.0, "sustain": 1, "release": 1.5, "reverb": 0.5, "low": 60 } },
              "effects": { "reverbSize": 0.8, "reverbDamp": 0.3, "reverbLevel": 0.6 },
              "sections": { "A": { "chords": "C | C", "keys": "c:4" } },
              "form": ["A"] }
            """;
        Assert.True(SongLoader.TryParse(json, "loop.json", out Song? song, out string error), error);
        SynthClip once = Sequencer.Render(song), loop = Sequencer.RenderLoop(song);
        // The loop lasts exactly as long as the music, because its tail is folded back to the
        // start; the single render is longer by that tail.
        Assert.Equal(song.MusicSeconds, loop.Length, 0.001);
        Assert.Equal(song.Length, once.Length, 0.001);
        // 10 to 100 ms in: the played-once clip is still in the chord's soft attack, the loop already rings.
        double Rms(float[] s) => Math.Sqrt(s.Skip(441).Take(3969).Sum(v => v * (double)v) / 3969);
        // Rms skips 441 samples and measures the next 3969, ending at sample 4410, which at 44100
        // samples per second is 10 ms to 100 ms. The factor of 4 demands a clear difference, since
        // the chord's one-second attack has barely begun in the single render.
        Assert.True(Rms(loop.Samples) > 4 * Rms(once.Samples), $"loop start {Rms(loop.Samples)}, single start {Rms(once.Samples)}");
        Assert.True(loop.Peak() <= Sequencer.LoopCeiling + 1e-6f);
        Assert.Equal(0f, loop.Samples[0]);
        // With silence at both the first and the last sample, the jump from end to start has no
        // step that could be heard as a click.
        Assert.Equal(0f, loop.Samples[^1]);
    }
}

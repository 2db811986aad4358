/*
 * Tests songs from JSON text to finished samples: the shipped play list, the parser's refusals,
 * the renderer, the library's caching and the loading of a folder. ShippedSongs loads and renders
 * the real songs up front, and the tests that judge the play list read its log, songs and clips.
 * The other tests use a small two-bar fixture song, either whole or with one edit that breaks or
 * varies it. Parsing goes through SongLoader, rendering through Sequencer, and MusicLibrary joins
 * the two by keeping rendered clips.
 */
using System.Text.Json.Nodes;
using Tilebrawl.Game.Audio;

namespace Tilebrawl.Game.Tests.Audio;

/// <summary>The shipped play list, rendered once for all the tests that listen to it.</summary>
public sealed class ShippedSongs
{
    /// <summary>
    /// GetClip renders a song on first use, so the costly work happens here, before the first test
    /// of the class runs. Clips[i] belongs to Library.Songs[i], and tests rely on that pairing.
    /// Loading problems go to Log instead of stopping the constructor, so a test has to check that
    /// it is empty.
    /// </summary>
    public ShippedSongs()
    {
        Log = [];
        Library = MusicLibrary.Load(MusicLibrary.DefaultMusicDir, Log.Add);
        Clips = [.. Enumerable.Range(0, Library.Count).Select(Library.GetClip)];
    }

    public List<string> Log { get; }
    public MusicLibrary Library { get; }
    public SynthClip[] Clips { get; }
}

public class SongTests : IClassFixture<ShippedSongs>
{
    private readonly ShippedSongs shipped;

    public SongTests(ShippedSongs shipped) => this.shipped = shipped;

    /// <summary>Two bars, every part and drum voice, swing, a tie, a slash chord and a last-bar ending.</summary>
    private const string Fixture = """
        {
          "title": "Fixture", "key": "C major", "tempo": 120, "beatsPerBar": 4, "swing": 0.2,
          "instruments": {
            "lead": { "wave": "pulse", "duty": 0.25, "vibrato": 10, "echo": 0.3 },
            "counter": { "wave": "saw", "detune": 8, "cutoff": 1200, "filterEnv": 2 },
            "keys": { "wave": "pluck", "strum": 0.01, "reverb": 0.3 },
            "bass": { "wave": "triangle", "low": 36 }
          },
          "drums": { "kit": "soft" },
          "effects": { "echoBeats": 0.5, "echoFeedback": 0.3, "echoLevel": 0.3, "reverbSize": 0.5, "reverbDamp": 0.5, "reverbLevel": 0.3 },
          "sections": {
            "A": {
              "chords": "C | Am F/A",
              "melody": "E5:1 G5:1 C6:2 | A5:1 -:1 F5:1/2 G5:1/2 A5:1!",
              "counter": "C4:4 | A3:4",
              "keys": "c:1 1:0.5 2:0.5 r:2",
              "bass": "1:2 5:1 a:1",
              "drums": { "kick": "x...x...", "snare": "..x...x.", "hat": "xgxgxgxo", "rim": "X......." },
              "last": { "keys": "c:4" }
            }
          },
          "form": ["A", "A"]
        }
        """;

    /// <summary>
    /// Starts from a fresh parse each time, so edits never build up in the shared fixture text.
    /// </summary>
    private static string Edit(Action<JsonObject> edit)
    {
        JsonObject root = JsonNode.Parse(Fixture)!.AsObject();
        edit(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Returns the live node inside the given tree, not a copy, so assigning to it changes the song
    /// that Edit then writes out.
    /// </summary>
    private static JsonObject SectionA(JsonObject root) => root["sections"]!["A"]!.AsObject();

    [Fact]
    public void Play_list_has_at_least_three_songs_that_load_cleanly()
    {
        // A bad song file is skipped with a log line, so the count below could still pass with one
        // file broken. The empty log is what shows that none was dropped.
        Assert.Empty(shipped.Log);
        Assert.True(shipped.Library.Count >= 3);
        IReadOnlyList<Song> songs = shipped.Library.Songs;
        // Different moods: no two songs share a key or a tempo.
        Assert.Equal(songs.Count, songs.Select(s => s.Key).Distinct().Count());
        Assert.Equal(songs.Count, songs.Select(s => s.Tempo).Distinct().Count());
        foreach (Song s in songs)
        {
            Assert.True(s.Form.Length >= 4, $"{s.FileName}: the form needs intro, A, B, A, outro or more");
            // Form lists section names in playing order with repeats, so the distinct count
            // measures how many different sections are heard.
            Assert.True(s.Form.Distinct().Count() >= 3, $"{s.FileName}: too little contrast in the form");
        }
    }

    [Fact]
    public void Every_song_lasts_60_to_120_seconds_stays_in_range_and_sits_at_one_level()
    {
        for (int i = 0; i < shipped.Library.Count; i++)
        {
            Song song = shipped.Library.Songs[i];
            SynthClip clip = shipped.Clips[i];
            Assert.InRange(song.Length, 60, 120);
            // The clip is compared with the length worked out from the song data, so the range
            // check above, which includes both ends, holds for the real audio too.
            Assert.Equal(song.Length, clip.Length, 0.01);
            SoundBankTests.AssertPlayable(clip, 0.3);
            // Loudness is matched between songs, so that the next song does not jump out.
            Assert.Equal(Sequencer.TargetLoudness, Effects.Loudness(clip.Samples), 0.01);
        }
    }

    [Fact]
    public void Songs_render_the_same_every_time()
    {
        Assert.True(SongLoader.TryParse(Fixture, "fixture.json", out Song? song, out string error), error);
        SynthClip a = Sequencer.Render(song);
        SynthClip b = Sequencer.Render(song);
        Assert.True(a.Samples.AsSpan().SequenceEqual(b.Samples));
        SoundBankTests.AssertPlayable(a, 0.3);
        // The form plays section A twice and A has two bars, giving four bars. Four beats at 120
        // per minute take 2 seconds, so the music lasts 8 seconds, and the tail for ringing notes
        // comes on top.
        Assert.Equal(4 * 2.0 + Song.TailSeconds, a.Length, 0.01);
    }

    /// <summary>
    /// Building the library must not render anything, yet the length is already available because
    /// it comes from the song data. After Prepare has been awaited the clip exists, and two GetClip
    /// calls returning the same object show that it is kept, not rendered again.
    /// </summary>
    [Fact]
    public async Task Library_renders_a_song_once_on_first_use()
    {
        Assert.True(SongLoader.TryParse(Fixture, "fixture.json", out Song? song, out _));
        var library = new MusicLibrary([song]);
        Assert.False(library.IsRendered(0));
        Assert.Equal(song.Length, library.Length(0));
        await library.Prepare(0);
        Assert.True(library.IsRendered(0));
        Assert.Same(library.GetClip(0), library.GetClip(0));
    }

    /// <summary>
    /// Each row breaks the fixture in one place and gives the fragment its error must contain. Bars
    /// and drum steps are counted from 1 in messages, but form entries from 0: "x..?" fails at step
    /// 4, while the unknown "B" in second place is form[1]. The first melody bar "E5:1 G5:1 C6:1"
    /// adds up to 3 beats where 4 are expected. The duplicate "key" is made by replacing text,
    /// because a JsonObject cannot hold the same name twice.
    /// </summary>
    public static TheoryData<string, string> BadSongs => new()
    {
        { Edit(r => r["tempi"] = 90), "field \"tempi\" is unknown" },
        { Edit(r => r["instruments"]!["lead"]!["atack"] = 0.1), "field \"instruments.lead.atack\" is unknown" },
        { Edit(r => r["instruments"]!["piano"] = new JsonObject { ["wave"] = "sine" }), "field \"instruments.piano\" is unknown" },
        { Edit(r => r["tempo"] = 500), "field \"tempo\" must be a number from 40 to 220 (is 500)" },
        { Edit(r => r["tempo"] = "fast"), "field \"tempo\" must be a number" },
        { Edit(r => r.Remove("title")), "field \"title\" is missing" },
        { Edit(r => r["instruments"]!["bass"]!["wave"] = "kazoo"), "field \"instruments.bass.wave\" must be one of sine, triangle, square, pulse, saw, pluck, fm" },
        { Edit(r => r["instruments"]!["keys"]!["volume"] = -0.1), "field \"instruments.keys.volume\" must be a number from 0 to 1" },
        { Edit(r => r["drums"]!["kit"] = "orchestra"), "field \"drums.kit\" must be one of" },
        { Edit(r => SectionA(r)["melody"] = "E5:1 G5:1 C6:1 | A5:4"), "field \"sections.A.melody\" bar 1 lasts 3 beats, expected 4" },
        { Edit(r => SectionA(r)["melody"] = "E5:4"), "field \"sections.A.melody\" has 1 bars, the chords have 2" },
        { Edit(r => SectionA(r)["melody"] = "H5:4 | A5:4"), "field \"sections.A.melody\" bar 1: \"H5:4\" is not a note" },
        { Edit(r => SectionA(r)["melody"] = "E5:x | A5:4"), "field \"sections.A.melody\" bar 1: \"E5:x\" has no valid length" },
        { Edit(r => SectionA(r)["melody"] = "-:4 | A5:4"), "field \"sections.A.melody\" bar 1: \"-:4\" ties to nothing" },
        { Edit(r => SectionA(r)["chords"] = "C | Xmaj7"), "field \"sections.A.chords\" bar 2: \"Xmaj7\" is not a chord" },
        { Edit(r => SectionA(r)["bass"] = "1:2 9:2"), "field \"sections.A.bass\" bar 1: \"9:2\" is not one of" },
        { Edit(r => SectionA(r)["keys"] = "c:3"), "field \"sections.A.keys\" bar 1 lasts 3 beats, expected 4" },
        { Edit(r => SectionA(r)["drums"]!["kick"] = "x..?"), "field \"sections.A.drums.kick\" bar 1: step 4 '?'" },
        { Edit(r => SectionA(r)["drums"]!["cowbell"] = "x..."), "field \"sections.A.drums.cowbell\" is unknown" },
        { Edit(r => SectionA(r)["last"]!["keys"] = "c:4 | c:4"), "field \"sections.A.last.keys\" must be one bar" },
        { Edit(r => r["instruments"]!.AsObject().Remove("lead")), "field \"sections.A.melody\" is played by instrument \"lead\"" },
        { Edit(r => r["form"] = new JsonArray("A", "B")), "field \"form[1]\" names no section (\"B\")" },
        { Edit(r => r["form"] = new JsonArray()), "field \"form\" needs at least one section name" },
        { Edit(r => r["form"] = new JsonArray([.. Enumerable.Range(0, 200).Select(_ => (JsonNode?)"A")])), "field \"form\" makes the song" },
        { Fixture.Replace("\"key\": \"C major\",", "\"key\": \"C major\", \"key\": \"D major\","), "field \"key\" appears twice" },
        { "[1, 2]", "field \"(root)\" must be an object" },
        { "{ \"title\": ", "not valid JSON" },
    };

    /// <summary>
    /// A refusal must leave the song null and start its message with the file name as it was passed
    /// in. Contains is used for the rest, so rows may quote only the part that matters to them.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSongs))]
    public void Bad_song_file_is_rejected_naming_file_and_field(string json, string expected)
    {
        Assert.False(SongLoader.TryParse(json, "Music/bad.json", out Song? song, out string error));
        Assert.Null(song);
        Assert.StartsWith("Music/bad.json: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Folder_load_skips_a_bad_file_and_keeps_the_rest()
    {
        // The random part of the name keeps runs apart, so files left by another run cannot be
        // picked up as songs.
        string dir = Path.Combine(Path.GetTempPath(), "tilebrawl-songs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "01-good.json"), Fixture);
            // Tempo 10 lies below the lowest allowed value of 40. The bad file sits between two
            // good ones, so the test shows that loading carries on after a failure and not just
            // that it keeps what came before.
            File.WriteAllText(Path.Combine(dir, "02-bad.json"), Edit(r => r["tempo"] = 10));
            File.WriteAllText(Path.Combine(dir, "03-good.json"), Edit(r => r["title"] = "Second"));
            var log = new List<string>();
            List<Song> songs = SongLoader.LoadFolder(dir, log.Add);
            // Compares the sequence, so the songs must also come back in file name order.
            Assert.Equal(["Fixture", "Second"], songs.Select(s => s.Title));
            // Exactly one log line may match this prefix. The message names the file under
            // "Music/" even though the folder on disk has another name.
            Assert.Single(log, l => l.StartsWith("Music/02-bad.json: field \"tempo\"", StringComparison.Ordinal));

            // Cleared so that the last check counts only what the missing folder reports: an empty
            // list and one log line, with no exception.
            log.Clear();
            Assert.Empty(SongLoader.LoadFolder(Path.Combine(dir, "missing"), log.Add));
            Assert.Single(log);
        }
        finally
        {
            // Runs even when an assertion fails, and deletes recursively because the folder still
            // holds the song files.
            Directory.Delete(dir, true);
        }
    }
}

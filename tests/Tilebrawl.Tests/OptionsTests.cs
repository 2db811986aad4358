/*
 * Pins down how the command line becomes an Options object: the values read, the defaults when an
 * option is absent, and the input that Parse refuses. Parse signals every refusal tested here with
 * a FormatException, including trouble with the script file that --play names, because it reads
 * and parses that script itself. The tests share no state; one writes a temporary script and
 * deletes it again.
 */
namespace Tilebrawl.Tests;

public class OptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The values include ones at the edge of what is accepted: a negative seed, and a frame
        // rate of 0, which must come back as 0 and not as absent.
        var o = Options.Parse(new[]
        {
            "--headless", "--frames", "200", "--scene", "Table", "--rules", "2", "--players", "4", "--seed", "-7",
            "--lang", "fr", "--data-dir", "/tmp/x", "--size", "720x1280", "--screenshot", "a.png", "--msaa", "off", "--fps", "0",
        });
        Assert.True(o.Headless);
        Assert.Equal(200, o.Frames);
        Assert.Equal("Table", o.Scene);
        Assert.Equal(2, o.Rules);
        Assert.Equal(4, o.Players);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("fr", o.Language);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal("a.png", o.Screenshot);
        Assert.False(o.Msaa);
        Assert.Equal(0, o.Fps);
    }

    [Fact]
    public void Without_window_options_edges_are_smoothed_and_the_game_sets_its_own_pace()
    {
        var o = Options.Parse(Array.Empty<string>());
        Assert.True(o.Msaa);
        // Null means the option was not given, which callers must keep apart from an explicit 0.
        Assert.Null(o.Fps);
        Assert.Equal(144, Options.Parse(new[] { "--fps", "144" }).Fps);
        // When an option is repeated, the last one wins.
        Assert.True(Options.Parse(new[] { "--msaa", "off", "--msaa", "on" }).Msaa);
    }

    /// <summary>
    /// The cases cover a missing value, a value that is no number, a number out of range and an
    /// unknown word. Some depend on other options: --levels 3 and --seat0 hard are refused for want
    /// of --autoplay, while --levels 0 and --seat0 medium are refused even with it. On and off must
    /// be in lower case, so "ON" fails.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--rules", "3")]
    [InlineData("--players", "3")]
    [InlineData("--size", "540")]
    [InlineData("--size", "50x50")]
    [InlineData("--play", "/no/such/script.txt")]
    // Exists, and no one may read it (the kernel answers an I/O error to reading page zero of the process).
    [InlineData("--play", "/proc/self/mem")]
    [InlineData("--level", "0")]
    [InlineData("--level", "-2")]
    [InlineData("--levels", "3")]
    [InlineData("--levels", "0", "--autoplay")]
    [InlineData("--msaa")]
    [InlineData("--msaa", "yes")]
    [InlineData("--msaa", "ON")]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "fast")]
    [InlineData("--fps", "1001")]
    [InlineData("--difficulty", "expert")]
    [InlineData("--difficulty")]
    [InlineData("--seat0", "hard")]
    [InlineData("--seat0", "medium", "--autoplay")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        // Assert.Throws accepts this exact type only, so an I/O error from reading a script has to
        // be turned into a FormatException inside Parse.
        var ex = Assert.Throws<FormatException>(() => Options.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void Levels_of_the_dominoes_computers_and_of_the_self_playing_seat()
    {
        // Unlike the scene names and on/off, difficulty words are read in either case: "Hard" and
        // "normal" both work.
        var o = Options.Parse(["--autoplay", "--difficulty", "Hard", "--seat0", "normal"]);
        Assert.Equal(Game.Dominoes.Table.Difficulty.Hard, o.Difficulty);
        Assert.Equal(Game.Dominoes.Table.Difficulty.Normal, o.Seat0);
        var plain = Options.Parse([]);
        // The two defaults differ: without the option Difficulty stays null, while Seat0 is
        // already Easy.
        Assert.Null(plain.Difficulty);
        Assert.Equal(Game.Dominoes.Table.Difficulty.Easy, plain.Seat0);
    }

    [Fact]
    public void A_script_that_does_not_parse_is_refused_before_anything_starts()
    {
        // The random name keeps test runs going on at the same time from writing to each other's
        // script.
        var path = Path.Combine(Path.GetTempPath(), $"tilebrawl-bad-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "wait 1\nclick selectDomino\ntouch sideways 3 4\n");
        try
        {
            var ex = Assert.Throws<FormatException>(() => Options.Parse(new[] { "--play", path }));
            Assert.Contains(":3:", ex.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_tank_runner_level_and_the_pilot_level_count_are_read()
    {
        var o = Options.Parse(new[] { "--scene", "Ingame", "--level", "12", "--autoplay", "--levels", "3" });
        Assert.Equal(("Ingame", 12, true, 3), (o.Scene, o.Level, o.Autoplay, o.Levels));
        var plain = Options.Parse(Array.Empty<string>());
        // An absent level is null, but an absent level count is 0, the very number that is refused
        // when typed.
        Assert.Equal((null, 0), (plain.Level, plain.Levels));
    }

    [Fact]
    public void The_usage_text_names_the_level_scene_and_the_tank_runner_options()
    {
        Assert.Contains("Ingame", Options.Usage);
        Assert.Contains("--level N", Options.Usage);
        Assert.Contains("--levels N", Options.Usage);
    }
}

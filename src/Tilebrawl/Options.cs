/*
 * Turns the command line into one object holding the settings of a run. Parse walks the arguments
 * once, with small local functions that take an option's value and check it, then tests the
 * combinations that depend on more than one option, and last loads the input script through
 * InputScript. A refusal is thrown as a FormatException, so a caller gets either a complete object
 * or a message. Setters are private, so the settings stay as Parse left them. Scene names and
 * picture paths are stored as typed; Preflight judges them against the scene list and the disk.
 */
using System.Globalization;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl;

/// <summary>Command-line options of the game. Parsing never starts anything; a bad option is an error message.</summary>
public sealed class Options
{
    public bool Headless { get; private set; }

    /// <summary>
    /// 0 when --frames is absent; the parser accepts only 1 or more, so 0 cannot come from the
    /// user.
    /// </summary>
    public int Frames { get; private set; }

    /// <summary>
    /// Null when not given. Any text is accepted here; Preflight.SceneProblem refuses names outside
    /// its list.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>
    /// Nullable because 0 is a rule set of its own (Draw), so it cannot also stand for "not given".
    /// </summary>
    public int? Rules { get; private set; }

    public int? Players { get; private set; }

    /// <summary>
    /// Nullable for the same reason as the rule set: the whole int range, zero and negatives
    /// included, is a valid seed.
    /// </summary>
    public int? Seed { get; private set; }

    public string? Language { get; private set; }

    public string? DataDir { get; private set; }

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    public string? Screenshot { get; private set; }

    /// <summary>
    /// Kept beside the parsed commands because Preflight names this path, with the command's line,
    /// when a screenshot in the script cannot be written.
    /// </summary>
    public string? PlayFile { get; private set; }

    /// <summary>
    /// Null without --play; an empty list when the file holds nothing but blank lines and comments.
    /// </summary>
    public List<ScriptCommand>? Script { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Address of the rewards back-end; null starts one inside the game.</summary>
    public Uri? Backend { get; private set; }

    /// <summary>The dominoes table plays itself: seat 0 by the computer's rule, each game followed by a new one.</summary>
    public bool Autoplay { get; private set; }

    /// <summary>With <see cref="Autoplay"/>: quit after this many games (0: play on).</summary>
    public int Games { get; private set; }

    /// <summary>The dominoes computers' level for every game of the run (over the menu's choice).</summary>
    public Difficulty? Difficulty { get; private set; }

    /// <summary>With <see cref="Autoplay"/>: the level of the self-playing seat 0 (default easy).</summary>
    public Difficulty Seat0 { get; private set; } = Game.Dominoes.Table.Difficulty.Easy;

    /// <summary>The tank runner plays this level number instead of the saved one, and leaves the saved one alone.</summary>
    public int? Level { get; private set; }

    /// <summary>With <see cref="Autoplay"/> in the tank runner: quit after this many levels (0: play on).</summary>
    public int Levels { get; private set; }
    /// <summary>Multisampled edges in the window (on unless turned off).</summary>
    public bool Msaa { get; private set; } = true;

    /// <summary>Frames per second the window aims for, over the game's own choice; 0 uncapped; null lets the game choose.</summary>
    public int? Fps { get; private set; }

    /// <summary>
    /// Help text, kept by hand: the defaults it quotes, such as 540x960, repeat the property
    /// initializers, so change both together. The indentation of the closing quotes is stripped
    /// from each line.
    /// </summary>
    public const string Usage = """
        Usage: Tilebrawl [options]
          --headless           run without a window, at a fixed 60 frames per second of game time
          --frames N           quit after N frames
          --scene NAME         start in scene NAME instead of Splash (Splash, GameSelection, menu, Table, Home,
                               Loading, Ingame, Character)
          --rules 0|1|2        dominoes rule set for the table: 0 Draw, 1 Block, 2 All Fives
          --players 2|4        seats at the dominoes table
          --seed N             seed of the game's random source (same seed and input give the same game)
          --lang CODE          system language the game sees (en, fr, es, pt, or any other for English)
          --data-dir DIR       folder for the preference store and the player's other files
          --size WxH           window size in pixels (default 540x960)
          --msaa on|off        smoothed (multisampled) edges in the window (default on)
          --fps N              frames per second the window aims for, whatever the game asks; 0 runs
                               uncapped, without vsync (default 60)
          --screenshot PATH    in a window: save the last frame as PNG before quitting
          --play FILE          play an input script (wait S, click NAME, touch down X Y, touch move X Y,
                               touch up, key NAME, screenshot PATH; '#' starts a comment; X Y are window
                               pixels from the top-left corner); the run ends with the script unless
                               --frames is given
          --autoplay           the dominoes table plays itself (seat 0 too), game after game; starts in
                               Table unless --scene says otherwise; one log line per hand and per game;
                               with --scene Ingame a pilot drives the tank runner, level after level;
                               refused in any other scene; the rewards back-end stays offline
          --games N            with --autoplay: quit (status 0) after N games
          --difficulty LEVEL   the dominoes computers play at LEVEL (easy, normal or hard) in every game
                               of the run, whatever the menu's choice
          --seat0 LEVEL        with --autoplay: the self-playing seat 0 plays at LEVEL (default easy);
                               each game line names the winning side and its level
          --level N            the tank runner plays level N (1 or more) instead of the saved level, and
                               leaves the saved level alone
          --levels N           with --autoplay in Ingame: quit (status 0) after N levels
          --backend URL        use the rewards back-end at URL (http or https) instead of starting one
                               inside the game
          --help               show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        // Seat0 starts as Easy, so its value cannot tell "--seat0 easy" from no option at all.
        // This flag can, and the check after the loop relies on it.
        var seat0Given = false;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Takes the next argument and moves the loop's own index onto it, so the loop then
            // steps past the value. Call it once per option, since a second call would eat the
            // following argument. The value is taken as it stands, even with leading dashes:
            // "--scene --headless" gives a scene named "--headless".
            string Value()
            {
                if (i + 1 >= args.Length)
                {
                    throw new FormatException($"option {a} needs a value");
                }
                return args[++i];
            }
            // Both bounds are inclusive. A number too large for an int fails in TryParse and gets
            // the same message as one out of range, so "--frames 2147483648" is refused, not
            // wrapped.
            int Int(int min, int max)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                {
                    throw new FormatException($"option {a}: '{v}' is not a whole number from {min} to {max}");
                }
                return n;
            }
            // The name serves two ends: it goes into the message and it marks --seat0 as given.
            // The |= keeps the mark when a --difficulty follows.
            Difficulty Level(string name)
            {
                var v = Value();
                if (!Difficulties.TryParse(v, out var level))
                {
                    throw new FormatException($"option {name}: '{v}' is not easy, normal or hard");
                }
                seat0Given |= name == "--seat0";
                return level;
            }
            // Option names match by exact case. A repeated option overwrites the earlier value, so
            // the last one wins.
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    o.Frames = Int(1, int.MaxValue);
                    break;
                case "--scene":
                    o.Scene = Value();
                    break;
                case "--rules":
                    o.Rules = Int(0, 2);
                    break;
                case "--players":
                    var p = Int(2, 4);
                    // The range 2 to 4 lets 3 through, so it is refused separately: 5 gets the
                    // range message, 3 gets this one.
                    if (p == 3)
                    {
                        throw new FormatException("option --players: the table seats 2 or 4 players");
                    }
                    o.Players = p;
                    break;
                case "--seed":
                    o.Seed = Int(int.MinValue, int.MaxValue);
                    break;
                case "--lang":
                    o.Language = Value();
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    break;
                case "--size":
                    var s = Value();
                    // Lowering the case lets "800X600" split like "800x600". NumberStyles.None
                    // then refuses signs and spaces, "540x" fails on its empty second half, and
                    // "1x2x3" on its part count.
                    var parts = s.ToLowerInvariant().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 100 || h < 100 || w > 8192 || h > 8192)
                    {
                        throw new FormatException($"option --size: '{s}' is not WIDTHxHEIGHT with sides from 100 to 8192");
                    }
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--msaa":
                    var m = Value();
                    o.Msaa = m switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => throw new FormatException($"option --msaa: '{m}' is not on or off"),
                    };
                    break;
                case "--fps":
                    o.Fps = Int(0, 1000);
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    break;
                case "--play":
                    o.PlayFile = Value();
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--difficulty":
                    o.Difficulty = Level("--difficulty");
                    break;
                case "--seat0":
                    o.Seat0 = Level("--seat0");
                    break;
                case "--games":
                    o.Games = Int(1, int.MaxValue);
                    break;
                case "--level":
                    o.Level = Int(1, int.MaxValue);
                    break;
                case "--levels":
                    o.Levels = Int(1, int.MaxValue);
                    break;
                case "--backend":
                    var url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var backend) || backend.Scheme is not ("http" or "https") || backend.Host.Length == 0)
                    {
                        throw new FormatException($"option --backend: '{url}' is not an http or https address");
                    }
                    o.Backend = backend;
                    break;
                // Sets the flag only. Parsing goes on, so a bad option elsewhere on the line still
                // throws.
                case "--help" or "-h":
                    o.Help = true;
                    break;
                default:
                    throw new FormatException($"unknown option '{a}'");
            }
        }
        // The combination checks wait until the loop is over so that order does not matter:
        // "--games 3 --autoplay" is as good as the reverse. Above 0 means the option was given, as
        // Int takes nothing lower.
        if (o.Games > 0 && !o.Autoplay)
        {
            throw new FormatException("option --games counts autoplayed games; add --autoplay");
        }
        if (seat0Given && !o.Autoplay)
        {
            throw new FormatException("option --seat0 sets the self-playing seat 0; add --autoplay");
        }
        // Only the count depends on --autoplay; --level is accepted without it.
        if (o.Levels > 0 && !o.Autoplay)
        {
            throw new FormatException("option --levels counts levels the pilot plays; add --autoplay");
        }
        // Loaded after the loop, so with two --play options only the last file is opened, and no
        // file is read when an earlier check fails.
        if (o.PlayFile is not null)
        {
            // False for a folder, an empty name or a malformed path too, so those end here instead
            // of raising other exception types in the read below.
            if (!File.Exists(o.PlayFile))
            {
                throw new FormatException($"option --play: no file '{o.PlayFile}'");
            }
            string text;
            // The file can exist and still be locked, forbidden or gone by now. Such failures
            // become a FormatException, so callers have one type to catch.
            try
            {
                text = File.ReadAllText(o.PlayFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new FormatException($"option --play: '{o.PlayFile}' cannot be read ({ex.Message})");
            }
            // The path is passed as the source name, so a bad third line in demo.txt is reported
            // as "demo.txt:3: ...". The whole script is parsed now, which lets Preflight check its
            // screenshot paths before the game starts.
            o.Script = InputScript.Parse(text, o.PlayFile);
        }
        return o;
    }
}

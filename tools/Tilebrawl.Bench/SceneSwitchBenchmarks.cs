using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;
using Tilebrawl.Platform.Raylib;

/// <summary>
/// Building the hub again from the hub: what a return to the hub costs once the app has run for a while (every
/// picture it shows has been painted before).
/// </summary>
[MemoryDiagnoser]
public class SceneSwitchBenchmarks
{
    private GameHost hub = null!;

    [GlobalSetup]
    public void Setup() => hub = Scenes.Open(SceneNames.Hub);

    /// <summary>The hub's build and its first frame (where its components start).</summary>
    [Benchmark]
    public void HubRevisit()
    {
        hub.LoadScene(SceneNames.Hub);
        hub.Step(1);
    }
}

/// <summary>
/// The player's scene switches timed frame by frame, for <c>--scenes-quick</c>: from pressing the button to a few
/// frames into the new scene, the longest frame is the stall a player sees. The first round of a fresh app is told
/// apart from later rounds, which must not pay again for what the first one made. With <c>--window</c> every frame is
/// also drawn in a real window (textures uploaded, texts laid out), as a player's frames are:
/// <code>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project tools/Tilebrawl.Bench -- --scenes-quick --window</code>
/// </summary>
public static class SceneSwitches
{
    private const int Rounds = 8;

    /// <summary>Frames after the new scene's build that still count towards the switch (its components start there).</summary>
    private const int FramesAfterLoad = 3;

    /// <summary>Steps the game one frame and, in a window, draws it.</summary>
    private sealed class Driver(GameHost host, WindowHost? window)
    {
        public GameHost Host { get; } = host;

        public void Frame()
        {
            Host.Step(1);
            if (window is not null)
            {
                Raylib_cs.Raylib.BeginDrawing();
                window.Renderer.Draw(Host.Engine);
                Raylib_cs.Raylib.EndDrawing();
            }
        }

        /// <summary>
        /// Frames paced at 60 a second of real time until <paramref name="until"/> holds: the app's start, where
        /// workers run beside the game thread for as long as a player watches the splash.
        /// </summary>
        public double PacedUntil(Func<bool> until)
        {
            var clock = Stopwatch.StartNew();
            var longest = 0.0;
            for (var frame = 1; !until(); frame++)
            {
                var start = clock.Elapsed.TotalMilliseconds;
                Frame();
                longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds - start);
                while (clock.Elapsed.TotalMilliseconds < frame * 1000.0 / 60)
                {
                    Thread.Sleep(1);
                }
            }
            return longest;
        }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                Frame();
            }
        }
    }

    public static void Quick(string[] args)
    {
        var windowed = args.Contains("--window");
        var host = windowed
            ? new GameHost(new EngineOptions { Seed = 5, ScreenWidth = 540, ScreenHeight = 960, Headless = false })
            : TilebrawlHost.CreateHeadless(seed: 5);
        if (windowed)
        {
            TilebrawlGame.Install(host.Engine);
        }
        using var window = windowed ? new WindowHost(540, 960, "Tilebrawl scene switches", Array.Empty<int>(), Console.Error.WriteLine, new WindowSettings(false, 0)) : null;
        var run = new Driver(host, window);
        StaticData.gameType = 0;
        host.LoadScene(SceneNames.Splash);
        var splash = run.PacedUntil(() => host.Engine.ActiveScene?.name == SceneNames.Hub);
        var hub = run.PacedUntil(() => host.Engine.Time.unscaledTime > 3f);
        Console.WriteLine($"{(windowed ? "In a window" : "Headless")}: longest frame of the splash, its hand-over to the hub included, {splash:F1} ms; " +
                          $"of the hub's first second {hub:F1} ms");

        var switches = new (string name, string target, Action<GameHost> act)[]
        {
            ("hub -> menu", SceneNames.DominoesMenu, h => h.Press("selectDomino")),
            ("menu -> table", SceneNames.DominoesTable, h =>
            {
                h.Press("OpenNewGameContainer0");
                h.Step(60);
                h.Press("StartNewGame");
            }),
            ("table -> menu", SceneNames.DominoesMenu, h => h.LoadScene(SceneNames.DominoesMenu)),
            ("menu -> hub", SceneNames.Hub, h => h.Press("HomeBtnClicked")),
        };
        var times = switches.Select(_ => new List<double>()).ToArray();
        for (var round = 0; round < Rounds; round++)
        {
            for (var i = 0; i < switches.Length; i++)
            {
                times[i].Add(LongestFrame(run, switches[i].target, switches[i].act, switches[i].name));
                if (round == 0 && i == 0)
                {
                    MenuMusic(run);
                }
                run.Frames(120);
            }
        }
        for (var i = 0; i < switches.Length; i++)
        {
            var later = times[i].Skip(1).OrderBy(t => t).ToArray();
            Console.WriteLine($"{switches[i].name}: longest frame {times[i][0]:F1} ms on the first switch; later switches median {later[later.Length / 2]:F1} ms, worst {later[^1]:F1} ms");
        }
        Console.WriteLine($"Hub build and first frame, later visits: median {HubBuilds(run, 20):F1} ms; a hub frame at rest: median {RestingFrame(run, 120):F1} ms");
        host.Engine.Shutdown();
    }

    /// <summary>The menu's first seconds in real time: when its music starts, and the longest frame meanwhile.</summary>
    private static void MenuMusic(Driver run)
    {
        var music = Tilebrawl.Game.Dominoes.Menu.MusicManager.Instance;
        var playingAtOnce = music?.AS.isPlaying == true;
        var frames = 0;
        var startedAt = playingAtOnce ? 0 : -1;
        var opened = run.Host.Engine.Time.unscaledTime;
        var longest = run.PacedUntil(() =>
        {
            frames++;
            if (startedAt < 0 && music?.AS.isPlaying == true)
            {
                startedAt = frames;
            }
            return run.Host.Engine.Time.unscaledTime > opened + 2f;
        });
        Console.WriteLine($"Menu music: {(playingAtOnce ? "playing from the menu's first frames" : startedAt > 0 ? $"started {startedAt} frames after the menu opened" : "not started within 2 s")}; " +
                          $"longest frame of the menu's first 2 s of real time {longest:F1} ms");
    }

    private static double LongestFrame(Driver run, string target, Action<GameHost> act, string what)
    {
        var host = run.Host;
        var longest = 0.0;
        var sw = Stopwatch.StartNew();
        act(host);
        longest = sw.Elapsed.TotalMilliseconds;
        var after = -1;
        for (var frame = 0; frame < 600 && after < FramesAfterLoad; frame++)
        {
            sw.Restart();
            run.Frame();
            longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
            if (after >= 0)
            {
                after++;
            }
            else if (host.Engine.ActiveScene?.name == target)
            {
                after = 0;
            }
        }
        if (after < 0)
        {
            throw new InvalidOperationException($"{what}: the scene {target} never opened");
        }
        return longest;
    }

    /// <summary>Median of frames of the scene at rest: what a switch's longest frame compares with.</summary>
    private static double RestingFrame(Driver run, int count)
    {
        run.Frames(60);
        var ms = new List<double>();
        for (var i = 0; i < count; i++)
        {
            var sw = Stopwatch.StartNew();
            run.Frame();
            ms.Add(sw.Elapsed.TotalMilliseconds);
        }
        ms.Sort();
        return ms[count / 2];
    }

    /// <summary>Median of the hub built again from the hub, build and first frame.</summary>
    private static double HubBuilds(Driver run, int count)
    {
        var ms = new List<double>();
        for (var i = 0; i < count; i++)
        {
            var sw = Stopwatch.StartNew();
            run.Host.LoadScene(SceneNames.Hub);
            run.Frame();
            ms.Add(sw.Elapsed.TotalMilliseconds);
        }
        ms.Sort();
        return ms[count / 2];
    }
}

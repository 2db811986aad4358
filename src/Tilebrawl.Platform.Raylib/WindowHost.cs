using System.Diagnostics;
using Raylib_cs;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;
using EngineCore = Tilebrawl.Platform.Engine.Engine;

namespace Tilebrawl.Platform.Raylib;

/// <summary>Clipboard of the window system.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? "");
}

/// <summary>How the window is opened and paced.</summary>
/// <param name="Msaa">Multisampled edges (four samples); read once, before the window opens.</param>
/// <param name="FrameRate">
/// Frames per second that win over the game's own <c>targetFrameRate</c> on every frame; 0 runs uncapped and without
/// vsync; null leaves the pace to the game.
/// </param>
public sealed record WindowSettings(bool Msaa = true, int? FrameRate = null);

/// <summary>
/// Runs a game in a native window: real frame times (capped by the engine's maximum step), the mouse as the first
/// touch, the keyboard, focus and minimise as pause notifications, and drawing through <see cref="RaylibRenderer"/>.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static readonly (KeyboardKey rk, KeyCode k)[] KeyMap = BuildKeyMap();
    private readonly RaylibRenderer renderer;
    private readonly FontSet fonts;
    private readonly X11ButtonWatch? buttonWatch;
    private bool mouseWasDown;

    public WindowHost(int width, int height, string title, IEnumerable<int> codepoints, Action<string> warn)
        : this(width, height, title, codepoints, warn, new WindowSettings())
    {
    }

    public WindowHost(int width, int height, string title, IEnumerable<int> codepoints, Action<string> warn, WindowSettings settings)
    {
        FrameRateOverride = settings.FrameRate;
        var flags = ConfigFlags.ResizableWindow;
        if (settings.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        if (settings.FrameRate != 0)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Config flags only take effect when set before the window exists.
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        fonts = new FontSet(codepoints, warn);
        renderer = new RaylibRenderer(fonts, warn);
        buttonWatch = X11ButtonWatch.TryOpen();
    }

    public IFrameRenderer Renderer => renderer;

    /// <summary>When set, the engine's target frame rate is put back to this before every frame (0: uncapped).</summary>
    public int? FrameRateOverride { get; set; }

    /// <summary>Runs until the window closes, the game quits, or <paramref name="maxFrames"/> frames have run.</summary>
    public void Run(GameHost host, int maxFrames, Action? beforeFrame, string? finalScreenshot)
    {
        var engine = host.Engine;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frames = 0;
        var wasFocused = true;
        var wasMinimised = false;
        while (!Raylib_cs.Raylib.WindowShouldClose() && !engine.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            if (FrameRateOverride is { } forced)
            {
                // Game code may set its own rate at any time; a rate asked for on the command line wins.
                engine.Time.targetFrameRate = forced;
            }
            var target = engine.Time.targetFrameRate;
            Raylib_cs.Raylib.SetTargetFPS(target > 0 ? target : 0);
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;
            if (frames == 0)
            {
                dt = 1f / Math.Max(30, target);
            }
            EngineCore.Current = engine;
            if (Raylib_cs.Raylib.IsWindowResized())
            {
                engine.Resize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            }
            var focused = Raylib_cs.Raylib.IsWindowFocused();
            var minimised = Raylib_cs.Raylib.IsWindowMinimized();
            if (focused != wasFocused)
            {
                engine.SetFocus(focused);
                wasFocused = focused;
            }
            if (minimised != wasMinimised)
            {
                engine.SetPaused(minimised);
                wasMinimised = minimised;
            }
            else if (!focused && !engine.IsPaused)
            {
                engine.SetPaused(true);
            }
            else if (focused && engine.IsPaused && !minimised)
            {
                engine.SetPaused(false);
            }
            ReadInput(engine);
            beforeFrame?.Invoke();
            host.Step(1, dt);
            frames++;
            Raylib_cs.Raylib.BeginDrawing();
            renderer.Draw(engine);
            Raylib_cs.Raylib.EndDrawing();
        }
        if (finalScreenshot is not null)
        {
            // The back buffer was swapped; draw the last frame once more to capture it.
            Raylib_cs.Raylib.BeginDrawing();
            renderer.Draw(engine);
            Raylib_cs.Raylib.EndDrawing();
            renderer.SaveScreenshot(finalScreenshot);
        }
        engine.Shutdown();
    }

    private void ReadInput(EngineCore engine)
    {
        var raw = engine.Raw;
        var presses = buttonWatch?.TakePresses() ?? 0;
        // A scripted touch overrides the mouse while it is down.
        if (!raw.scripted)
        {
            var mp = Raylib_cs.Raylib.GetMousePosition();
            var down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
            if (!down && !mouseWasDown && presses > 0 && Raylib_cs.Raylib.IsWindowFocused() && Raylib_cs.Raylib.IsCursorOnScreen())
            {
                // Pressed since the last frame yet up now, and up then: pressed and released between two frames,
                // which Raylib's state never showed. The tap goes through the engine's queue as a press on one
                // frame and a release on the next.
                raw.QueuePointer(true, mp);
                raw.QueuePointer(false, mp);
            }
            else
            {
                raw.pointer = mp;
                raw.pointerDown = down;
            }
            mouseWasDown = down;
            raw.keysHeld.Clear();
            foreach (var (rk, k) in KeyMap)
            {
                if (Raylib_cs.Raylib.IsKeyDown(rk))
                {
                    raw.keysHeld.Add(k);
                }
            }
        }
        int ch;
        while ((ch = Raylib_cs.Raylib.GetCharPressed()) != 0)
        {
            raw.typed.Append(char.ConvertFromUtf32(ch));
        }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.LeftControl, KeyCode.LeftControl),
        };
        for (var i = 0; i < 26; i++)
        {
            list.Add(((KeyboardKey)((int)KeyboardKey.A + i), (KeyCode)((int)KeyCode.A + i)));
        }
        for (var i = 0; i < 10; i++)
        {
            list.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), (KeyCode)((int)KeyCode.Alpha0 + i)));
        }
        for (var i = 0; i < 12; i++)
        {
            list.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), (KeyCode)((int)KeyCode.F1 + i)));
        }
        return list.ToArray();
    }

    public void Dispose()
    {
        buttonWatch?.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}

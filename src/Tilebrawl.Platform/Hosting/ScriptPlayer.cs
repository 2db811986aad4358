using Tilebrawl.Platform.Engine;
using EngineCore = Tilebrawl.Platform.Engine.Engine;

namespace Tilebrawl.Platform.Hosting;

/// <summary>
/// Plays an input script against a running engine, one step per frame: waits count game-independent real seconds,
/// clicks press buttons by name, touches move the pointer, screenshots ask the host's renderer.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly List<ScriptCommand> commands;
    private readonly Func<string, bool> screenshot;
    private int next;
    private double waitUntil = -1;
    private double waitSlack;
    private KeyCode? releaseKey;
    private List<TouchStep>? gesture;
    private int gestureStep;

    public ScriptPlayer(List<ScriptCommand> commands, Func<string, bool> screenshot)
    {
        this.commands = commands;
        this.screenshot = screenshot;
    }

    private RawInput? raw;

    /// <summary>Every command ran, no wait or world gesture is pending and the touches a click queued have all been taken.</summary>
    public bool Finished => next >= commands.Count && waitUntil < 0 && gesture is null && (raw?.queuedPointerStates ?? 0) == 0;

    /// <summary>Called before each frame: runs commands until one has to wait.</summary>
    public void BeforeFrame(GameHost host)
    {
        var engine = host.Engine;
        EngineCore.Current = engine;
        raw = engine.Raw;
        if (releaseKey is { } k)
        {
            engine.Raw.keysHeld.Remove(k);
            releaseKey = null;
            if (next < commands.Count && commands[next].Kind == ScriptCommandKind.Key && Enum.Parse<KeyCode>(commands[next].Argument, true) == k)
            {
                // The same key again: one frame with it up, or the engine sees one long press instead of two.
                return;
            }
        }
        if (StepGesture(host))
        {
            return;
        }
        if (waitUntil >= 0)
        {
            if (engine.Time.unscaledTimeAsDouble + waitSlack < waitUntil)
            {
                return;
            }
            waitUntil = -1;
        }
        while (next < commands.Count)
        {
            var c = commands[next++];
            switch (c.Kind)
            {
                case ScriptCommandKind.Wait:
                    waitUntil = engine.Time.unscaledTimeAsDouble + c.Seconds;
                    waitSlack = CoroutineRunner.Tolerance(c.Seconds);
                    return;
                case ScriptCommandKind.Click:
                    Click(host, c);
                    // One press per frame, as a finger would.
                    return;
                case ScriptCommandKind.Type:
                    TypeText(host, c);
                    return;
                case ScriptCommandKind.TouchDown:
                    host.TouchDown(c.Point);
                    return;
                case ScriptCommandKind.TouchMove:
                    host.TouchMove(c.Point);
                    return;
                case ScriptCommandKind.TouchUp:
                    host.TouchUp();
                    return;
                case ScriptCommandKind.Key:
                    var key = Enum.Parse<KeyCode>(c.Argument, true);
                    engine.Raw.keysHeld.Add(key);
                    releaseKey = key;
                    return;
                case ScriptCommandKind.TouchObject:
                case ScriptCommandKind.DragObject:
                    if (StartGesture(host, c))
                    {
                        return;
                    }
                    break;
                case ScriptCommandKind.Screenshot:
                    if (!screenshot(c.Argument))
                    {
                        engine.Log.Write(LogLevel.Warning, $"script line {c.Line}: no picture to save in a run without a window");
                    }
                    else
                    {
                        engine.Log.Write(LogLevel.Info, $"script: screenshot {c.Argument}");
                    }
                    break;
            }
        }
    }

    /// <summary>Plans a touch or drag on world objects and applies its first frame; false (with a warning) when it cannot be done.</summary>
    private bool StartGesture(GameHost host, ScriptCommand c)
    {
        string problem;
        gesture = c.Kind == ScriptCommandKind.TouchObject
            ? host.PlanTouch(c.Argument, out problem)
            : host.PlanDrag(c.Argument, c.Target, c.Frames, out problem);
        var what = c.Kind == ScriptCommandKind.TouchObject ? $"touch {c.Argument}" : $"drag {c.Argument} {c.Target}";
        if (gesture is null)
        {
            host.Log.Write(LogLevel.Warning, $"script line {c.Line}: cannot {what}: {problem}");
            return false;
        }
        host.Log.Write(LogLevel.Info, $"script: {what}");
        gestureStep = 0;
        StepGesture(host);
        return true;
    }

    /// <summary>Puts the running gesture's next frame on the input; false when none is running.</summary>
    private bool StepGesture(GameHost host)
    {
        if (gesture is null)
        {
            return false;
        }
        if (gestureStep >= gesture.Count)
        {
            gesture = null;
            return false;
        }
        host.Apply(gesture[gestureStep++]);
        return true;
    }

    /// <summary>A click lands where a pointer at the button's centre would; a covered button is refused and not pressed.</summary>
    private static void Click(GameHost host, ScriptCommand c)
    {
        var why = host.ClickLikePointer(c.Argument);
        if (why is null)
        {
            host.Engine.Log.Write(LogLevel.Info, $"script: clicked {c.Argument}");
        }
        else
        {
            host.Engine.Log.Write(LogLevel.Error, $"script line {c.Line}: cannot click '{c.Argument}': {why}");
        }
    }

    private static void TypeText(GameHost host, ScriptCommand c)
    {
        if (host.TypeIntoFocused(c.Argument))
        {
            host.Engine.Log.Write(LogLevel.Info, $"script: typed {c.Argument.Length} characters");
        }
        else
        {
            host.Engine.Log.Write(LogLevel.Error, $"script line {c.Line}: cannot type: no input field has focus (click one first)");
        }
    }
}

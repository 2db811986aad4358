using System.Numerics;
using Tilebrawl.Platform.Engine;
using EngineCore = Tilebrawl.Platform.Engine.Engine;

namespace Tilebrawl.Platform.Hosting;

/// <summary>Draws a frame of an engine and can save it as a picture. The window host implements it; headless has none.</summary>
public interface IFrameRenderer
{
    void Draw(EngineCore engine);

    /// <summary>Writes the last drawn frame as PNG; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>
/// Drives an engine frame by frame without a window: a fixed frame time, injected touches and key presses, buttons
/// pressed by name. Tests and the headless executable use it; a test runs minutes of game time in milliseconds.
/// </summary>
public class GameHost
{
    private readonly List<Graphic> hitBuffer = new();

    public GameHost(EngineOptions options)
    {
        Engine = new EngineCore(options);
    }

    public EngineCore Engine { get; }

    public LogBook Log => Engine.Log;

    public float FrameTime { get; set; } = 1f / 60f;

    public void LoadScene(string name)
    {
        EngineCore.Current = Engine;
        Engine.LoadScene(name);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds (the host's frame time by default).</summary>
    public void Step(int frames = 1, float? dt = null)
    {
        for (var i = 0; i < frames && !Engine.QuitRequested; i++)
        {
            Engine.Frame(dt ?? FrameTime);
            AfterFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float? dt = null)
    {
        var step = dt ?? FrameTime;
        var frames = (int)MathF.Ceiling(seconds / step - 1e-4f);
        Step(frames, step);
    }

    /// <summary>Steps frames until the condition holds; false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    protected virtual void AfterFrame()
    {
    }

    public GameObject? Find(string nameOrPath, bool includeInactive = false)
    {
        EngineCore.Current = Engine;
        return Engine.Find(nameOrPath, includeInactive);
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        EngineCore.Current = Engine;
        return Engine.FindObjectOfType<T>(includeInactive);
    }

    /// <summary>
    /// Runs the click handler of the active, interactable button whose object has this name or path, whatever covers
    /// it (a test's direct call; <see cref="ClickLikePointer"/> presses as a finger would). False if there is none.
    /// </summary>
    public bool Press(string nameOrPath)
    {
        var button = FindButton(nameOrPath);
        if (button is null)
        {
            Engine.Log.Write(LogLevel.Warning, $"No active button named '{nameOrPath}'");
            return false;
        }
        return button.Click();
    }

    private Button? FindButton(string nameOrPath) => FindPressable<Button>(nameOrPath);

    private T? FindPressable<T>(string nameOrPath) where T : Selectable
    {
        EngineCore.Current = Engine;
        var go = Engine.Find(nameOrPath, includeInactive: false);
        var button = go?.GetComponent<T>();
        if (button is not null)
        {
            return button;
        }
        // A name may be shared by an inactive copy and an active one; prefer any active, pressable one.
        foreach (var b in Engine.FindObjectsOfType<T>())
        {
            // A path matches whole names only: "Play" is not "AutoPlay", "Panel/Close" is not "OtherPanel/Close".
            if ((b.name == nameOrPath || b.transform.GetPath().EndsWith("/" + nameOrPath, StringComparison.Ordinal)) && b.IsInteractable())
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>
    /// Clicks a button (or focuses an input field, or sets a slider) as a pointer at its centre would: a press and a
    /// release there, queued for the next two frames, only when that press would reach it. Null when the click was
    /// queued, otherwise why not (not found, not interactable, off the screen, or the path of what covers its centre).
    /// </summary>
    public string? ClickLikePointer(string nameOrPath)
    {
        Selectable? button = FindPressable<Button>(nameOrPath);
        button ??= FindPressable<InputField>(nameOrPath);
        button ??= FindPressable<Slider>(nameOrPath);
        if (button is null)
        {
            return "no active button or input field has that name";
        }
        if (!button.IsInteractable())
        {
            return "it is not interactable";
        }
        Span<Vector3> c = stackalloc Vector3[4];
        button.rectTransform.GetWorldCorners(c);
        var centre = (c[0] + c[2]) / 2f;
        var canvasPoint = new Vector2(centre.X, centre.Y);
        var px = Engine.EventSystem.CanvasToScreen(canvasPoint);
        if (px.X < 0 || px.Y < 0 || px.X > Engine.ScreenWidth || px.Y > Engine.ScreenHeight)
        {
            return "its centre is off the screen";
        }
        var front = Engine.EventSystem.FrontAt(canvasPoint, out var handler);
        if (!ReferenceEquals(handler, button))
        {
            return front is null ? "nothing at its centre takes a press" : $"it is covered by '{front.transform.GetPath()}'";
        }
        var pixel = new Vector2(px.X, Engine.ScreenHeight - px.Y);
        Engine.Raw.QueuePointer(true, pixel);
        Engine.Raw.QueuePointer(false, pixel);
        return null;
    }

    /// <summary>Window pixel (origin top-left) of the centre of a UI object, for touching it.</summary>
    public Vector2 PixelOf(string nameOrPath)
    {
        var go = Find(nameOrPath, true) ?? throw new InvalidOperationException($"no object '{nameOrPath}'");
        Span<Vector3> c = stackalloc Vector3[4];
        go.rectTransform.GetWorldCorners(c);
        var centre = (c[0] + c[2]) / 2f;
        var px = Engine.EventSystem.CanvasToScreen(new Vector2(centre.X, centre.Y));
        return new Vector2(px.X, Engine.ScreenHeight - px.Y);
    }

    /// <summary>
    /// Puts the finger down at a window pixel (origin top-left). Touches are queued: the next frame takes them up to
    /// one press or release, so a down and an up before one frame still reach the game as a tap over two frames.
    /// </summary>
    public void TouchDown(Vector2 pixel) => Engine.Raw.QueuePointer(true, pixel);

    public void TouchMove(Vector2 pixel) => Engine.Raw.QueuePointer(Engine.Raw.pointerDownAfterQueue, pixel);

    public void TouchUp() => Engine.Raw.QueuePointer(false, Engine.Raw.pointerAfterQueue);

    /// <summary>Types text into the focused input field on the next frame; false (nothing typed) when no field has focus.</summary>
    public bool TypeIntoFocused(string text)
    {
        if (Engine.EventSystem.focusedField is not { isFocused: true })
        {
            return false;
        }
        Type(text);
        return true;
    }

    /// <summary>A press and release at a pixel, one frame each.</summary>
    public void Tap(Vector2 pixel)
    {
        TouchDown(pixel);
        Step();
        TouchUp();
        Step();
    }

    /// <summary>Holds a key for one frame.</summary>
    public void PressKey(KeyCode key)
    {
        if (Engine.Input.GetKey(key) && !Engine.Raw.keysHeld.Contains(key))
        {
            // Still held as of the last frame (a press just before): show it released for a frame first, or the
            // engine sees one long press instead of two.
            Step();
        }
        Engine.Raw.keysHeld.Add(key);
        Step();
        Engine.Raw.keysHeld.Remove(key);
    }

    public void Type(string text) => Engine.Raw.typed.Append(text);

    /// <summary>UI elements under a window pixel (origin top-left), front first.</summary>
    public List<Graphic> UiAt(Vector2 pixel)
    {
        EngineCore.Current = Engine;
        Engine.EventSystem.RaycastAll(Engine.EventSystem.ScreenToCanvas(new Vector2(pixel.X, Engine.ScreenHeight - pixel.Y)), hitBuffer);
        return new List<Graphic>(hitBuffer);
    }
}

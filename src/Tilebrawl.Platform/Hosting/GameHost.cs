using System.Numerics;
using Tilebrawl.Platform.Engine;
using EngineCore = Tilebrawl.Platform.Engine.Engine;

namespace Tilebrawl.Platform.Hosting;

/// <summary>One frame of a scripted gesture: the finger at a window pixel (origin top-left), down or lifted.</summary>
public readonly record struct TouchStep(Vector2 Pixel, bool Down);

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

    /// <summary>
    /// The active world object a script names: by name or by path (whole names, as for buttons), and among several
    /// of that name the N-th in the scene's order with "NAME[N]" (from 1). Only objects that <paramref name="usable"/>
    /// accepts count (for a touch: those the camera shows), and <paramref name="except"/> is passed over, so
    /// "drag X X" means one X onto another. Null with the reason when there is none.
    /// </summary>
    public GameObject? FindWorldObject(string nameOrPath, out string problem, GameObject? except = null, Func<GameObject, string?>? usable = null)
    {
        EngineCore.Current = Engine;
        var name = nameOrPath;
        var index = 1;
        var open = nameOrPath.LastIndexOf('[');
        if (open > 0 && nameOrPath.EndsWith(']'))
        {
            if (!int.TryParse(nameOrPath.AsSpan(open + 1, nameOrPath.Length - open - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index) || index < 1)
            {
                problem = $"'{nameOrPath}': the number in brackets must be 1 or more";
                return null;
            }
            name = nameOrPath[..open];
        }
        var seen = 0;
        string? firstRefusal = null;
        foreach (var go in Engine.AllObjects)
        {
            if (go == except || !go.activeInHierarchy || !NameMatches(go, name))
            {
                continue;
            }
            if (usable?.Invoke(go) is { } refusal)
            {
                firstRefusal ??= refusal;
                continue;
            }
            if (++seen == index)
            {
                problem = "";
                return go;
            }
        }
        var which = (except is not null && NameMatches(except, name) ? " other than the one already chosen" : "")
            + (firstRefusal is null ? "" : " that can be touched");
        problem = (seen == 0 ? $"no active object named '{name}'{which}" : $"only {seen} active object(s) named '{name}'{which}, no number {index}")
            + (firstRefusal is null ? "" : $" ({firstRefusal})");
        return null;
    }

    private static bool NameMatches(GameObject go, string nameOrPath) =>
        nameOrPath.Contains('/')
            ? go.transform.GetPath() is var path && (path == nameOrPath || path.EndsWith("/" + nameOrPath, StringComparison.Ordinal))
            : go.name == nameOrPath;

    /// <summary>
    /// Where a touch on a world object lands: the centre of its enabled colliders (what a touch ray has to hit), else of
    /// its meshes, else its position.
    /// </summary>
    public static Vector3 TouchPointOf(GameObject go)
    {
        if (Union(go.GetComponentsInChildren<Collider>()) is { } colliders)
        {
            return colliders.center;
        }
        if (Union(go.GetComponentsInChildren<MeshRenderer>()) is { } meshes)
        {
            return meshes.center;
        }
        return go.transform.position;
    }

    private static Bounds? Union<T>(List<T> parts) where T : Component
    {
        Vector3? min = null;
        Vector3? max = null;
        foreach (var part in parts)
        {
            if (!part.isActiveAndEnabled)
            {
                continue;
            }
            var b = part switch
            {
                Collider c => c.bounds,
                MeshRenderer r => r.bounds,
                _ => default,
            };
            min = min is { } m ? Vector3.Min(m, b.min) : b.min;
            max = max is { } x ? Vector3.Max(x, b.max) : b.max;
        }
        return min is { } lo && max is { } hi ? Bounds.FromMinMax(lo, hi) : null;
    }

    /// <summary>
    /// The window pixel (origin top-left) at which the main camera shows a world point. False, with the reason, when
    /// there is no camera or the point is behind it or outside the window.
    /// </summary>
    public bool TryPixelOfWorldPoint(Vector3 world, out Vector2 pixel, out string problem)
    {
        EngineCore.Current = Engine;
        pixel = default;
        var cam = Camera.main;
        if (cam is null)
        {
            problem = "no camera shows the world";
            return false;
        }
        var screen = cam.WorldToScreenPoint(world);
        if (!(screen.Z >= cam.nearClipPlane) || screen.Z > cam.farClipPlane)
        {
            problem = $"{world} is behind the camera or beyond its reach";
            return false;
        }
        pixel = new Vector2(screen.X, Engine.ScreenHeight - screen.Y);
        if (!(pixel.X >= 0 && pixel.X < Engine.ScreenWidth && pixel.Y >= 0 && pixel.Y < Engine.ScreenHeight))
        {
            problem = $"{world} is off the screen (pixel {pixel.X:0},{pixel.Y:0})";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>Null when the camera shows the object's touch point on the screen, else why not.</summary>
    private string? OnScreen(GameObject go) => TryPixelOfWorldPoint(TouchPointOf(go), out _, out var problem) ? null : problem;

    /// <summary>Null when the camera shows the spot the object stands on, else why not.</summary>
    private string? StandsOnScreen(GameObject go) => TryPixelOfWorldPoint(go.transform.position, out _, out var problem) ? null : problem;

    /// <summary>The frames of a tap on a world object the camera shows (its touch point), or null with the reason.</summary>
    public List<TouchStep>? PlanTouch(string nameOrPath, out string problem)
    {
        if (FindWorldObject(nameOrPath, out problem, usable: OnScreen) is not { } go || !TryPixelOfWorldPoint(TouchPointOf(go), out var at, out problem))
        {
            return null;
        }
        return new List<TouchStep> { new(at, true), new(at, false) };
    }

    /// <summary>
    /// The frames of a drag from one world object to another (each among those the camera shows), as a finger does
    /// it: down on the first one's touch point, moved in <paramref name="frames"/> even steps to the spot the second
    /// one stands on (its position), lifted there. Null with the reason when either object is missing or off the screen.
    /// </summary>
    public List<TouchStep>? PlanDrag(string from, string to, int frames, out string problem)
    {
        if (FindWorldObject(from, out problem, usable: OnScreen) is not { } a || !TryPixelOfWorldPoint(TouchPointOf(a), out var start, out problem))
        {
            return null;
        }
        if (FindWorldObject(to, out problem, except: a, usable: StandsOnScreen) is not { } b || !TryPixelOfWorldPoint(b.transform.position, out var end, out problem))
        {
            return null;
        }
        frames = Math.Max(1, frames);
        var steps = new List<TouchStep>(frames + 2) { new(start, true) };
        for (var i = 1; i <= frames; i++)
        {
            steps.Add(new TouchStep(Vector2.Lerp(start, end, i / (float)frames), true));
        }
        steps.Add(new TouchStep(end, false));
        return steps;
    }

    /// <summary>Puts a gesture frame's finger on the raw input; it takes effect on the next frame.</summary>
    public void Apply(TouchStep step)
    {
        Engine.Raw.pointer = step.Pixel;
        Engine.Raw.pointerDown = step.Down;
    }

    /// <summary>Taps a world object by name, stepping its two frames. False (and a warning) when it cannot be touched.</summary>
    public bool TouchObject(string nameOrPath) => RunGesture(PlanTouch(nameOrPath, out var problem), "touch " + nameOrPath, problem);

    /// <summary>Drags one world object onto another by name, stepping the gesture's frames. False (and a warning) when either cannot be touched.</summary>
    public bool DragObject(string from, string to, int frames = DefaultDragFrames) =>
        RunGesture(PlanDrag(from, to, frames, out var problem), $"drag {from} {to}", problem);

    /// <summary>Frames a drag takes to move from the first object to the second when the script does not say.</summary>
    public const int DefaultDragFrames = 12;

    private bool RunGesture(List<TouchStep>? steps, string what, string problem)
    {
        if (steps is null)
        {
            Engine.Log.Write(LogLevel.Warning, $"{what}: {problem}");
            return false;
        }
        foreach (var step in steps)
        {
            Apply(step);
            Step();
        }
        return true;
    }

    /// <summary>UI elements under a window pixel (origin top-left), front first.</summary>
    public List<Graphic> UiAt(Vector2 pixel)
    {
        EngineCore.Current = Engine;
        Engine.EventSystem.RaycastAll(Engine.EventSystem.ScreenToCanvas(new Vector2(pixel.X, Engine.ScreenHeight - pixel.Y)), hitBuffer);
        return new List<Graphic>(hitBuffer);
    }
}

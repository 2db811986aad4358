using System.Numerics;

namespace Tilebrawl.Platform.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen. Positions are in pixels with the origin at the bottom-left of the screen.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

public enum KeyCode
{
    None,
    Escape,
    Return,
    Backspace,
    Space,
    Tab,
    Delete,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift,
    LeftControl,
}

/// <summary>What the host reports once per frame: the pointer, held keys and typed text.</summary>
public sealed class RawInput
{
    /// <summary>Pointer position in pixels from the top-left corner of the window (the host's convention).</summary>
    public Vector2 pointer;
    public bool pointerDown;

    /// <summary>Set while an input script drives the pointer and keys, so the window's own mouse is ignored.</summary>
    public bool scripted;
    public readonly HashSet<KeyCode> keysHeld = new();
    public readonly System.Text.StringBuilder typed = new();
}

/// <summary>
/// Input of the current frame. The pointer (mouse, or an injected touch in headless runs) acts as the first touch.
/// </summary>
public sealed class InputState
{
    private readonly Touch[] touches = new Touch[1];
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> up = new();
    private bool wasDown;
    private Vector2 lastPos;
    private int screenHeight = 1;

    public int touchCount { get; private set; }

    public Vector3 mousePosition { get; private set; }

    public string inputString { get; private set; } = "";

    public bool anyKeyDown => down.Count > 0 || touchCount > 0 && touches[0].phase == TouchPhase.Began;

    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {touchCount}");
        }
        return touches[index];
    }

    public bool pointerHeld { get; private set; }

    public bool pointerPressedThisFrame { get; private set; }

    public bool pointerReleasedThisFrame { get; private set; }

    public bool GetKey(KeyCode k) => held.Contains(k);

    public bool GetKeyDown(KeyCode k) => down.Contains(k);

    public bool GetKeyUp(KeyCode k) => up.Contains(k);

    internal void Update(RawInput raw, int screenH)
    {
        screenHeight = Math.Max(1, screenH);
        // Flip to the bottom-left origin that screen-space game code works in.
        var pos = new Vector2(raw.pointer.X, screenHeight - raw.pointer.Y);
        mousePosition = new Vector3(pos, 0);
        pointerPressedThisFrame = raw.pointerDown && !wasDown;
        pointerReleasedThisFrame = !raw.pointerDown && wasDown;
        pointerHeld = raw.pointerDown;
        if (raw.pointerDown || wasDown)
        {
            ref var t = ref touches[0];
            t.fingerId = 0;
            t.position = pos;
            t.tapCount = 1;
            if (raw.pointerDown && !wasDown)
            {
                t.phase = TouchPhase.Began;
                t.deltaPosition = Vector2.Zero;
            }
            else if (!raw.pointerDown)
            {
                t.phase = TouchPhase.Ended;
                t.deltaPosition = pos - lastPos;
            }
            else
            {
                t.deltaPosition = pos - lastPos;
                t.phase = t.deltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            touchCount = 1;
        }
        else
        {
            touchCount = 0;
        }
        wasDown = raw.pointerDown;
        lastPos = pos;

        down.Clear();
        up.Clear();
        foreach (var k in raw.keysHeld)
        {
            if (!held.Contains(k))
            {
                down.Add(k);
            }
        }
        foreach (var k in held)
        {
            if (!raw.keysHeld.Contains(k))
            {
                up.Add(k);
            }
        }
        held.Clear();
        // A plain loop: UnionWith takes the set as an interface and would box its enumerator every frame.
        foreach (var k in raw.keysHeld)
        {
            held.Add(k);
        }
        inputString = raw.typed.Length == 0 ? "" : raw.typed.ToString();
        raw.typed.Clear();
    }
}

/// <summary>Static access to the current frame's input.</summary>
public static class Input
{
    public static int touchCount => Engine.Current.Input.touchCount;

    public static Touch GetTouch(int index) => Engine.Current.Input.GetTouch(index);

    public static Vector3 mousePosition => Engine.Current.Input.mousePosition;

    public static bool GetMouseButton(int button) => button == 0 && Engine.Current.Input.pointerHeld;

    public static bool GetMouseButtonDown(int button) => button == 0 && Engine.Current.Input.pointerPressedThisFrame;

    public static bool GetMouseButtonUp(int button) => button == 0 && Engine.Current.Input.pointerReleasedThisFrame;

    public static bool GetKey(KeyCode k) => Engine.Current.Input.GetKey(k);

    public static bool GetKeyDown(KeyCode k) => Engine.Current.Input.GetKeyDown(k);

    public static bool GetKeyUp(KeyCode k) => Engine.Current.Input.GetKeyUp(k);

    public static string inputString => Engine.Current.Input.inputString;
}

/// <summary>Screen size in pixels.</summary>
public static class Screen
{
    public static int width => Engine.Current.ScreenWidth;

    public static int height => Engine.Current.ScreenHeight;
}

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

    private readonly Queue<(bool down, Vector2 pixel)> pointerEvents = new();

    /// <summary>
    /// Queues a pointer state (held or not, at a pixel from the top-left corner). Each frame takes the queued states
    /// up to, but not past, a second press or release, so a press and a release queued before one frame reach the
    /// game as two frames: no tap is lost, however short.
    /// </summary>
    public void QueuePointer(bool down, Vector2 pixel)
    {
        pointerEvents.Enqueue((down, pixel));
        lastQueued = (down, pixel);
    }

    private (bool down, Vector2 pixel) lastQueued;

    /// <summary>Whether the pointer will be held once every queued state is taken.</summary>
    public bool pointerDownAfterQueue => pointerEvents.Count > 0 ? lastQueued.down : pointerDown;

    /// <summary>Where the pointer will be once every queued state is taken.</summary>
    public Vector2 pointerAfterQueue => pointerEvents.Count > 0 ? lastQueued.pixel : pointer;

    /// <summary>Pointer states queued and not yet taken by a frame.</summary>
    public int queuedPointerStates => pointerEvents.Count;

    internal void TakeQueuedPointer()
    {
        var changed = false;
        while (pointerEvents.Count > 0)
        {
            var (down, pixel) = pointerEvents.Peek();
            if (down != pointerDown)
            {
                if (changed)
                {
                    return;
                }
                changed = true;
            }
            pointerEvents.Dequeue();
            pointer = pixel;
            pointerDown = down;
        }
    }
}

/// <summary>
/// Input of the current frame. The pointer (mouse, or an injected touch in headless runs) acts as the first touch.
/// </summary>
public sealed class InputState
{
    /// <summary>What game code (everything but the UI's own event routing) sees of the current press.</summary>
    private enum WorldView
    {
        Shown,

        /// <summary>The UI took the press while it was held: game code sees it end (cancelled) this frame.</summary>
        EndingThisFrame,

        /// <summary>The press belongs to the UI: game code sees no touch until the next press.</summary>
        Hidden,
    }

    private readonly Touch[] touches = new Touch[1];
    private WorldView view;
    private int rawTouchCount;
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> up = new();
    private bool wasDown;
    private Vector2 lastPos;
    private int screenHeight = 1;

    /// <summary>Touches game code sees: none while a press belongs to the UI (it began on a button or a dialog).</summary>
    public int touchCount => view == WorldView.Hidden ? 0 : rawTouchCount;

    public Vector3 mousePosition { get; private set; }

    public string inputString { get; private set; } = "";

    public bool anyKeyDown => down.Count > 0 || rawTouchCount > 0 && touches[0].phase == TouchPhase.Began;

    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {touchCount}");
        }
        var t = touches[index];
        if (view == WorldView.EndingThisFrame)
        {
            t.phase = TouchPhase.Canceled;
        }
        return t;
    }

    /// <summary>The touch as the finger made it, for the UI's event routing, whoever owns the press.</summary>
    internal int uiTouchCount => rawTouchCount;

    internal Touch UiTouch => touches[0];

    /// <summary>Whether game code still sees the current press.</summary>
    internal bool pressShownToWorld => view == WorldView.Shown;

    /// <summary>
    /// The UI owns the current press from now on: pressed on the UI, game code never sees it; taken while held
    /// (a dialog opened under the finger), game code sees it cancelled this frame and nothing after.
    /// </summary>
    internal void GiveCurrentPressToUi()
    {
        if (view != WorldView.Shown)
        {
            return;
        }
        view = touches[0].phase == TouchPhase.Began ? WorldView.Hidden : WorldView.EndingThisFrame;
    }

    private bool rawHeld;
    private bool rawPressed;
    private bool rawReleased;

    public bool pointerHeld => view == WorldView.Shown && rawHeld;

    public bool pointerPressedThisFrame => view == WorldView.Shown && rawPressed;

    public bool pointerReleasedThisFrame => view == WorldView.Shown ? rawReleased : view == WorldView.EndingThisFrame;

    public bool GetKey(KeyCode k) => held.Contains(k);

    public bool GetKeyDown(KeyCode k) => down.Contains(k);

    public bool GetKeyUp(KeyCode k) => up.Contains(k);

    internal void Update(RawInput raw, int screenH)
    {
        screenHeight = Math.Max(1, screenH);
        raw.TakeQueuedPointer();
        if (view == WorldView.EndingThisFrame)
        {
            view = WorldView.Hidden;
        }
        if (raw.pointerDown && !wasDown)
        {
            // Every press starts out shown to game code; the UI takes it in this frame if it lands on the UI.
            view = WorldView.Shown;
        }
        // Flip to the bottom-left origin that screen-space game code works in.
        var pos = new Vector2(raw.pointer.X, screenHeight - raw.pointer.Y);
        mousePosition = new Vector3(pos, 0);
        rawPressed = raw.pointerDown && !wasDown;
        rawReleased = !raw.pointerDown && wasDown;
        rawHeld = raw.pointerDown;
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
            rawTouchCount = 1;
        }
        else
        {
            rawTouchCount = 0;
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

using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// Routes the first touch to the UI: a press goes to the nearest pointer handler above the front-most element under
/// the finger (buttons, sliders, input fields), drags follow it, and the release tells it whether the finger is still
/// over it. Also the ray caster that lists every UI element under a point, front first.
///
/// A press the UI takes is hidden from game code (<see cref="Input"/>), so nothing under the UI moves with it: a press
/// that lands on a pointer handler, or on any ray-cast target of a canvas that blocks world input (dialogs, ads), and
/// a held press that such a canvas comes to cover (a dialog opened under the finger), which game code sees cancelled.
/// </summary>
public sealed class UiEventSystem
{
    private readonly Engine engine;
    private readonly List<Graphic> drawOrder = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Graphic> hits = new();
    private IPointerHandler? pressedHandler;
    private Component? pressedComponent;
    private InputField? focused;
    private Vector2 pressPoint;
    private int drawOrderFrame = -1;

    internal UiEventSystem(Engine engine) => this.engine = engine;

    /// <summary>The pointer went down over a UI element this frame or is held after doing so.</summary>
    public bool pointerOverUi { get; private set; }

    public InputField? focusedField => focused;

    internal void Focus(InputField? field)
    {
        if (focused == field)
        {
            return;
        }
        var old = focused;
        focused = null;
        old?.DeactivateInputField();
        focused = field;
        field?.ActivateInputField();
    }

    internal void Process()
    {
        var input = engine.Input;
        if (input.uiTouchCount == 0)
        {
            pointerOverUi = false;
            return;
        }
        var touch = input.UiTouch;
        var point = ScreenToCanvas(touch.position);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                RaycastAll(point, hits);
                pressPoint = point;
                pointerOverUi = hits.Count > 0;
                pressedHandler = null;
                pressedComponent = null;
                if (hits.Count > 0)
                {
                    pressedHandler = hits[0].GetComponentInParent<IPointerHandler>();
                    pressedComponent = pressedHandler as Component;
                    if (pressedHandler is not null || BlocksWorld(hits[0]))
                    {
                        input.GiveCurrentPressToUi();
                    }
                }
                if (pressedHandler is not InputField)
                {
                    Focus(null);
                }
                Send(pressedHandler, 0, point, false);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (input.pressShownToWorld)
                {
                    RaycastAll(point, hits);
                    if (hits.Count > 0 && BlocksWorld(hits[0]))
                    {
                        input.GiveCurrentPressToUi();
                    }
                }
                if (pressedComponent is { isActiveAndEnabled: true } && ScrollView.TakesOver(pressedComponent, pressPoint, point, out var scroll))
                {
                    // A drag through a button in a list scrolls the list: the button lets go without a click.
                    Send(pressedHandler, 2, point, false);
                    pressedHandler = scroll;
                    pressedComponent = scroll;
                    Send(scroll, 0, pressPoint, false);
                }
                if (pressedComponent is { isActiveAndEnabled: true })
                {
                    Send(pressedHandler, 1, point, false);
                }
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (pressedHandler is not null && pressedComponent is { isActiveAndEnabled: true })
                {
                    RaycastAll(point, hits);
                    var over = hits.Count > 0 && hits[0].GetComponentInParent<IPointerHandler>() == pressedHandler;
                    Send(pressedHandler, 2, point, over);
                }
                pressedHandler = null;
                pressedComponent = null;
                break;
        }
    }

    private static bool BlocksWorld(Graphic g) => g.canvas is { blocksWorldInput: true };

    /// <summary>
    /// The front-most ray-cast target under a canvas point and the pointer handler a press there would reach; null
    /// when nothing is there. A pointer at that point presses <paramref name="handler"/> only if it is the one.
    /// </summary>
    public Graphic? FrontAt(Vector2 canvasPoint, out IPointerHandler? handler)
    {
        RaycastAll(canvasPoint, hits);
        handler = hits.Count > 0 ? hits[0].GetComponentInParent<IPointerHandler>() : null;
        return hits.Count > 0 ? hits[0] : null;
    }

    // No lambdas here: a closure over the touch point would be allocated on every frame, touch or not.
    private void Send(IPointerHandler? handler, int what, Vector2 point, bool over)
    {
        if (handler is null)
        {
            return;
        }
        try
        {
            switch (what)
            {
                case 0:
                    handler.OnPointerDown(point);
                    break;
                case 1:
                    handler.OnPointerDrag(point);
                    break;
                default:
                    handler.OnPointerUp(point, over);
                    break;
            }
        }
        catch (Exception ex)
        {
            engine.Log.Write(LogLevel.Error, $"Exception in UI input: {ex}");
        }
    }

    /// <summary>
    /// Pixel (origin bottom-left) to the space all canvases share (origin at the screen centre, 600 units wide); a
    /// canvas that is not width-matched has its own, larger units under its root's scale.
    /// </summary>
    public Vector2 ScreenToCanvas(Vector2 pixel)
    {
        var scale = engine.ScreenWidth / Canvas.ReferenceWidth;
        return new Vector2((pixel.X - engine.ScreenWidth / 2f) / scale, (pixel.Y - engine.ScreenHeight / 2f) / scale);
    }

    public Vector2 CanvasToScreen(Vector2 p)
    {
        var scale = engine.ScreenWidth / Canvas.ReferenceWidth;
        return new Vector2(p.X * scale + engine.ScreenWidth / 2f, p.Y * scale + engine.ScreenHeight / 2f);
    }

    /// <summary>Every active graphic in drawing order (back to front): canvases by sorting order, then hierarchy order.</summary>
    public IReadOnlyList<Graphic> DrawOrder()
    {
        if (drawOrderFrame == engine.Time.frameCount && engine.Time.frameCount > 0)
        {
            return drawOrder;
        }
        Rebuild();
        return drawOrder;
    }

    /// <summary>Forces the next <see cref="DrawOrder"/> to rebuild (after changes made outside a frame).</summary>
    public void Invalidate() => drawOrderFrame = -1;

    private void Rebuild()
    {
        drawOrderFrame = engine.Time.frameCount;
        drawOrder.Clear();
        canvases.Clear();
        var roots = engine.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectCanvases(roots[i].transform);
        }
        // Stable sort by sorting order (insertion sort keeps it allocation-free for the handful of canvases).
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > c.sortingOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
        foreach (var c in canvases)
        {
            CollectGraphics(c.transform);
        }
    }

    private void CollectCanvases(Transform t)
    {
        if (!t.gameObject.activeInHierarchy)
        {
            return;
        }
        var c = t.gameObject.GetComponent<Canvas>();
        if (c is not null && c.isActiveAndEnabled)
        {
            canvases.Add(c);
            return;
        }
        var kids = t.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            CollectCanvases(kids[i]);
        }
    }

    private void CollectGraphics(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.isActiveAndEnabled)
            {
                drawOrder.Add(g);
            }
        }
        var kids = t.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            if (kids[i].gameObject.GetComponent<Canvas>() is null)
            {
                CollectGraphics(kids[i]);
            }
        }
    }

    /// <summary>Fills <paramref name="results"/> with every ray-cast target under a canvas point, front first.</summary>
    public void RaycastAll(Vector2 canvasPoint, List<Graphic> results)
    {
        results.Clear();
        Rebuild();
        for (var i = drawOrder.Count - 1; i >= 0; i--)
        {
            var g = drawOrder[i];
            if (!g.raycastTarget || !BlocksRaycasts(g.transform))
            {
                continue;
            }
            if (g.rectTransform.Contains(canvasPoint) && RectClip.Admits(g.transform, canvasPoint))
            {
                results.Add(g);
            }
        }
    }

    /// <summary>The ray-cast targets under a pixel (origin bottom-left), front first.</summary>
    public List<Graphic> RaycastScreen(Vector2 pixel)
    {
        var list = new List<Graphic>();
        RaycastAll(ScreenToCanvas(pixel), list);
        return list;
    }

    private static bool BlocksRaycasts(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.blocksRaycasts)
            {
                return false;
            }
        }
        return true;
    }
}

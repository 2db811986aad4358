using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>An axis-aligned rectangle in canvas units.</summary>
public readonly record struct CanvasRect(float xMin, float yMin, float xMax, float yMax)
{
    public bool IsEmpty => xMax <= xMin || yMax <= yMin;

    public bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;

    public bool Overlaps(CanvasRect o) => o.xMin < xMax && o.xMax > xMin && o.yMin < yMax && o.yMax > yMin;

    public CanvasRect Intersect(CanvasRect o) =>
        new(MathF.Max(xMin, o.xMin), MathF.Max(yMin, o.yMin), MathF.Min(xMax, o.xMax), MathF.Min(yMax, o.yMax));

    /// <summary>The canvas-space bounds of a UI object's rectangle (its rotation, if any, widens them).</summary>
    public static CanvasRect Of(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var r = new CanvasRect(c[0].X, c[0].Y, c[0].X, c[0].Y);
        for (var i = 1; i < 4; i++)
        {
            r = new CanvasRect(MathF.Min(r.xMin, c[i].X), MathF.Min(r.yMin, c[i].Y), MathF.Max(r.xMax, c[i].X), MathF.Max(r.yMax, c[i].Y));
        }
        return r;
    }
}

/// <summary>
/// Clips everything below its object to its rectangle: parts outside are neither drawn nor hit by touches. Clips
/// nest (a clip inside a clip shows the overlap of both).
/// </summary>
public sealed class RectClip : MonoBehaviour
{
    // Enabled clips in the process: while there are none, the per-graphic walk up the hierarchy is skipped.
    private static int enabledCount;

    protected internal override void OnEnable() => Interlocked.Increment(ref enabledCount);

    protected internal override void OnDisable() => Interlocked.Decrement(ref enabledCount);

    /// <summary>
    /// The clip in force for an object: the overlap of the rectangles of every enabled clip above it (its own
    /// included). False when no clip applies.
    /// </summary>
    public static bool TryGetClip(Transform t, out CanvasRect clip)
    {
        clip = default;
        if (Volatile.Read(ref enabledCount) <= 0)
        {
            return false;
        }
        var found = false;
        for (var p = t; p is not null; p = p.parent)
        {
            var c = p.gameObject.GetComponent<RectClip>();
            if (c is null || !c.isActiveAndEnabled || p is not RectTransform rt)
            {
                continue;
            }
            var r = CanvasRect.Of(rt);
            clip = found ? clip.Intersect(r) : r;
            found = true;
        }
        return found;
    }

    /// <summary>Whether a touch at a canvas point may reach a graphic: inside every clip above it.</summary>
    public static bool Admits(Transform t, Vector2 canvasPoint) => !TryGetClip(t, out var clip) || clip.Contains(canvasPoint);

    /// <summary>True when a graphic's rectangle lies wholly outside its clip, so drawing it can be skipped.</summary>
    public static bool IsClippedAway(RectTransform rt) => TryGetClip(rt, out var clip) && (clip.IsEmpty || !clip.Overlaps(CanvasRect.Of(rt)));
}

/// <summary>
/// A list that scrolls by dragging: <see cref="content"/> (a child of <see cref="viewport"/>, pinned to its top edge)
/// moves up and down inside the viewport, which clips it. A drag that starts on a button in the list scrolls once it
/// has moved <see cref="dragThreshold"/> units, and the button is not clicked. With <see cref="inertia"/> the list
/// glides on after the finger lifts and slows down by <see cref="decelerationRate"/>. Offsets are canvas units; 0
/// shows the top of the content, <see cref="MaxOffset"/> its bottom. Runs on the unscaled clock, so it scrolls
/// while the game is paused.
/// </summary>
public sealed class ScrollView : MonoBehaviour, IPointerHandler
{
    private Vector2 pressPoint;
    private float pressOffset;
    private bool dragging;

    public RectTransform? viewport { get; set; }

    public RectTransform? content { get; set; }

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units a press on a button inside must move before the list takes the drag.</summary>
    public float dragThreshold { get; set; } = 12f;

    /// <summary>Glide speed in canvas units per second (positive: content moves up).</summary>
    public float velocity { get; private set; }

    public bool isDragging => dragging;

    /// <summary>How far the content is scrolled: 0 at the top.</summary>
    public float offset
    {
        get => content?.anchoredPosition.Y ?? 0f;
        set
        {
            if (content is not null)
            {
                content.anchoredPosition = new Vector2(content.anchoredPosition.X, Math.Clamp(value, 0f, MaxOffset));
            }
        }
    }

    /// <summary>The largest offset: content height less viewport height, 0 when the content fits.</summary>
    public float MaxOffset => content is null || viewport is null ? 0f : MathF.Max(0f, content.rectSize.Y - viewport.rectSize.Y);

    /// <summary>
    /// Makes a scroll view on <paramref name="parent"/>: the object itself is the viewport (it clips, and it carries
    /// a transparent image so that touches between rows still reach it), with an empty content object inside.
    /// </summary>
    public static ScrollView Create(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, ui: true, parent: parent);
        var rt = go.rectTransform;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        var hit = go.AddComponent<Image>();
        hit.color = new Color(0, 0, 0, 0);
        go.AddComponent<RectClip>();
        var content = new GameObject("Content", ui: true, parent: go.transform).rectTransform;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var view = go.AddComponent<ScrollView>();
        view.viewport = rt;
        view.content = content;
        return view;
    }

    /// <summary>
    /// Stacks the active children of the content from its top, <paramref name="rowHeight"/> apart with
    /// <paramref name="spacing"/> between, and sizes the content to hold them. The offset is kept within range.
    /// </summary>
    public void LayoutRows(float rowHeight, float spacing = 0f)
    {
        if (content is null)
        {
            return;
        }
        var y = 0f;
        var rows = 0;
        var kids = content.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            if (!kids[i].gameObject.activeSelf || kids[i] is not RectTransform row)
            {
                continue;
            }
            row.anchorMin = new Vector2(0, 1);
            row.anchorMax = new Vector2(1, 1);
            row.pivot = new Vector2(0.5f, 1);
            row.sizeDelta = new Vector2(row.sizeDelta.X, rowHeight);
            row.anchoredPosition = new Vector2(row.anchoredPosition.X, -y);
            y += rowHeight + spacing;
            rows++;
        }
        var height = rows == 0 ? 0f : y - spacing;
        content.sizeDelta = new Vector2(content.sizeDelta.X, height);
        offset = offset;
    }

    /// <summary>Scrolls so that the content row starting <paramref name="top"/> units below its top is in view.</summary>
    public void ScrollTo(float top)
    {
        velocity = 0f;
        offset = top;
    }

    public void OnPointerDown(Vector2 canvasPoint)
    {
        dragging = true;
        velocity = 0f;
        pressPoint = canvasPoint;
        pressOffset = offset;
    }

    public void OnPointerDrag(Vector2 canvasPoint)
    {
        if (!dragging)
        {
            return;
        }
        var before = offset;
        offset = pressOffset + (canvasPoint.Y - pressPoint.Y);
        var dt = engine.Time.unscaledDeltaTime;
        if (dt > 0f)
        {
            // Smoothed over a few frames: the speed at release is the recent speed, not one jittery frame's.
            var now = (offset - before) / dt;
            velocity = (velocity * 0.5f) + (now * 0.5f);
        }
    }

    public void OnPointerUp(Vector2 canvasPoint, bool over)
    {
        dragging = false;
        if (!inertia)
        {
            velocity = 0f;
        }
    }

    /// <summary>
    /// Whether a drag that began on <paramref name="pressed"/> (a button or other handler inside a scroll view) has
    /// moved far enough from <paramref name="from"/> that the enclosing scroll view should take it over.
    /// </summary>
    public static bool TakesOver(Component pressed, Vector2 from, Vector2 to, out ScrollView? view)
    {
        view = null;
        if (pressed is ScrollView)
        {
            return false;
        }
        for (var p = pressed.transform.parent; p is not null; p = p.parent)
        {
            var s = p.gameObject.GetComponent<ScrollView>();
            if (s is not null && s.isActiveAndEnabled)
            {
                if (MathF.Abs(to.Y - from.Y) >= s.dragThreshold)
                {
                    view = s;
                    return true;
                }
                return false;
            }
        }
        return false;
    }

    protected internal override void Update()
    {
        if (dragging || velocity == 0f)
        {
            return;
        }
        var dt = engine.Time.unscaledDeltaTime;
        var before = offset;
        offset = before + (velocity * dt);
        velocity *= MathF.Pow(decelerationRate, dt);
        // Stops at either end and once it has slowed to a crawl.
        if (offset == before || MathF.Abs(velocity) < 1f)
        {
            velocity = 0f;
        }
    }
}

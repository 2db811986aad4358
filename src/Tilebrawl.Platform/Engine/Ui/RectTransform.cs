using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// The transform of a UI object: a rectangle placed relative to its parent's rectangle by anchors, an anchored
/// position and a size delta. localPosition is the pivot's position in the parent's space (origin at the parent's
/// pivot), derived from the anchors and anchoredPosition.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private float z;

    internal RectTransform(GameObject owner)
        : base(owner)
    {
        sizeDelta = new Vector2(100, 100);
    }

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => anchorMinValue = value;
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => anchorMaxValue = value;
    }

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchoredPosition { get; set; }

    public Vector2 sizeDelta { get; set; }

    private RectTransform? ParentRect => parent as RectTransform;

    /// <summary>The parent's rectangle in the parent's local space (zero-sized for a non-UI parent).</summary>
    private (Vector2 min, Vector2 size) ParentRectLocal()
    {
        var p = ParentRect;
        if (p is null)
        {
            return (Vector2.Zero, Vector2.Zero);
        }
        var s = p.rectSize;
        return (-p.pivot * s, s);
    }

    /// <summary>Width and height of this rectangle in its own units.</summary>
    public Vector2 rectSize
    {
        get
        {
            var (_, ps) = ParentRectLocal();
            return (anchorMaxValue - anchorMinValue) * ps + sizeDelta;
        }
    }

    /// <summary>This rectangle in local space: x, y of the bottom-left corner, then width and height.</summary>
    public (float x, float y, float width, float height) rect
    {
        get
        {
            var s = rectSize;
            return (-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    private Vector2 AnchorReference()
    {
        var (min, size) = ParentRectLocal();
        var a = Vector2.Lerp(anchorMinValue, anchorMaxValue, pivot);
        return min + a * size;
    }

    public override Vector3 localPosition
    {
        get
        {
            var r = AnchorReference() + anchoredPosition;
            return new Vector3(r, z);
        }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            z = value.Z;
        }
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var (_, ps) = ParentRectLocal();
        var span = (anchorMaxValue - anchorMinValue) * ps;
        sizeDelta = horizontal ? new Vector2(size - span.X, sizeDelta.Y) : new Vector2(sizeDelta.X, size - span.Y);
    }

    /// <summary>Stretches to fill the parent with the given insets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMinValue = Vector2.Zero;
        anchorMaxValue = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }

    /// <summary>The four corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var (x, y, w, h) = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(x, y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(x, y + h, 0), m);
        corners[2] = Vector3.Transform(new Vector3(x + w, y + h, 0), m);
        corners[3] = Vector3.Transform(new Vector3(x + w, y, 0), m);
    }

    /// <summary>Whether a canvas-space point lies inside this rectangle (rotation and scale included).</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix4x4.Invert(localToWorldMatrix, out var inv))
        {
            return false;
        }
        var p = Vector3.Transform(new Vector3(canvasPoint, 0), inv);
        var (x, y, w, h) = rect;
        return p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;
    }
}

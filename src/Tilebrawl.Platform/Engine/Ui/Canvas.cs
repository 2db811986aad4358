using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// The root of a screen-space UI, laid out for a 600 × 1066⅔-unit portrait screen (9:16, the 540x960 window). A
/// canvas keeps that whole design on screen at one readable scale: pixels per unit are the smaller of width / 600
/// and height / 1066⅔, so a screen taller than 9:16 is 600 units wide (and taller), and a wider one, landscape
/// included, is 1066⅔ units high (and wider). Content placed about the centre stays a centred column; content
/// anchored to an edge or stretched follows the screen's edges. With <see cref="matchWidth"/> the canvas is always
/// 600 units wide instead (a layout worked out against the width alone).
///
/// All canvases share one space for hit tests and drawing, the width-matched one (600 units across the screen); a
/// canvas reaches its own units through the scale of its root (1 when it matches the width, below 1 on a wide screen).
/// </summary>
public sealed class Canvas : MonoBehaviour
{
    public const float ReferenceWidth = 600f;

    /// <summary>Height of the portrait design in canvas units: 600 × 16 / 9.</summary>
    public const float ReferenceHeight = ReferenceWidth * 16f / 9f;

    public int sortingOrder { get; set; }

    /// <summary>
    /// Every ray-cast target on this canvas takes the touches it receives from the game beneath (set on dialog and
    /// ad canvases): a press on it, or a held finger it comes to cover, never drags or steers anything under it.
    /// Canvases without it give game code every press except those on buttons, sliders and input fields.
    /// </summary>
    public bool blocksWorldInput { get; set; }

    /// <summary>Scale by the width alone: 600 units across, whatever the height (for layouts computed that way).</summary>
    public bool matchWidth { get; set; }

    /// <summary>Pixels per unit of this canvas.</summary>
    public float scaleFactor => PixelsPerUnit(engine.ScreenWidth, engine.ScreenHeight, matchWidth);

    /// <summary>The screen in this canvas's units.</summary>
    public Vector2 size => SizeInUnits(engine.ScreenWidth, engine.ScreenHeight, matchWidth);

    /// <summary>Pixels per canvas unit on a screen of this size.</summary>
    public static float PixelsPerUnit(int screenWidth, int screenHeight, bool matchWidth = false)
    {
        var w = Math.Max(1, screenWidth) / ReferenceWidth;
        return matchWidth ? w : Math.Min(w, Math.Max(1, screenHeight) / ReferenceHeight);
    }

    /// <summary>A screen of this size in canvas units.</summary>
    public static Vector2 SizeInUnits(int screenWidth, int screenHeight, bool matchWidth = false)
    {
        var k = PixelsPerUnit(screenWidth, screenHeight, matchWidth);
        return new Vector2(Math.Max(1, screenWidth) / k, Math.Max(1, screenHeight) / k);
    }

    /// <summary>The current screen in the units of a canvas that does not match the width.</summary>
    public static Vector2 ScreenInUnits(Engine engine) => SizeInUnits(engine.ScreenWidth, engine.ScreenHeight);

    protected internal override void Awake() => Fit();

    protected internal override void Update() => Fit();

    /// <summary>Keeps the root rectangle the size of the screen in canvas units, scaled into the shared space.</summary>
    public void Fit()
    {
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = Vector2.Zero;
        var k = scaleFactor / PixelsPerUnit(engine.ScreenWidth, engine.ScreenHeight, matchWidth: true);
        var scale = new Vector3(k, k, 1);
        if (rt.localScale != scale)
        {
            // Only on a change: setting it marks every transform below as moved.
            rt.localScale = scale;
        }
    }

    /// <summary>Pixel (origin bottom-left) to a point of this canvas (its units, origin at the centre).</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel) =>
        new((pixel.X - engine.ScreenWidth / 2f) / scaleFactor, (pixel.Y - engine.ScreenHeight / 2f) / scaleFactor);

    public Vector2 CanvasToScreen(Vector2 p) =>
        new(p.X * scaleFactor + engine.ScreenWidth / 2f, p.Y * scaleFactor + engine.ScreenHeight / 2f);

    /// <summary>Creates a canvas object with its root rectangle.</summary>
    public static Canvas Create(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, ui: true);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }
}

/// <summary>Fades and locks a subtree of the UI.</summary>
public sealed class CanvasGroup : MonoBehaviour
{
    public float alpha { get; set; } = 1f;

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
}

/// <summary>Something drawn in the UI; the ray caster sees it when <see cref="raycastTarget"/> is set.</summary>
public abstract class Graphic : MonoBehaviour
{
    public Color color { get; set; } = Color.white;

    public bool raycastTarget { get; set; } = true;

    /// <summary>Set by a button on its target graphic: the tint for its state, multiplied into the colour.</summary>
    public Color stateTint { get; set; } = Color.white;

    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>Colour with every enclosing canvas group's alpha and the state tint applied.</summary>
    public Color EffectiveColor()
    {
        var c = color * stateTint;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null)
            {
                c = c with { a = c.a * g.alpha };
            }
        }
        return c;
    }
}

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A coloured rectangle, optionally showing a sprite, optionally filled partway.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 starts the fill at the left / bottom / top; 1 at the right / top.</summary>
    public int fillOrigin { get; set; }

    public bool fillClockwise { get; set; } = true;

    private float fillAmountValue = 1f;

    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = Math.Clamp(value, 0f, 1f);
    }

    public bool preserveAspect { get; set; }
}

/// <summary>A text label. Line breaks in the text start new lines; long lines wrap at the rectangle's width.</summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    public string text { get; set; } = "";

    public int fontSize { get; set; } = 24;

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    public FontStyle fontStyle { get; set; } = FontStyle.Normal;

    public bool wrap { get; set; } = true;

    /// <summary>Shrinks the font (down to this size) until the text fits the rectangle; 0 turns it off.</summary>
    public int minFontSize { get; set; }

    public Color? outline { get; set; }
}

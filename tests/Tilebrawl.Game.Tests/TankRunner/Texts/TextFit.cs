using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Raylib;

namespace Tilebrawl.Game.Tests.TankRunner.Texts;

/// <summary>
/// Whether a UI text fits its rectangle as the window would draw it: the window's faces and measure, and its layout
/// (wrapping and shrink-to-fit), at the pixel size of the engine's screen.
/// </summary>
internal static class TextFit
{
    private static readonly Lazy<(FontMetrics regular, FontMetrics bold)> Faces = new(() =>
    {
        var letters = Tilebrawl.Game.Dominoes.Menu.LanguageTable.ExtraFontCharacters.EnumerateRunes().Select(r => r.Value).ToArray();
        var regular = FontMetrics.LoadStandard(false, letters)
            ?? throw new InvalidOperationException("none of the window's standard fonts is installed, so no text can be measured");
        return (regular, FontMetrics.LoadStandard(true, letters) ?? regular);
    });

    /// <summary>The text as laid out: its lines, their size, and the width and height they take, in canvas units.</summary>
    private static (List<string> lines, float size, float width, float height) Lay(Text t)
    {
        // Canvas units to pixels; the screen is at rest, so the rectangles' own scales (animated titles) are left out.
        var px = t.gameObject.engine.ScreenWidth / Canvas.ReferenceWidth;
        var box = t.rectTransform.rectSize * px;
        var face = t.fontStyle == FontStyle.Bold ? Faces.Value.bold : Faces.Value.regular;
        var lines = TextLayout.Fit(t.text, box.X, box.Y, t.fontSize * px, t.wrap, t.minFontSize * px, face.Measure, out var size);
        var widest = lines.Max(l => face.Measure(l, size));
        return (lines, size / px, widest / px, lines.Count * size * TextLayout.LineSpacing / px);
    }

    /// <summary>What overflows, or null when <paramref name="t"/> fits (an empty text always fits).</summary>
    public static string? Problem(Text t)
    {
        if (t.text.Length == 0)
        {
            return null;
        }
        var box = t.rectTransform.rectSize;
        var (lines, size, width, height) = Lay(t);
        // Half a pixel of slack, as the layout allows.
        var slack = 0.5f * Canvas.ReferenceWidth / t.gameObject.engine.ScreenWidth;
        if (width <= box.X + slack && height <= box.Y + slack)
        {
            return null;
        }
        return FormattableString.Invariant(
            $"{Described(t)}: {lines.Count} line(s) at {size:0.#} need {width:0} × {height:0}, the box is {box.X:0} × {box.Y:0}");
    }

    /// <summary>Where the letters of <paramref name="t"/> are drawn (its lines' block, placed as its alignment says).</summary>
    public static CanvasRect Ink(Text t)
    {
        var r = CanvasRect.Of(t.rectTransform);
        var (_, _, width, height) = Lay(t);
        var a = t.alignment;
        var x = a switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.xMin,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - width,
            _ => (r.xMin + r.xMax - width) / 2,
        };
        var y = a switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.yMax - height,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.yMin,
            _ => (r.yMin + r.yMax - height) / 2,
        };
        return new CanvasRect(x, y, x + width, y + height);
    }

    public static string Described(Text t) => $"{TextKit.PathOf(t.transform)} \"{t.text.Replace("\n", "\\n", StringComparison.Ordinal)}\"";
}

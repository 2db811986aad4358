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

    /// <summary>What overflows, or null when <paramref name="t"/> fits (an empty text always fits).</summary>
    public static string? Problem(Text t)
    {
        if (t.text.Length == 0)
        {
            return null;
        }
        // Canvas units to pixels; the screen is at rest, so the rectangles' own scales (animated titles) are left out.
        var px = t.gameObject.engine.ScreenWidth / Canvas.ReferenceWidth;
        var box = t.rectTransform.rectSize * px;
        var face = t.fontStyle == FontStyle.Bold ? Faces.Value.bold : Faces.Value.regular;
        var lines = TextLayout.Fit(t.text, box.X, box.Y, t.fontSize * px, t.wrap, t.minFontSize * px, face.Measure, out var size);
        var widest = lines.Max(l => face.Measure(l, size));
        var height = lines.Count * size * TextLayout.LineSpacing;
        if (widest <= box.X + 0.5f && height <= box.Y + 0.5f)
        {
            return null;
        }
        return FormattableString.Invariant(
            $"{TextKit.PathOf(t.transform)} \"{t.text.Replace("\n", "\\n", StringComparison.Ordinal)}\": {lines.Count} line(s) at {size / px:0.#} need {widest / px:0} × {height / px:0}, the box is {box.X / px:0} × {box.Y / px:0}");
    }
}

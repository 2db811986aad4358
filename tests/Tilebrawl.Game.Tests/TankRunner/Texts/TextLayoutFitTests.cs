using Tilebrawl.Platform.Raylib;

namespace Tilebrawl.Game.Tests.TankRunner.Texts;

/// <summary>The window's shrink-to-fit, with letters half the size wide: translated words longer than their box.</summary>
public sealed class TextLayoutFitTests
{
    private static float Measure(string line, float size) => line.Length * size * 0.5f;

    [Theory]
    // text, box width × height, wrap, smallest size → lines, final size at most
    [InlineData("VERROUILLÉ", 150, 50, true, 16, 1, 30f)] // one word 150 wide at 30: fits as it is
    [InlineData("VERROUILLÉS", 150, 50, true, 16, 1, 27.3f)] // 165 wide at 30: one word, narrowed
    [InlineData("VERROUILLÉS", 150, 50, false, 16, 1, 27.3f)] // no wrapping: narrowed the same way
    [InlineData("PIÈCES GRATUITES", 120, 64, true, 12, 2, 25.5f)] // two lines, the longer word narrowed to the width
    [InlineData("PIÈCES GRATUITES", 120, 30, true, 12, 1, 15f)] // two lines too high: smaller until one line fits
    public void A_text_with_a_smallest_size_shrinks_until_it_fits_its_box(string text, float width, float height, bool wrap, float smallest, int lines, float atMost)
    {
        var laid = TextLayout.Fit(text, width, height, 30, wrap, smallest, Measure, out var size);
        Assert.Equal(lines, laid.Count);
        Assert.InRange(size, smallest, atMost);
        Assert.All(laid, l => Assert.True(Measure(l, size) <= width + 0.5f, $"'{l}' at {size}"));
        Assert.True(laid.Count * size * TextLayout.LineSpacing <= height + 0.5f);
    }

    [Fact]
    public void Without_a_smallest_size_or_below_it_a_text_keeps_its_size()
    {
        TextLayout.Fit("VERROUILLÉS", 150, 50, 30, true, 0, Measure, out var free);
        Assert.Equal(30f, free);
        // Stopped at the smallest size even though the word is still too wide there.
        var laid = TextLayout.Fit("ABCDEFGHIJKLMNOPQRSTUVWXYZ", 100, 50, 30, true, 16, Measure, out var floor);
        Assert.Single(laid);
        Assert.InRange(floor, 16f * 0.92f, 16f);
    }
}

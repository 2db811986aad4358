using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Menu;

public class MenuArtTests
{
    [Fact]
    public void A_painted_colour_a_little_over_one_stays_at_full_instead_of_wrapping_to_black()
    {
        var p = new Art.Painter(2, 1);
        p.Blend(0, 0, new Color(1.03f, 0.5f, -0.02f), 1);
        p.Blend(1, 0, new Color(0.2f, 0.2f, 0.2f), 1);
        p.Blend(1, 0, new Color(1.2f, 1.2f, 1.2f), 0.5f);
        Assert.Equal(new Color32(255, 128, 0, 255), p.Texture.pixels[0]);
        // Half of 1.2 over 0.2: 0.7, the sum of the two shares.
        Assert.Equal(new Color32(179, 179, 179, 255), p.Texture.pixels[1]);
    }

    [Fact]
    public void The_sunset_table_and_its_shop_thumbnail_have_no_wrapped_pixels()
    {
        var host = TilebrawlHost.CreateHeadless();
        Engine.Current = host.Engine;
        var table = Resources.LoadSprite(DominoArt.BackgroundPath(5))!.texture;
        // Sunset is warm everywhere: a pixel with hardly any red is a channel that overflowed.
        Assert.DoesNotContain(table.pixels, c => c.r < 60);
        var thumbnail = Resources.LoadSprite(Tilebrawl.Game.Dominoes.Menu.MenuArt.ThumbnailPath(5))!.texture;
        // Its middle row, left of the tile lying on it.
        var row = thumbnail.height / 2 * thumbnail.width;
        Assert.DoesNotContain(thumbnail.pixels[(row + 20)..(row + 50)], c => c.r < 60);
    }

    /// <summary>
    /// Pictures drawn whole (not nine-sliced, not full-bleed thumbnails): the window draws a texture repeating, so a
    /// painted edge shows again as a faint line along the opposite edge (the dash under the All Fives picture).
    /// </summary>
    public static TheoryData<string> PicturesDrawnWhole() => new()
    {
        "Menu/Logo", "Menu/ModeDraw", "Menu/ModeBlock", "Menu/ModeFives", "Menu/Gear", "Menu/SoundOn", "Menu/SoundOff",
        "Menu/MusicOn", "Menu/MusicOff", "Menu/Palette", "Menu/Lock", "Menu/Star", "Menu/Rate", "Menu/Video", "Menu/Check",
        "Menu/Restart", "Menu/Play", "Menu/List", "Menu/Rules", "Menu/Boneyard", "Menu/Spinner",
        Art.HubDomino, Art.HubTank, "Art/Coin", "Art/Star", "Art/Wheel", "Art/Wallet", "Art/Share", "Art/Heart", "Art/Grid",
        "Art/Close", "Art/Home", "Art/Circle", "Art/Glow",
    };

    [Theory]
    [MemberData(nameof(PicturesDrawnWhole))]
    public void A_picture_drawn_whole_leaves_its_outer_edge_clear(string path)
    {
        var host = TilebrawlHost.CreateHeadless();
        var t = host.Engine.Resources.LoadSprite(path)!.texture;
        var painted = new List<string>();
        for (var x = 0; x < t.width; x++)
        {
            if (t.pixels[x].a > 0 || t.pixels[(t.height - 1) * t.width + x].a > 0)
            {
                painted.Add($"column {x} at the top or bottom");
            }
        }
        for (var y = 0; y < t.height; y++)
        {
            if (t.pixels[y * t.width].a > 0 || t.pixels[y * t.width + t.width - 1].a > 0)
            {
                painted.Add($"row {y} at the left or right");
            }
        }
        Assert.True(painted.Count == 0, $"{path}: {painted.Count} edge pixels painted, first {string.Join(", ", painted.Take(3))}");
    }
}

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
}

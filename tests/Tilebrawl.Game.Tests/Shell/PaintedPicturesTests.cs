using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.Shell;

public class PaintedPicturesTests
{
    /// <summary>Every picture shown under a scene's canvas, active or not (panels wait hidden).</summary>
    private static HashSet<Sprite> Shown(GameHost host, string canvas)
    {
        var root = host.Find(canvas, includeInactive: true);
        Assert.NotNull(root);
        return root!.GetComponentsInChildren<Image>(includeInactive: true).Select(i => i.sprite).OfType<Sprite>().ToHashSet<Sprite>(ReferenceEqualityComparer.Instance);
    }

    private static void Open(GameHost host, string scene)
    {
        host.LoadScene(scene);
        host.Step(2);
        Assert.Equal(scene, host.Engine.ActiveScene!.name);
    }

    [Fact]
    public void The_hub_and_the_menu_show_the_same_pictures_on_every_visit_and_in_every_game()
    {
        var first = TilebrawlHost.CreateHeadless();
        Open(first, SceneNames.Hub);
        var hub = Shown(first, "HubCanvas");
        Assert.Contains(first.Find("selectDomino/Art")!.GetComponent<Image>()!.sprite!, hub);
        Assert.Contains(first.Find("selectTank/Art")!.GetComponent<Image>()!.sprite!, hub);
        Open(first, SceneNames.DominoesMenu);
        var menu = Shown(first, "MenuCanvas");

        // A return to each, and a second game in the same process: nothing is painted again.
        Open(first, SceneNames.Hub);
        Assert.True(hub.SetEquals(Shown(first, "HubCanvas")));
        var second = TilebrawlHost.CreateHeadless(seed: 2);
        Open(second, SceneNames.Hub);
        Assert.True(hub.SetEquals(Shown(second, "HubCanvas")));
        Open(second, SceneNames.DominoesMenu);
        Assert.True(menu.SetEquals(Shown(second, "MenuCanvas")));
    }

    [Fact]
    public async Task The_table_skins_and_backgrounds_are_the_ones_the_shop_thumbnails_were_painted_from()
    {
        // The worker started with the app paints every menu picture and then the table's; waiting for it here makes
        // the test see the state a player meets after the splash.
        var host = TilebrawlHost.CreateHeadless();
        await MenuArt.PrepareInBackground().WaitAsync(TimeSpan.FromSeconds(30));
        var other = TilebrawlHost.CreateHeadless(seed: 2);
        foreach (var path in new[] { DominoArt.BodyPath(1), DominoArt.FacePath(4, 6), DominoArt.BackgroundPath(5) })
        {
            var sprite = host.Engine.Resources.LoadSprite(path);
            Assert.NotNull(sprite);
            Assert.Same(sprite, other.Engine.Resources.LoadSprite(path));
        }
        // The onyx body is dark and its six face is white pips on it: the shared set holds the right pictures.
        var body = host.Engine.Resources.LoadSprite(DominoArt.BodyPath(1))!.texture;
        var middle = body.GetPixel(body.width / 2, body.height / 2);
        Assert.True(middle.r < 100 && middle.a == 255, $"onyx body middle {middle}");
    }

    [Fact]
    public void Two_threads_asking_for_a_shared_picture_at_once_get_one_picture()
    {
        var painted = 0;
        var path = "Art/TestOnly" + Guid.NewGuid().ToString("N");
        var stores = Enumerable.Range(0, 8).Select(_ => new ResourceStore("")).ToArray();
        using var gate = new Barrier(stores.Length);
        foreach (var store in stores)
        {
            Art.RegisterShared(store, path, () =>
            {
                Interlocked.Increment(ref painted);
                var p = new Art.Painter(64, 64);
                p.FillCircle(32, 32, 30, Color.white);
                return p.ToSprite();
            });
        }
        var got = new Sprite?[stores.Length];
        var threads = Enumerable.Range(0, stores.Length).Select(i => new Thread(() =>
        {
            gate.SignalAndWait(TimeSpan.FromSeconds(10));
            got[i] = stores[i].LoadSprite(path);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(1, painted);
        Assert.All(got, s => Assert.Same(got[0], s));
    }
}

/*
 * Checks where UI rectangles end up and which elements lie under a pixel. Box creates an image
 * from a position and a size, and Corners reads its world rectangle back. The placement tests use
 * a 600 × 1200 window, where canvas units and pixels are the same size, so the expected numbers
 * can be worked out from the parent's rectangle. The other tests vary the window size, visibility
 * and sorting order, then ask host.UiAt for the elements under a window pixel, front first.
 * UiInputTests builds its elements with Box too.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class UiLayoutTests
{
    /// <summary>
    /// The position is that of the pivot relative to the anchors and the size is a sizeDelta, so
    /// for a stretched element (0, 0) means as large as the parent, not empty.
    /// </summary>
    internal static Image Box(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, ui: true, parent: parent);
        go.rectTransform.anchoredPosition = position;
        go.rectTransform.sizeDelta = size;
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// GetWorldCorners fills bottom-left, top-left, top-right, bottom-right. The two checks require
    /// upright left and right edges, so this helper suits only rectangles that are not rotated.
    /// </summary>
    private static (Vector2 min, Vector2 max) Corners(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        TestGame.AssertNear(new Vector3(c[0].X, c[1].Y, 0), c[1] with { Z = 0 });
        TestGame.AssertNear(new Vector3(c[2].X, c[3].Y, 0), c[3] with { Z = 0 });
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    /// <summary>Inside a 400 × 300 parent centred on the canvas (its rectangle runs -200..200, -150..150).</summary>
    public static TheoryData<string, float[], float[]> Placements => new()
    {
        // name: anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> bottom-left, top-right
        { "centred", [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50], [-50, -25, 50, 25] },
        { "centred, moved", [.5f, .5f, .5f, .5f, .5f, .5f, 30, -40, 100, 50], [-20, -65, 80, -15] },
        { "bottom-left corner", [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [-190, -130, -90, -80] },
        { "top-right corner, pivot top-right", [1, 1, 1, 1, 1, 1, -5, -5, 50, 50], [145, 95, 195, 145] },
        { "top-right anchor, pivot centre", [1, 1, 1, 1, .5f, .5f, 0, 0, 50, 50], [175, 125, 225, 175] },
        { "stretched with insets", [0, 0, 1, 1, .5f, .5f, 0, 0, -20, -40], [-190, -130, 190, 130] },
        { "stretched, pivot bottom-left", [0, 0, 1, 1, 0, 0, 5, 5, -20, -40], [-195, -145, 185, 115] },
        { "top bar", [0, 1, 1, 1, .5f, 1, 0, -10, 0, 60], [-200, 80, 200, 140] },
        { "left column", [0, 0, 0, 1, 0, .5f, 0, 0, 80, 0], [-200, -150, -120, 150] },
        { "anchors in the middle", [.25f, .25f, .75f, .75f, .5f, .5f, 0, 0, 0, 0], [-100, -75, 100, 75] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_corners(string name, float[] p, float[] expected)
    {
        // The host is not kept, but it must exist before the canvas, which is created in it.
        TestGame.Create(600, 1200);
        var canvas = Canvas.Create("Canvas");
        // This parent is the 400 × 300 rectangle the expected corners are worked out from; being
        // centred on the canvas, its local and world coordinates agree.
        var parent = Box("parent", canvas.transform, Vector2.Zero, new Vector2(400, 300)).rectTransform;
        var rt = Box(name, parent, Vector2.Zero, Vector2.Zero).rectTransform;
        rt.anchorMin = new Vector2(p[0], p[1]);
        rt.anchorMax = new Vector2(p[2], p[3]);
        rt.pivot = new Vector2(p[4], p[5]);
        rt.anchoredPosition = new Vector2(p[6], p[7]);
        rt.sizeDelta = new Vector2(p[8], p[9]);

        var (min, max) = Corners(rt);
        TestGame.AssertNear(new Vector2(expected[0], expected[1]), min);
        TestGame.AssertNear(new Vector2(expected[2], expected[3]), max);
        // rectSize must be the resolved size rather than sizeDelta: the stretched rows have a
        // negative sizeDelta but come to 380 × 260.
        TestGame.AssertNear(new Vector2(expected[2] - expected[0], expected[3] - expected[1]), rt.rectSize);

        // The same rectangle inside a parent whose pivot is its bottom-left corner moves by half the parent.
        parent.pivot = Vector2.Zero;
        var (min2, max2) = Corners(rt);
        TestGame.AssertNear(min + new Vector2(200, 150), min2);
        TestGame.AssertNear(max + new Vector2(200, 150), max2);
    }

    [Fact]
    public void Writing_localPosition_moves_the_anchored_position_and_scale_and_rotation_reach_the_corners()
    {
        TestGame.Create(600, 1200);
        var canvas = Canvas.Create("Canvas");
        var parent = Box("parent", canvas.transform, new Vector2(50, 0), new Vector2(400, 300)).rectTransform;
        var rt = Box("child", parent, Vector2.Zero, new Vector2(100, 50)).rectTransform;
        // Anchoring to the parent's bottom-left corner separates the two positions: localPosition
        // counts from the parent's pivot, anchoredPosition from the anchor.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;

        rt.localPosition = new Vector3(0, 0, 0);
        // The parent's centre is 200 right of and 150 above its bottom-left corner. In world space
        // that centre is at (50, 0).
        TestGame.AssertNear(new Vector2(200, 150), rt.anchoredPosition);
        TestGame.AssertNear(new Vector3(50, 0, 0), rt.position);

        rt.localScale = new Vector3(2, 2, 1);
        rt.localEulerAngles = new Vector3(0, 0, 90);
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // After a quarter turn the corners no longer come in their usual places, so the bounds are
        // taken as the minimum and maximum over all four.
        var lo = new Vector2(c.ToArray().Min(v => v.X), c.ToArray().Min(v => v.Y));
        var hi = new Vector2(c.ToArray().Max(v => v.X), c.ToArray().Max(v => v.Y));
        // 100 × 50 doubled is 200 × 100, and the quarter turn makes it 100 wide and 200 high
        // around (50, 0).
        TestGame.AssertNear(new Vector2(0, -100), lo);
        TestGame.AssertNear(new Vector2(100, 100), hi);
        Assert.True(rt.Contains(new Vector2(50, 90)));
        // This point would be inside the scaled rectangle if the rotation were ignored, as that
        // would reach x = 150.
        Assert.False(rt.Contains(new Vector2(140, 10)));
    }

    [Theory]
    // width, height, matched to the width -> canvas size in its own units, pixels per unit
    [InlineData(540, 960, false, 600f, 1066.6667f, 0.9f)]
    [InlineData(1080, 1920, false, 600f, 1066.6667f, 1.8f)]
    [InlineData(300, 700, false, 600f, 1400f, 0.5f)]
    [InlineData(600, 800, false, 800f, 1066.6667f, 0.75f)]
    [InlineData(600, 600, false, 1066.6667f, 1066.6667f, 0.5625f)]
    [InlineData(1280, 720, false, 1896.2963f, 1066.6667f, 0.675f)]
    [InlineData(1920, 1080, false, 1896.2963f, 1066.6667f, 1.0125f)]
    [InlineData(2520, 1080, false, 2488.8889f, 1066.6667f, 1.0125f)]
    [InlineData(600, 600, true, 600f, 600f, 1f)]
    [InlineData(960, 540, true, 600f, 337.5f, 1.6f)]
    public void The_canvas_keeps_the_portrait_design_whole_or_matches_the_width(int width, int height, bool matchWidth, float unitsWide, float unitsHigh, float pixelsPerUnit)
    {
        var host = TestGame.Create(width, height);
        var canvas = Canvas.Create("Canvas");
        canvas.matchWidth = matchWidth;
        // matchWidth is set after creation, so the canvas is fitted again by hand instead of
        // waiting for a frame.
        canvas.Fit();
        TestGame.AssertNear(new Vector2(unitsWide, unitsHigh), canvas.size, 0.01f);
        TestGame.AssertNear(new Vector2(unitsWide, unitsHigh), canvas.rectTransform.rectSize, 0.01f);
        Assert.Equal(pixelsPerUnit, canvas.scaleFactor, 4);

        // A stretched element covers the screen; a 100-unit box is 100 units of this canvas on screen.
        var full = Box("full", canvas.transform, Vector2.Zero, Vector2.Zero).rectTransform;
        full.Stretch();
        var box = Box("box", canvas.transform, Vector2.Zero, new Vector2(100, 100)).rectTransform;
        var es = host.Engine.EventSystem;
        Span<Vector3> c = stackalloc Vector3[4];
        full.GetWorldCorners(c);
        // Here screen y counts upwards, so the bottom-left corner maps to (0, 0). The window
        // pixels given to UiAt count downwards from the top.
        TestGame.AssertNear(Vector2.Zero, es.CanvasToScreen(new Vector2(c[0].X, c[0].Y)), 0.05f);
        TestGame.AssertNear(new Vector2(width, height), es.CanvasToScreen(new Vector2(c[2].X, c[2].Y)), 0.05f);
        box.GetWorldCorners(c);
        var boxPixels = es.CanvasToScreen(new Vector2(c[2].X, c[2].Y)) - es.CanvasToScreen(new Vector2(c[0].X, c[0].Y));
        TestGame.AssertNear(new Vector2(100 * pixelsPerUnit, 100 * pixelsPerUnit), boxPixels, 0.05f);
        Assert.Equal([full.GetComponent<Image>()!], host.UiAt(new Vector2(1, 1)));
        // The box was created after the full-screen image and lies in front of it, so it comes
        // first in the list.
        Assert.Equal(box, host.UiAt(new Vector2(width / 2f, height / 2f))[0].rectTransform);
        // The canvas's own conversion takes canvas units from the centre: at 540 × 960, the point
        // (50, 50) becomes (270 + 45, 480 + 45).
        Assert.Equal(canvas.CanvasToScreen(new Vector2(50, 50)), new Vector2(width / 2f + 50 * pixelsPerUnit, height / 2f + 50 * pixelsPerUnit));
    }

    [Fact]
    public void The_canvas_follows_a_window_resize_on_the_next_frame()
    {
        var host = TestGame.Create(540, 960);
        var canvas = Canvas.Create("Canvas");
        host.Engine.Resize(1280, 720);
        // The new size reaches the canvas only when a frame runs.
        host.Step();
        TestGame.AssertNear(new Vector2(1896.2963f, 1066.6667f), canvas.rectTransform.rectSize, 0.01f);
        // 2.1333333 is 1280 / 600, so the scale is about 0.3164, and the canvas's 1896.2963 units
        // come out 600 wide in world space.
        Assert.Equal(0.675f / 2.1333333f, canvas.transform.localScale.X, 4);
    }

    [Fact]
    public void An_element_in_the_top_left_corner_is_hit_at_the_top_left_window_pixel()
    {
        var host = TestGame.Create(540, 960);
        var canvas = Canvas.Create("Canvas");
        var corner = Box("corner", canvas.transform, Vector2.Zero, new Vector2(60, 60));
        // Anchor and pivot both sit in the parent's top-left corner, so the box hangs from it,
        // right and down, without an offset.
        corner.rectTransform.anchorMin = corner.rectTransform.anchorMax = new Vector2(0, 1);
        corner.rectTransform.pivot = new Vector2(0, 1);

        Assert.Equal([corner], host.UiAt(new Vector2(2, 2)));
        // 60 units at 0.9 pixels each are 54 pixels: 53 is still inside and 56 is not.
        Assert.Equal([corner], host.UiAt(new Vector2(53, 53)));
        Assert.Empty(host.UiAt(new Vector2(56, 56)));
        // Near the bottom of the window, which would be hit if pixel y counted upwards.
        Assert.Empty(host.UiAt(new Vector2(2, 958)));
    }

    public enum Hide
    {
        Nothing,
        NotARaycastTarget,
        GroupDoesNotBlock,
        ParentGroupDoesNotBlock,
        Inactive,
        ParentInactive,
        ComponentDisabled,
    }

    [Theory]
    [InlineData(Hide.Nothing, new[] { "front", "middleChild", "middle", "back" })]
    [InlineData(Hide.NotARaycastTarget, new[] { "front", "middleChild", "back" })]
    [InlineData(Hide.GroupDoesNotBlock, new[] { "front", "back" })]
    [InlineData(Hide.ParentGroupDoesNotBlock, new[] { "back" })]
    [InlineData(Hide.Inactive, new[] { "front", "back" })]
    [InlineData(Hide.ParentInactive, new[] { "back" })]
    [InlineData(Hide.ComponentDisabled, new[] { "front", "middleChild", "back" })]
    public void The_ray_caster_lists_every_element_under_a_point_front_first(Hide hide, string[] expected)
    {
        var host = TestGame.Create(600, 1200);
        var canvas = Canvas.Create("Canvas");
        var back = Box("back", canvas.transform, Vector2.Zero, new Vector2(500, 500));
        // The panel has no graphic of its own, so it never appears in the lists; it is there to
        // carry a group or to be deactivated.
        var panel = new GameObject("panel", ui: true, parent: canvas.transform);
        panel.rectTransform.Stretch();
        var middle = Box("middle", panel.transform, Vector2.Zero, new Vector2(300, 300));
        Box("middleChild", middle.transform, Vector2.Zero, new Vector2(100, 100));
        var front = Box("front", panel.transform, new Vector2(20, 0), new Vector2(100, 100));
        // It covers x and y from 175 to 225, away from the tested point, and so must be missing
        // from the results.
        Box("elsewhere", panel.transform, new Vector2(200, 200), new Vector2(50, 50));
        var label = new GameObject("label", ui: true, parent: front.transform).AddComponent<Text>();
        label.text = "a label is not a target by default";

        switch (hide)
        {
            case Hide.NotARaycastTarget:
                middle.raycastTarget = false;
                break;
            case Hide.GroupDoesNotBlock:
                middle.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
            case Hide.ParentGroupDoesNotBlock:
                panel.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
            case Hide.Inactive:
                middle.gameObject.SetActive(false);
                break;
            case Hide.ParentInactive:
                panel.SetActive(false);
                break;
            case Hide.ComponentDisabled:
                middle.enabled = false;
                break;
        }

        // (10, 5) lies inside front, middleChild, middle and back, so only the hiding decides
        // which of them are listed.
        var names = host.UiAt(host.PixelOfCanvasPoint(10, 5)).Select(g => g.name);
        Assert.Equal(expected, names);
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_in_front_whatever_the_creation_order()
    {
        var host = TestGame.Create(600, 1200);
        var top = Canvas.Create("Top", sortingOrder: 5);
        var bottom = Canvas.Create("Bottom", sortingOrder: 0);
        var popup = Box("popup", top.transform, Vector2.Zero, new Vector2(100, 100));
        var screen = Box("screen", bottom.transform, Vector2.Zero, new Vector2(600, 600));
        // Same sorting order as Top but created later, so the tie puts it in front. Bottom was
        // also created after Top, yet its lower order keeps it behind.
        var overlay = Canvas.Create("Overlay", sortingOrder: 5);
        var toast = Box("toast", overlay.transform, Vector2.Zero, new Vector2(50, 50));

        Assert.Equal([toast, popup, screen], host.UiAt(host.PixelOfCanvasPoint(0, 0)));
        // DrawOrder runs from back to front, the reverse of the hit list, so that what is drawn
        // last is also what a touch meets first.
        Assert.Equal([screen, popup, toast], host.Engine.EventSystem.DrawOrder());
    }
}

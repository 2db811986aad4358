using System.Numerics;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Platform.Tests.Engine;

/// <summary>
/// A 400 × 300 list (canvas y −150..150) of 20 rows 40 units high, against a plain reference: at offset o the
/// viewport shows content depths o..o + 300, row i spans depths 40i..40(i + 1), and a touch at depth d below the
/// viewport's top edge lands on row ⌊(o + d) / 40⌋.
/// </summary>
public sealed class ScrollViewTests
{
    private const float RowHeight = 40f;
    private const int RowCount = 20;
    private const float ViewHeight = 300f;
    private const float ViewTop = 150f;

    private readonly GameHost host = TestGame.Create(300, 600);
    private readonly ScrollView view;
    private readonly List<Image> rows = new();

    public ScrollViewTests()
    {
        var canvas = Canvas.Create("Canvas");
        view = ScrollView.Create(canvas.transform, "List", Vector2.Zero, new Vector2(400, ViewHeight));
        for (var i = 0; i < RowCount; i++)
        {
            rows.Add(UiLayoutTests.Box("Row" + i, view.content!, Vector2.Zero, new Vector2(0, 0)));
        }
        view.LayoutRows(RowHeight);
        host.Step();
    }

    private static bool ReferenceVisible(int row, float offset) => row * RowHeight < offset + ViewHeight && (row + 1) * RowHeight > offset;

    private static int ReferenceRowAt(float depth, float offset) => (int)MathF.Floor((offset + depth) / RowHeight);

    private string? RowUnder(float canvasY)
    {
        var hits = new List<Graphic>();
        host.Engine.EventSystem.RaycastAll(new Vector2(0, canvasY), hits);
        return hits.Select(h => h.name).FirstOrDefault(n => n.StartsWith("Row", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(13f, 13f)]
    [InlineData(250f, 250f)]
    [InlineData(500f, 500f)]
    [InlineData(900f, 500f)] // past the end: held at the last full view
    [InlineData(-40f, 0f)]
    public void Rows_are_drawn_and_hit_only_where_the_viewport_shows_them(float asked, float expectedOffset)
    {
        view.offset = asked;
        Assert.Equal(expectedOffset, view.offset);
        for (var i = 0; i < RowCount; i++)
        {
            Assert.Equal(ReferenceVisible(i, expectedOffset), !RectClip.IsClippedAway(rows[i].rectTransform));
        }
        foreach (var depth in new[] { 1f, 37f, 151f, 299f })
        {
            Assert.Equal("Row" + ReferenceRowAt(depth, expectedOffset), RowUnder(ViewTop - depth));
        }
        // Rows lie above and below the frame too (except at the ends), but a touch there reaches none of them.
        Assert.Null(RowUnder(ViewTop + 15));
        Assert.Null(RowUnder(-ViewTop - 15));
    }

    [Fact]
    public void Nested_clips_show_only_their_overlap()
    {
        var inner = new GameObject("Inner", ui: true, parent: rows[0].transform);
        inner.rectTransform.sizeDelta = new Vector2(100, 100); // centred on row 0 (y 110..150), so it reaches above the list
        inner.AddComponent<RectClip>();
        var cell = UiLayoutTests.Box("Cell", inner.transform, Vector2.Zero, new Vector2(100, 100));
        host.Step();
        Assert.True(RectClip.TryGetClip(cell.transform, out var clip));
        Assert.Equal(new CanvasRect(-50, 80, 50, ViewTop), clip);
    }

    [Theory]
    [InlineData(false, 120f)]
    [InlineData(true, -1f)] // glides on past the finger, then stops
    public void A_drag_scrolls_by_the_finger_and_inertia_glides_on_after_release(bool inertia, float expectedAfterRelease)
    {
        view.inertia = inertia;
        var start = host.PixelOfCanvasPoint(0, 0);
        host.TouchDown(start);
        host.Step();
        for (var i = 1; i <= 6; i++)
        {
            host.TouchMove(start - new Vector2(0, 20 * i / 2f)); // 20 canvas units a frame upwards (2 units a pixel)
            host.Step();
        }
        Assert.Equal(120f, view.offset, 3);
        host.TouchUp();
        host.Step(240);
        if (expectedAfterRelease >= 0)
        {
            Assert.Equal(expectedAfterRelease, view.offset, 3);
        }
        else
        {
            Assert.InRange(view.offset, 150f, view.MaxOffset);
        }
        Assert.Equal(0f, view.velocity);
        host.Step(30);
        var settled = view.offset;
        host.Step(30);
        Assert.Equal(settled, view.offset);
    }

    [Fact]
    public void A_fling_stops_at_the_end_of_the_list()
    {
        var start = host.PixelOfCanvasPoint(0, -100);
        host.TouchDown(start);
        host.Step();
        for (var i = 1; i <= 4; i++)
        {
            host.TouchMove(start - new Vector2(0, 30 * i)); // 60 units a frame: 3600 units a second
            host.Step();
        }
        host.TouchUp();
        host.Step(300);
        Assert.Equal(view.MaxOffset, view.offset);
        Assert.Equal(0f, view.velocity);
    }

    [Theory]
    [InlineData(0f, 1, 0f)] // a tap clicks
    [InlineData(4f, 1, 0f)] // a wobble below the threshold still clicks
    [InlineData(40f, 0, 40f)] // a drag scrolls instead
    public void A_button_in_the_list_clicks_on_a_tap_and_lets_a_drag_scroll(float dragUnits, int expectedClicks, float expectedOffset)
    {
        view.inertia = false;
        var button = rows[2].gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var at = host.PixelOfCanvasPoint(0, ViewTop - (2.5f * RowHeight));
        host.TouchDown(at);
        host.Step();
        host.TouchMove(at - new Vector2(0, dragUnits / 2f));
        host.Step();
        host.TouchUp();
        host.Step();
        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(expectedOffset, view.offset, 3);
    }

    [Fact]
    public void Fewer_rows_keep_the_offset_in_range_and_hidden_rows_take_no_space()
    {
        view.offset = 500;
        for (var i = 5; i < RowCount; i++)
        {
            rows[i].gameObject.SetActive(false);
        }
        view.LayoutRows(RowHeight, spacing: 10);
        Assert.Equal((5 * RowHeight) + (4 * 10), view.content!.rectSize.Y);
        Assert.Equal(0f, view.offset); // 240 units fit in the 300-unit view
        Assert.Equal(0f, view.MaxOffset);
        Assert.Equal("Row1", RowUnder(ViewTop - 55));
    }
}

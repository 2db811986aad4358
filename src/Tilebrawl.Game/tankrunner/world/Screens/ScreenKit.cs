using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// Builders shared by the tank runner's screens. Panels hang from an edge or corner of the screen (anchor and pivot
/// on that edge), so a tall phone and a wide window both keep them on screen; sizes are canvas units.
/// </summary>
internal static class ScreenKit
{
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>A screen's root: stretched over the whole canvas, with its controller.</summary>
    public static T Screen<T>(Transform parent, ViewType type) where T : BaseViewController, new()
    {
        var go = UiKit.Fill(parent, typeof(T).Name);
        var screen = go.AddComponent<T>();
        screen.viewType = type;
        return screen;
    }

    /// <summary>An empty panel hung from <paramref name="edge"/> (used as both anchor and pivot).</summary>
    public static RectTransform Panel(Transform parent, string name, Vector2 edge, Vector2 pos, Vector2 size)
    {
        var go = UiKit.Node(parent, name, pos, size);
        var rt = go.rectTransform;
        rt.anchorMin = rt.anchorMax = edge;
        rt.pivot = edge;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Pins the panel's children to its own edge: a child's position then counts from the corner the panel hangs
    /// from (a top panel's children from its top edge), not from its middle.
    /// </summary>
    public static void PinChildren(RectTransform panel)
    {
        foreach (var child in panel.Children)
        {
            if (child is RectTransform rt && rt.anchorMin == Centre && rt.anchorMax == Centre)
            {
                rt.anchorMin = rt.anchorMax = panel.pivot;
            }
        }
    }

    /// <summary>A horizontal bar: a dark rounded track and a fill image (the "slider") named <paramref name="fillName"/>.</summary>
    public static Image Bar(Transform parent, string name, string fillName, Vector2 pos, Vector2 size, Color fill)
    {
        var back = UiKit.Image(parent, name, pos, size, new Color(0, 0, 0, 0.45f), "Art/Pill", sliced: true);
        back.raycastTarget = false;
        var bar = UiKit.Image(back.transform, fillName, Vector2.Zero, size - new Vector2(8, 8), fill);
        bar.raycastTarget = false;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        return bar;
    }

    public static Text Shadowed(Text t, float alpha = 0.45f)
    {
        t.outline = new Color(0, 0, 0, alpha);
        return t;
    }

    /// <summary>A round button with an icon and a small caption under it.</summary>
    public static Button Round(Transform parent, string handler, string icon, string caption, Vector2 pos, float size, Color color, Action onClick)
    {
        var b = UiKit.Button(parent, handler, "", pos, new Vector2(size, size), color, onClick, icon: icon);
        if (caption.Length > 0)
        {
            var t = UiKit.Label(b.transform, "Caption", caption, 18, Color.white, new Vector2(0, -size / 2 - 14), new Vector2(size + 30, 26), style: FontStyle.Bold);
            // Longer words in other languages shrink rather than reach the next button.
            t.minFontSize = 12;
            Shadowed(t, 0.5f);
        }
        return b;
    }

    /// <summary>A pill showing a count with an icon on its left (coins, sats).</summary>
    public static Text CountPill(Transform parent, string name, string textName, string icon, Vector2 pos, Vector2 size, Color textColor)
    {
        var pill = UiKit.Image(parent, name, pos, size, new Color(0, 0, 0, 0.4f), "Art/Pill", sliced: true);
        pill.raycastTarget = false;
        var ic = UiKit.Image(pill.transform, "Icon", new Vector2(-size.X / 2 + size.Y / 2 + 2, 0), new Vector2(size.Y - 10, size.Y - 10), Color.white, icon);
        ic.raycastTarget = false;
        return UiKit.Label(pill.transform, textName, "0", 26, textColor, new Vector2(size.Y / 2 - 4, 0), new Vector2(size.X - size.Y - 16, size.Y), style: FontStyle.Bold);
    }

    /// <summary>The engine's sound service's click, which every button of the screens plays first.</summary>
    public static void Click(Engine engine) => SoundManager.Of(engine).PlaySound("button");
}

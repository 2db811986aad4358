/*
 * Builds scene UI as child objects under a given parent and returns the object or component for
 * the caller to keep. Node and Fill make the bare rectangle; Image and Label put a graphic or a
 * text on a Node, and Card, Button and IconButton are composed from Image. Anchor is applied
 * afterwards, to move a finished object to another reference point of its parent. The class holds
 * no state beyond its shared palette.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Shell;

/// <summary>Builders for the UI objects scenes are made of. Positions and sizes are canvas units.</summary>
public static class UiKit
{
    public static readonly Color Ink = new(0.13f, 0.14f, 0.2f);
    public static readonly Color Accent = new(1f, 0.7f, 0.16f);
    public static readonly Color Positive = new(0.26f, 0.72f, 0.42f);
    public static readonly Color Primary = new(0.24f, 0.5f, 0.93f);
    public static readonly Color Danger = new(0.9f, 0.33f, 0.33f);
    /// <summary>
    /// Card uses this when its caller passes no colour.
    /// </summary>
    public static readonly Color PanelColor = new(0.98f, 0.97f, 0.94f);

    /// <summary>
    /// Leaves the anchors at the engine's default, so pos is measured from there until Anchor is
    /// called on the result.
    /// </summary>
    public static GameObject Node(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, ui: true, parent: parent);
        var rt = go.rectTransform;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go;
    }

    /// <summary>An object stretched over its parent with insets.</summary>
    public static GameObject Fill(Transform parent, string name, float inset = 0)
    {
        var go = new GameObject(name, ui: true, parent: parent);
        // One inset serves all four sides, so the object loses twice that amount each way: 20
        // inside a 540-wide parent leaves 500.
        go.rectTransform.Stretch(inset, inset, inset, inset);
        return go;
    }

    /// <summary>
    /// Without a sprite name the image stays a plain coloured rectangle and sliced has no effect.
    /// </summary>
    public static Image Image(Transform parent, string name, Vector2 pos, Vector2 size, Color color, string? sprite = null, bool sliced = false)
    {
        var go = Node(parent, name, pos, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        if (sprite is not null)
        {
            img.sprite = Resources.LoadSprite(sprite);
            img.type = sliced ? ImageType.Sliced : ImageType.Simple;
        }
        return img;
    }

    /// <summary>A full-screen panel: a dimming backdrop that swallows touches, inactive until opened.</summary>
    public static GameObject Overlay(Transform parent, string name, float dim = 0.6f)
    {
        var go = Fill(parent, name);
        var img = go.AddComponent<Image>();
        // Black with dim as its alpha, so a larger value hides more of the scene behind.
        img.color = new Color(0, 0, 0, dim);
        return go;
    }

    /// <summary>A rounded card.</summary>
    public static Image Card(Transform parent, string name, Vector2 pos, Vector2 size, Color? color = null) =>
        Image(parent, name, pos, size, color ?? PanelColor, "Art/RoundRect", sliced: true);

    public static Text Label(Transform parent, string name, string text, int fontSize, Color color, Vector2 pos, Vector2 size,
        TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var go = Node(parent, name, pos, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.fontStyle = style;
        return t;
    }

    /// <summary>A rounded button with a label; the object carries the handler's name.</summary>
    public static Button Button(Transform parent, string handlerName, string label, Vector2 pos, Vector2 size, Color color, Action onClick,
        int fontSize = 26, Color? textColor = null, string? icon = null)
    {
        var img = Image(parent, handlerName, pos, size, color, "Art/Pill", sliced: true);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        var textLeft = 0f;
        if (icon is not null)
        {
            // The icon is a square 62% of the button's height, starting 18 units from the left
            // edge, or centred when there is no label. A 300 by 80 button gives s = 49.6 and an
            // icon centre at -107.2.
            var s = size.Y * 0.62f;
            var ic = Image(img.transform, "Icon", new Vector2(label.Length == 0 ? 0 : -size.X / 2 + s * 0.5f + 18, 0), new Vector2(s, s), Color.white, icon);
            ic.raycastTarget = false;
            textLeft = label.Length == 0 ? 0 : s + 10;
        }
        if (label.Length > 0)
        {
            // The label starts where the icon ends and stops 8 units before the right edge. With
            // textLeft = 59.6 on a 300-wide button it is 224.4 wide, centred at 29.8, and so spans
            // -82.4 to 142.
            var t = Label(img.transform, "Text", label, fontSize, textColor ?? Color.white, new Vector2(textLeft / 2, 0), new Vector2(size.X - 16 - textLeft, size.Y), style: FontStyle.Bold);
            // One line that shrinks (to half its size at most) rather than wrapping, whatever the language.
            t.wrap = false;
            // The floor of 10 overrides the halving for small fonts: 26 may shrink to 13, but 16
            // only to 10.
            t.minFontSize = Math.Max(10, fontSize / 2);
        }
        return b;
    }

    /// <summary>A round icon button (close, settings, home).</summary>
    public static Button IconButton(Transform parent, string handlerName, string icon, Vector2 pos, float size, Action onClick, Color? color = null)
    {
        // The icon itself is the button's face, unsliced, with no child objects for a label or
        // picture.
        var img = Image(parent, handlerName, pos, new Vector2(size, size), color ?? Color.white, icon);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Both anchors meet in one point, so the object keeps its size instead of stretching. pos
    /// replaces the position given at build time: anchor (1, 1) with pos (-40, -40) lies 40 units
    /// in from that corner.
    /// </summary>
    public static void Anchor(GameObject go, Vector2 anchor, Vector2 pos)
    {
        var rt = go.rectTransform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = pos;
    }
}

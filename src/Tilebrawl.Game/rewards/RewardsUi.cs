using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>Builders for the rewards panels: modal cards with an icon badge, fields, bars and spinners.</summary>
internal static class RewardsUi
{
    public static readonly Color Muted = new(0.42f, 0.44f, 0.52f);
    public static readonly Color Soft = new(0.93f, 0.92f, 0.9f);
    public static readonly Color Wallet = new(0.55f, 0.42f, 0.9f);
    public static readonly Color Sats = new(0.96f, 0.6f, 0.1f);
    public static readonly Color Invite = new(0.2f, 0.65f, 0.85f);
    public static readonly Color Follow = new(0.95f, 0.45f, 0.6f);

    /// <summary>A modal panel: a dimming backdrop that takes every touch, and a rounded card on it.</summary>
    /// <returns>The panel and its card; the caller deactivates the panel once its content is built.</returns>
    public static (GameObject panel, Transform card) Modal(Transform parent, string name, Vector2 size, string title, string icon, Color accent,
        Action? close, float dim = 0.62f, Vector2? offset = null)
    {
        var panel = UiKit.Overlay(parent, name, dim);
        var card = UiKit.Card(panel.transform, "Card", offset ?? Vector2.Zero, size).transform;
        var top = size.Y / 2;
        var badge = UiKit.Image(card, "Badge", new Vector2(0, top), new Vector2(104, 104), accent, "Art/Circle");
        badge.raycastTarget = false;
        UiKit.Image(badge.transform, "Ring", Vector2.Zero, new Vector2(112, 112), UiKit.PanelColor, RewardsArt.Ring).raycastTarget = false;
        UiKit.Image(badge.transform, "Icon", Vector2.Zero, new Vector2(66, 66), Color.white, icon).raycastTarget = false;
        UiKit.Label(card, "Title", title, 36, UiKit.Ink, new Vector2(0, top - 88), new Vector2(size.X - 60, 50), style: FontStyle.Bold);
        if (close is not null)
        {
            var b = UiKit.IconButton(card, "Close" + name, "Art/Close", new Vector2(size.X / 2 - 36, top - 36), 52, close);
            _ = b;
        }
        return (panel, card);
    }

    public static Text Body(Transform parent, string name, string text, Vector2 pos, Vector2 size, int fontSize = 22, Color? color = null,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiKit.Label(parent, name, text, fontSize, color ?? Muted, pos, size, align);
        t.minFontSize = Math.Max(12, fontSize - 8);
        return t;
    }

    /// <summary>A soft rounded block inside a card, to group a few lines.</summary>
    public static Transform Block(Transform parent, string name, Vector2 pos, Vector2 size, Color? color = null)
    {
        var img = UiKit.Image(parent, name, pos, size, color ?? Soft, "Art/RoundRect", sliced: true);
        img.raycastTarget = false;
        return img.transform;
    }

    public static InputField Input(Transform parent, string name, string placeholder, Vector2 pos, Vector2 size,
        InputContentType content = InputContentType.Standard, int characterLimit = 0)
    {
        var frame = UiKit.Image(parent, name, pos, size, Color.white, RewardsArt.Field, sliced: true);
        var field = frame.gameObject.AddComponent<InputField>();
        field.targetGraphic = frame;
        field.contentType = content;
        field.characterLimit = characterLimit;
        var text = UiKit.Label(frame.transform, "Text", "", 26, UiKit.Ink, new Vector2(0, 0), new Vector2(size.X - 36, size.Y - 8), TextAnchor.MiddleLeft);
        text.wrap = false;
        var hint = UiKit.Label(frame.transform, "Placeholder", placeholder, 24, new Color(0.6f, 0.62f, 0.68f), new Vector2(0, 0), new Vector2(size.X - 36, size.Y - 8), TextAnchor.MiddleLeft);
        hint.wrap = false;
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    /// <summary>A read-only bar: a grey track with a coloured fill from the left (value 0..1).</summary>
    public static Slider Bar(Transform parent, string name, Vector2 pos, Vector2 size, Color fill)
    {
        var track = UiKit.Image(parent, name, pos, size, new Color(0.86f, 0.86f, 0.9f), "Art/Pill", sliced: true);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.interactable = false;
        slider.targetGraphic = null;
        var area = UiKit.Fill(track.transform, "FillArea", 0);
        var f = UiKit.Image(area.transform, "Fill", Vector2.Zero, Vector2.Zero, fill, "Art/Pill", sliced: true);
        f.raycastTarget = false;
        slider.fillRect = f.rectTransform;
        slider.minValue = 0;
        slider.maxValue = 1;
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>A button with a flat colour and white bold text.</summary>
    public static Button Action(Transform parent, string handler, string label, Vector2 pos, Vector2 size, Color color, Action onClick, int fontSize = 24, string? icon = null) =>
        UiKit.Button(parent, handler, label, pos, size, color, onClick, fontSize, icon: icon);

    /// <summary>A quiet button: a light body with coloured text.</summary>
    public static Button Secondary(Transform parent, string handler, string label, Vector2 pos, Vector2 size, Color textColor, Action onClick, int fontSize = 22) =>
        UiKit.Button(parent, handler, label, pos, size, new Color(0.9f, 0.9f, 0.93f), onClick, fontSize, textColor);

    public static Image Icon(Transform parent, string name, string sprite, Vector2 pos, float size, Color? color = null)
    {
        var img = UiKit.Image(parent, name, pos, new Vector2(size, size), color ?? Color.white, sprite);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A round coloured chip with a white icon on it.</summary>
    public static Image Chip(Transform parent, string name, string sprite, Vector2 pos, float size, Color color)
    {
        var chip = Icon(parent, name, "Art/Circle", pos, size, color);
        Icon(chip.transform, "Icon", sprite, Vector2.Zero, size * 0.62f);
        return chip;
    }
}

/// <summary>Turns its object steadily (the loading spinner).</summary>
public sealed class SpinForever : MonoBehaviour
{
    public float degreesPerSecond { get; set; } = -300f;

    protected override void Update() => transform.Rotate(new Vector3(0, 0, degreesPerSecond * Time.unscaledDeltaTime));
}

/// <summary>Tells its owner each time its panel opens (the hub opens panels by activating them directly).</summary>
public sealed class PanelOpened : MonoBehaviour
{
    public Action? opened { get; set; }

    protected override void OnEnable() => opened?.Invoke();
}

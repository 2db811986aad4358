using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// The currency choice of the token withdrawal form: a row of option buttons, one selected. Reads like a drop-down:
/// the options' texts, the selected index, the caption text and a change notification.
/// </summary>
public sealed class CurrencyDropdown : MonoBehaviour
{
    private readonly List<(Image body, Text label)> buttons = [];
    private int selected;

    public List<string> options { get; } = [];

    /// <summary>Shows the selected option's text.</summary>
    public Text captionText { get; set; } = null!;

    public UiEvent<int> onValueChanged { get; } = new();

    public Color selectedColor { get; set; } = new(0.55f, 0.42f, 0.9f);

    public Color idleColor { get; set; } = new(0.9f, 0.9f, 0.93f);

    public int value
    {
        get => selected;
        set
        {
            var v = Math.Clamp(value, 0, Math.Max(0, options.Count - 1));
            if (v == selected)
            {
                return;
            }
            selected = v;
            Refresh();
            onValueChanged.Invoke(v);
        }
    }

    public string selectedText => options.Count == 0 ? "" : options[selected];

    internal void AddOptionButton(Image body, Text label) => buttons.Add((body, label));

    public void Refresh()
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            var on = i == selected;
            buttons[i].body.color = on ? selectedColor : idleColor;
            buttons[i].label.color = on ? Color.white : new Color(0.3f, 0.3f, 0.4f);
        }
        if (captionText is not null)
        {
            captionText.text = selectedText;
        }
    }
}

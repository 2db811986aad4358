using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// A list of handlers run together. A handler added or removed while the event runs takes effect from the next run:
/// the list is copied when it changes, not when it runs, so that a click or a drag of a slider allocates nothing.
/// </summary>
public sealed class UiEvent
{
    private Action[] handlers = Array.Empty<Action>();

    public int Count => handlers.Length;

    public void AddListener(Action a) => handlers = [.. handlers, a];

    public void RemoveListener(Action a) => handlers = Listeners.Without(handlers, a);

    public void RemoveAllListeners() => handlers = Array.Empty<Action>();

    public void Invoke()
    {
        foreach (var h in handlers)
        {
            h();
        }
    }
}

/// <summary>A list of handlers of one value, run together; changes made while it runs count from the next run.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] handlers = Array.Empty<Action<T>>();

    public void AddListener(Action<T> a) => handlers = [.. handlers, a];

    public void RemoveAllListeners() => handlers = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var h in handlers)
        {
            h(value);
        }
    }
}

internal static class Listeners
{
    /// <summary>The handlers without the first one equal to <paramref name="a"/> (the same one if it is absent).</summary>
    public static TDelegate[] Without<TDelegate>(TDelegate[] handlers, TDelegate a) where TDelegate : Delegate
    {
        var i = Array.IndexOf(handlers, a);
        if (i < 0)
        {
            return handlers;
        }
        var rest = new TDelegate[handlers.Length - 1];
        Array.Copy(handlers, 0, rest, 0, i);
        Array.Copy(handlers, i + 1, rest, i, handlers.Length - i - 1);
        return rest;
    }
}

/// <summary>Receives pointer presses that the event system routes to the front-most element under the finger.</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 canvasPoint);

    void OnPointerDrag(Vector2 canvasPoint);

    /// <summary>The finger lifted; <paramref name="over"/> tells whether it lifted over this element.</summary>
    void OnPointerUp(Vector2 canvasPoint, bool over);
}

/// <summary>Base of interactive widgets: the interactable flag, combined with enclosing canvas groups.</summary>
public abstract class Selectable : MonoBehaviour
{
    public bool interactable { get; set; } = true;

    public Graphic? targetGraphic { get; set; }

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    /// <summary>Interactable itself and not locked by any enclosing canvas group.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled)
        {
            return false;
        }
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.interactable)
            {
                return false;
            }
        }
        return true;
    }

    protected internal override void LateUpdate()
    {
        if (targetGraphic is not null)
        {
            targetGraphic.stateTint = !IsInteractable() ? new Color(0.78f, 0.78f, 0.78f, 0.5f) : pressed ? new Color(0.78f, 0.78f, 0.78f, 1f) : Color.white;
        }
    }

    protected bool pressed { get; set; }
}

/// <summary>A button: a press and release over it runs <see cref="onClick"/> when interactable.</summary>
public sealed class Button : Selectable, IPointerHandler
{
    public UiEvent onClick { get; } = new();

    public void OnPointerDown(Vector2 canvasPoint) => pressed = IsInteractable();

    public void OnPointerDrag(Vector2 canvasPoint)
    {
    }

    public void OnPointerUp(Vector2 canvasPoint, bool over)
    {
        var wasPressed = pressed;
        pressed = false;
        if (wasPressed && over && IsInteractable())
        {
            Click();
        }
    }

    /// <summary>Presses the button as a player would; does nothing when it is not interactable or not active.</summary>
    public bool Click()
    {
        if (!IsInteractable() || !gameObject.activeInHierarchy)
        {
            return false;
        }
        try
        {
            onClick.Invoke();
        }
        catch (Exception ex)
        {
            engine.Log.Write(LogLevel.Error, $"Exception in click handler of '{name}': {ex}");
        }
        return true;
    }
}

/// <summary>A horizontal slider with a fill and a handle.</summary>
public sealed class Slider : Selectable, IPointerHandler
{
    private float valueField;

    public float minValue { get; set; }

    public float maxValue { get; set; } = 1f;

    public bool wholeNumbers { get; set; }

    public RectTransform? fillRect { get; set; }

    public RectTransform? handleRect { get; set; }

    public UiEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => valueField;
        set => Set(value, true);
    }

    public float normalizedValue => maxValue > minValue ? (valueField - minValue) / (maxValue - minValue) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }
        if (v == valueField)
        {
            return;
        }
        valueField = v;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    public void UpdateVisuals()
    {
        var n = normalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = Vector2.Zero;
            fillRect.anchorMax = new Vector2(n, 1);
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }
        if (handleRect is not null)
        {
            handleRect.anchorMin = new Vector2(n, 0);
            handleRect.anchorMax = new Vector2(n, 1);
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }

    public void OnPointerDown(Vector2 canvasPoint) => Drag(canvasPoint);

    public void OnPointerDrag(Vector2 canvasPoint) => Drag(canvasPoint);

    public void OnPointerUp(Vector2 canvasPoint, bool over)
    {
    }

    private void Drag(Vector2 canvasPoint)
    {
        if (!IsInteractable())
        {
            return;
        }
        Matrix4x4.Invert(transform.localToWorldMatrix, out var inv);
        var p = Vector3.Transform(new Vector3(canvasPoint, 0), inv);
        var (x, _, w, _) = rectTransform.rect;
        var t = w <= 0 ? 0 : Math.Clamp((p.X - x) / w, 0f, 1f);
        value = minValue + t * (maxValue - minValue);
    }
}

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
}

/// <summary>A one-line text entry. A press focuses it; typed text goes in; Return ends the edit.</summary>
public sealed class InputField : Selectable, IPointerHandler
{
    private string textValue = "";

    public Text? textComponent { get; set; }

    public Text? placeholder { get; set; }

    public int characterLimit { get; set; }

    public InputContentType contentType { get; set; }

    public bool isFocused { get; private set; }

    public UiEvent<string> onValueChanged { get; } = new();

    public UiEvent<string> onEndEdit { get; } = new();

    public string text
    {
        get => textValue;
        set => SetText(value ?? "", true);
    }

    private void SetText(string v, bool notify)
    {
        if (characterLimit > 0 && v.Length > characterLimit)
        {
            v = v[..characterLimit];
        }
        if (v == textValue)
        {
            return;
        }
        textValue = v;
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    public void ActivateInputField() => isFocused = IsInteractable();

    public void DeactivateInputField()
    {
        if (isFocused)
        {
            isFocused = false;
            onEndEdit.Invoke(textValue);
        }
    }

    public void OnPointerDown(Vector2 canvasPoint)
    {
        if (IsInteractable())
        {
            engine.EventSystem.Focus(this);
        }
    }

    public void OnPointerDrag(Vector2 canvasPoint)
    {
    }

    public void OnPointerUp(Vector2 canvasPoint, bool over)
    {
    }

    /// <summary>Whether <paramref name="c"/> may follow <paramref name="sofar"/> (the text with this frame's typing so far).</summary>
    private bool Accepts(char c, string sofar) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '.' && !sofar.Contains('.')) || (c == '-' && sofar.Length == 0),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c),
    };

    protected internal override void Update()
    {
        if (!isFocused)
        {
            return;
        }
        var typed = engine.Input.inputString;
        if (typed.Length > 0)
        {
            var s = textValue;
            foreach (var c in typed)
            {
                if (Accepts(c, s))
                {
                    s += c;
                }
            }
            SetText(s, true);
        }
        if (engine.Input.GetKeyDown(KeyCode.Backspace) && textValue.Length > 0)
        {
            SetText(textValue[..^1], true);
        }
        if (engine.Input.GetKeyDown(KeyCode.Return) || engine.Input.GetKeyDown(KeyCode.Escape))
        {
            engine.EventSystem.Focus(null);
        }
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (textComponent is not null)
        {
            var caret = isFocused && ((int)(engine.Time.unscaledTime * 2) % 2 == 0) ? "|" : "";
            textComponent.text = textValue + caret;
        }
        if (placeholder is not null)
        {
            placeholder.gameObject.SetActive(textValue.Length == 0 && !isFocused);
        }
    }

    protected internal override void OnDisable()
    {
        if (isFocused)
        {
            engine.EventSystem.Focus(null);
        }
    }
}

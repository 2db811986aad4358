using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>The look of the wallet panels and the wallet client id; the panels below it take their colours from here.</summary>
public sealed class PelmarWalletManager : MonoBehaviour
{
    public GameObject CryptoWalletPanel { get; set; } = null!;

    public string ClientId { get; set; } = "vwl";

    public Color BGColor { get; set; } = Color.white;

    public Color OneColor { get; set; } = Color.white;

    public Color BtnOuterColor { get; set; } = Color.white;

    public Color BtnCenterColor { get; set; } = Color.white;

    public Color PanelTitleTextColor { get; set; } = Color.white;

    public Color PanelBodyTextColor { get; set; } = Color.white;

    public Color ButtonTextColor { get; set; } = Color.white;

    public FontStyle PanelFont { get; set; } = FontStyle.Bold;

    public FontStyle ButtonFont { get; set; } = FontStyle.Bold;
}

/// <summary>The images and texts of a wallet panel that theming paints.</summary>
public sealed class WalletPanelParts
{
    public Image? Background { get; set; }

    public Image? Inner { get; set; }

    public List<Image> ButtonOuter { get; } = [];

    public List<Image> ButtonCenter { get; } = [];

    public List<Text> Titles { get; } = [];

    public List<Text> Bodies { get; } = [];

    public List<Text> ButtonTexts { get; } = [];
}

/// <summary>Paints the withdraw panel from the nearest <see cref="PelmarWalletManager"/> above it, every frame.</summary>
public sealed class WithdrawPanelProperties : MonoBehaviour
{
    private static WithdrawPanelProperties? current;

    public static WithdrawPanelProperties? instance => current is { isDestroyed: false } && Engine.HasCurrent && current.gameObject.engine == Engine.Current ? current : null;

    public WalletPanelParts parts { get; } = new();

    /// <summary>The wallet client id, copied from the manager.</summary>
    public string clientId { get; private set; } = "";

    protected override void Awake()
    {
        current = this;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }

    protected override void Update() => Apply();

    public void Apply()
    {
        var m = transform.parent?.gameObject.GetComponentInParent<PelmarWalletManager>() ?? GetComponent<PelmarWalletManager>();
        if (m is null)
        {
            return;
        }
        WalletTheme.Paint(parts, m, texts: true);
        clientId = m.ClientId;
    }
}

/// <summary>Paints the install panel (backgrounds and buttons only) from the nearest <see cref="PelmarWalletManager"/>.</summary>
public sealed class InstallPanelProperties : MonoBehaviour
{
    public WalletPanelParts parts { get; } = new();

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    public void Apply()
    {
        if (GetComponentInParent<PelmarWalletManager>() is { } m)
        {
            WalletTheme.Paint(parts, m, texts: false);
        }
    }
}

internal static class WalletTheme
{
    public static void Paint(WalletPanelParts parts, PelmarWalletManager m, bool texts)
    {
        if (parts.Background is { } bg)
        {
            bg.color = m.BGColor;
        }
        if (parts.Inner is { } inner)
        {
            inner.color = m.OneColor;
        }
        foreach (var b in parts.ButtonOuter)
        {
            b.color = m.BtnOuterColor;
        }
        foreach (var b in parts.ButtonCenter)
        {
            b.color = m.BtnCenterColor;
        }
        if (!texts)
        {
            return;
        }
        foreach (var t in parts.Titles)
        {
            t.fontStyle = m.PanelFont;
            t.color = m.PanelTitleTextColor;
        }
        foreach (var t in parts.Bodies)
        {
            t.color = m.PanelBodyTextColor;
        }
        foreach (var t in parts.ButtonTexts)
        {
            t.fontStyle = m.ButtonFont;
            t.color = m.ButtonTextColor;
        }
    }
}

/// <summary>Checks a token withdrawal before it is sent; no validator ships and nothing calls one.</summary>
public abstract class Validator : MonoBehaviour
{
    public abstract bool Validate(string symbol, decimal amount);
}

/// <summary>Holds the token withdrawal's validator, when one is set.</summary>
public sealed class CryptoPelmarManager : MonoBehaviour
{
    public Validator? validator { get; set; }
}

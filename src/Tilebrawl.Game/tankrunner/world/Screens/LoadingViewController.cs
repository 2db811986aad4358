using System.Globalization;
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>The loading screen: a bar and its percentage while the loading scene brings in the next scene.</summary>
public sealed class LoadingViewController : BaseViewController
{
    internal Text loadingPercentText = null!;
    internal Image loadingSliderImage = null!;

    public static LoadingViewController Build(Transform parent)
    {
        var s = ScreenKit.Screen<LoadingViewController>(parent, ViewType.LOADING_VIEW);
        var root = s.transform;
        var tx = TankTexts.Of(s.gameObject.engine);
        // Opaque: the scene behind is being torn down and rebuilt.
        Scenes.Background(root, new Color(0.25f, 0.45f, 0.32f), new Color(0.08f, 0.14f, 0.1f));
        var middle = UiKit.Node(root, "Middle", Vector2.Zero, new Vector2(520, 300));
        UiKit.Anchor(middle, ScreenKit.Centre, Vector2.Zero);
        var tank = UiKit.Image(middle.transform, "Tank", new Vector2(0, 90), new Vector2(150, 150), Color.white, ScreenArt.Garage);
        tank.raycastTarget = false;
        ScreenKit.Shadowed(UiKit.Label(middle.transform, "Title", tx[TankText.Loading], 40, Color.white, new Vector2(0, -10), new Vector2(480, 56), style: FontStyle.Bold));
        s.loadingSliderImage = ScreenKit.Bar(middle.transform, "LoadingBar", nameof(loadingSliderImage), new Vector2(0, -74), new Vector2(440, 40), UiKit.Accent);
        s.loadingPercentText = ScreenKit.Shadowed(UiKit.Label(middle.transform, nameof(loadingPercentText), "0%", 26, Color.white, new Vector2(0, -74), new Vector2(200, 36), style: FontStyle.Bold), 0.6f);
        return s;
    }

    public override void OnShow() => loadingSliderImage.fillAmount = 0f;

    public override void OnClose()
    {
        loadingSliderImage.fillAmount = 0f;
        gameObject.SetActive(false);
    }

    /// <summary>Progress 0 to 1: the bar's fill and the percentage (to two decimals).</summary>
    public void SetLoadingAmount(float amount)
    {
        loadingSliderImage.fillAmount = amount;
        loadingPercentText.text = PercentText(amount);
    }

    /// <summary>"50%" for 0.5; whole percentages (the usual case) come from the shared count texts, so they allocate once.</summary>
    public static string PercentText(float amount)
    {
        var percent = Math.Round((double)amount * 100, 2);
        return percent == Math.Floor(percent) && Math.Abs(percent) < int.MaxValue
            ? CountTexts.Of("", (int)percent, "%")
            : percent.ToString(CultureInfo.InvariantCulture) + "%";
    }
}

using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// A screen whose feature is not in the game yet (leaderboard, daily reward, characters): its title, a short note and
/// the way back to the home screen. Each builder has the shape of the screen it stands in for.
/// </summary>
public sealed class ComingSoonViewController : BaseViewController
{
    internal Text titleText = null!;

    public static ComingSoonViewController BuildLeaderboard(Transform parent) => Build(parent, ViewType.LEADERBOARD_VIEW, "LEADERBOARD", ScreenArt.Trophy);

    public static ComingSoonViewController BuildDailyReward(Transform parent) => Build(parent, ViewType.DAILY_REWARD_VIEW, "DAILY REWARD", ScreenArt.Gift);

    public static ComingSoonViewController BuildCharacter(Transform parent) => Build(parent, ViewType.CHARACTER_VIEW, "TANKS", ScreenArt.Garage);

    private static ComingSoonViewController Build(Transform parent, ViewType type, string title, string icon)
    {
        var s = ScreenKit.Screen<ComingSoonViewController>(parent, type);
        var dim = s.gameObject.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.6f);
        var card = UiKit.Card(s.transform, "Card", Vector2.Zero, new Vector2(480, 420));
        UiKit.Image(card.transform, "Icon", new Vector2(0, 110), new Vector2(120, 120), Color.white, icon).raycastTarget = false;
        s.titleText = UiKit.Label(card.transform, nameof(titleText), title, 40, UiKit.Ink, new Vector2(0, 10), new Vector2(440, 56), style: FontStyle.Bold);
        UiKit.Label(card.transform, "Body", "Coming soon", 28, new Color(UiKit.Ink.r, UiKit.Ink.g, UiKit.Ink.b, 0.7f), new Vector2(0, -50), new Vector2(440, 44));
        UiKit.Button(card.transform, nameof(OnClickCloseButton), "BACK", new Vector2(0, -140), new Vector2(240, 76), UiKit.Primary, s.OnClickCloseButton, 28);
        return s;
    }

    public override void OnClose() => gameObject.SetActive(false);

    public void OnClickCloseButton()
    {
        ScreenKit.Click(engine);
        TankRunnerServices.Views(engine).OnShowView(ViewType.HOME_VIEW);
    }
}

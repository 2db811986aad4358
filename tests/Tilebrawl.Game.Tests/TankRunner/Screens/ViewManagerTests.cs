/*
 * Tests the screen switcher and the screens it owns: how they are made, shown, closed, moved and
 * filled. Some tests load real scenes through a host, others start a bare level from ScreenLevel
 * and call the switcher directly. The switcher outlives scene loads, so a second load must leave
 * one instance and one set of screens. The loading tests set a target first and then load the
 * loading scene, which moves on to that target by itself.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Screens;

public class ViewManagerTests
{
    [Fact]
    public void The_first_switcher_makes_every_screen_hidden_in_type_order_and_a_later_copy_removes_itself()
    {
        var host = TilebrawlHost.CreateHeadless();
        host.LoadScene(SceneNames.TankHome);
        host.Step(1);
        var views = ViewManager.Instance!;
        // Children without a screen component give null and are dropped, so the lists below hold
        // screens in child order.
        var screens = views.transform.Children.Select(t => t.GetComponent<BaseViewController>()).Where(s => s is not null).ToList();
        Assert.Equal(Enum.GetValues<ViewType>(), screens.Select(s => s!.ViewType));
        Assert.Equal(
            ["HomeViewController", "LeaderboardViewController", "DailyRewardViewController", "LoadingViewController", "IngameViewController",
             "ReviveViewController", "EndGameViewController", "CharacterViewController"],
            screens.Select(s => s!.name));
        // Only the home screen is up: the others were closed when made.
        Assert.Equal([ViewType.HOME_VIEW], screens.Where(s => s!.gameObject.activeSelf).Select(s => s!.ViewType));

        // The second load tries to make the persistent objects again; the first switcher has to
        // win and its copy has to go.
        host.LoadScene(SceneNames.TankHome);
        host.Step(1);
        Assert.Same(views, ViewManager.Instance);
        // Inactive objects are included, so a copy that was merely hidden would be found too.
        Assert.Single(host.Engine.FindObjectsOfType<ViewManager>(true));
        Assert.Single(host.Engine.FindObjectsOfType<ServicesManager>(true));
        Assert.Equal(8, views.transform.Children.Count(t => t.GetComponent<BaseViewController>() is not null));
    }

    /// <summary>
    /// Two plain child nodes are enough to stop screen creation, even though one carries a screen's
    /// name. Showing a screen that was not made leaves the current one null and logs no error.
    /// </summary>
    [Fact]
    public void A_switcher_whose_object_already_holds_more_than_its_one_child_makes_no_screens()
    {
        var host = TilebrawlHost.CreateHeadless();
        var go = new GameObject("ViewManager", ui: true);
        go.AddComponent<Canvas>();
        UiKit.Node(go.transform, "EventSystem", Vector2.Zero, Vector2.Zero);
        UiKit.Node(go.transform, "HomeViewController", Vector2.Zero, Vector2.Zero);
        var views = go.AddComponent<ViewManager>();
        // Still 2 after the component was added: creating the screens would have raised the count.
        Assert.Equal(2, go.transform.childCount);
        Assert.Null(views.Screen(ViewType.HOME_VIEW));
        views.OnShowView(ViewType.HOME_VIEW);
        Assert.Null(views.CurrentViewController);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void Showing_a_screen_closes_the_current_one_and_showing_the_current_one_closes_and_reopens_it()
    {
        var level = ScreenLevel.Start().Playing();
        var views = level.Views;
        level.StepUntilShown(ViewType.INGAME_VIEW);
        views.OnShowView(ViewType.HOME_VIEW);
        Assert.False(views.IngameViewController.gameObject.activeSelf);
        var home = views.HomeViewController;
        var top = home.topPanelTrans;
        level.Host.StepSeconds(1);
        // After a second the top panel has finished its move and rests at 0, the starting point
        // for the reopen check.
        Assert.Equal(0f, top.anchoredPosition.Y, 0.5f);

        // Again: its close puts the top panel back up at 200, and the show moves it down from there (a screen that
        // was only shown again would find the panel at its end and leave it there).
        views.OnShowView(ViewType.HOME_VIEW);
        Assert.True(home.gameObject.activeSelf);
        Assert.Same(home, views.CurrentViewController);
        // No frame is stepped between the show and this check, so the panel must have left 200
        // within the call itself, yet not have jumped to 0.
        Assert.InRange(top.anchoredPosition.Y, 100f, 199f);

        // A value that is no screen only closes.
        views.OnShowView((ViewType)42);
        Assert.Null(views.CurrentViewController);
        Assert.False(home.gameObject.activeSelf);
        // The active type keeps its last real value, so it must not be read as proof that a screen
        // is open; the current controller tells that.
        Assert.Equal(ViewType.HOME_VIEW, views.ActiveViewType);
    }

    /// <summary>
    /// The position is compared with the end after rounding to whole units. (-0.49, 0.3) rounds to
    /// (0, 0) and counts as arrived, while 0.6 rounds to 1 and 3 stays 3, so those two move.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f, false)]
    [InlineData(-0.49f, 0.3f, false)]
    [InlineData(3f, 0f, true)]
    [InlineData(0f, 0.6f, true)]
    public void A_move_whose_element_already_sits_at_its_end_to_the_whole_unit_does_nothing(float x, float y, bool moves)
    {
        var level = ScreenLevel.Start();
        var screen = level.Views.LoadingViewController;
        level.Views.OnShowView(ViewType.LOADING_VIEW);
        var rect = UiKit.Node(screen.transform, "Moved", new Vector2(x, y), new Vector2(10, 10)).rectTransform;
        // The move runs from (0, -300) to zero in 0.5 seconds. One frame later a started move is
        // strictly between the two, and a skipped one has left the element exactly where it was.
        screen.MoveRect(rect, new Vector2(0, -300), Vector2.Zero, 0.5f);
        level.Host.Step(1);
        if (moves)
        {
            Assert.InRange(rect.anchoredPosition.Y, -299f, -1f);
        }
        else
        {
            Assert.Equal(new Vector2(x, y), rect.anchoredPosition);
        }
    }

    /// <summary>
    /// The percentage keeps at most two decimals and drops them when they are zero: 0.12345 is
    /// 12.345 percent and shows as 12.35%, while 0.5 shows as 50%.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(0f, "0%")]
    [InlineData(0.96f, "96%")]
    [InlineData(0.12345f, "12.35%")]
    public void The_loading_bar_shows_its_amount_as_a_fill_and_a_percentage(float amount, string text)
    {
        var level = ScreenLevel.Start();
        var loading = level.Views.LoadingViewController;
        loading.SetLoadingAmount(amount);
        Assert.Equal(text, loading.loadingPercentText.text);
        Assert.Equal(amount, loading.loadingSliderImage.fillAmount, 1e-6f);
    }

    [Fact]
    public void The_bar_routine_counts_up_by_2_percent_and_the_loading_scene_then_goes_on_to_its_target()
    {
        var host = TilebrawlHost.CreateHeadless();
        // The target has to be set before the loading scene is loaded, since that scene reads it
        // to know where to go.
        LoadingManager.SetTargetScene(SceneNames.TankHome);
        host.LoadScene(SceneNames.TankLoading);
        host.Step(1);
        var views = ViewManager.Instance!;
        Assert.Equal(ViewType.LOADING_VIEW, views.ActiveViewType);
        var shown = new List<string>();
        Assert.True(host.StepUntil(() =>
        {
            var t = views.LoadingViewController.loadingPercentText.text;
            // Repeated texts are skipped, so the list holds one entry per step of the bar whatever
            // number of frames a step takes.
            if (shown.Count == 0 || shown[^1] != t)
            {
                shown.Add(t);
            }
            return host.Engine.ActiveScene!.name == SceneNames.TankHome;
        }, 600));
        // Entry 0 is whatever the text was at the first look, so counting is checked from entry 1
        // on. The last text seen is 96%, so the scene changes before the bar shows 98%.
        Assert.Equal("2%", shown[1]);
        Assert.Equal("4%", shown[2]);
        Assert.Equal("96%", shown[^1]);
        host.Step(1);
        Assert.Equal(ViewType.HOME_VIEW, views.ActiveViewType);
    }

    /// <summary>
    /// An unknown target falls back to the home scene and leaves a warning with the bad name, not
    /// an error.
    /// </summary>
    [Fact]
    public void A_loading_target_that_is_no_scene_goes_to_the_tank_runners_home()
    {
        var host = TilebrawlHost.CreateHeadless();
        LoadingManager.SetTargetScene("Nowhere");
        host.LoadScene(SceneNames.TankLoading);
        Assert.True(host.StepUntil(() => host.Engine.ActiveScene!.name == SceneNames.TankHome, 600));
        Assert.Equal(0, host.Log.ErrorCount);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Nowhere"));
    }

    [Fact]
    public void Every_character_has_its_painted_icon_and_every_screen_button_its_picture()
    {
        var host = TilebrawlHost.CreateHeadless();
        host.LoadScene(SceneNames.TankHome);
        foreach (var c in CharacterRoster.All(host.Engine.Resources))
        {
            Assert.NotNull(host.Engine.Resources.LoadSprite(ScreenArt.CharacterIconFolder + c.Name));
        }
        var views = ViewManager.Instance!;
        // Closed screens are searched too, as only one is active. Buttons with no Icon child, or
        // one without an image, drop out as null.
        var icons = views.GetComponentsInChildren<Button>(includeInactive: true)
            .Select(b => b.transform.Find("Icon")?.GetComponent<Image>())
            .Where(i => i is not null)
            .ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(icons);
        Assert.All(icons, i => Assert.NotNull(i!.sprite));
    }
}

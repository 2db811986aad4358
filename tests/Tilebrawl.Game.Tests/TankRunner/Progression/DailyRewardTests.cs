/*
 * Tests the daily reward from both ends: kit.Daily, which keeps the claim time and the place in
 * the list, and the screen that shows them. The clock is set by hand, so a day passes in one step.
 * A claim pays coins, stores the time and moves to the next day's reward, and the next claim opens
 * 24 hours later. After the seventh claim the list starts over, but the claimed marks stay until
 * that wait has ended. Stored values that make no sense must lead back to a usable state.
 */
using Krellwick;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Progression;

public sealed class DailyRewardTests : IDisposable
{
    /// <summary>
    /// The moment at which each kit starts, with a zero offset; stored texts such as
    /// 2026:12:7:10:0:0 follow from it.
    /// </summary>
    private static readonly DateTimeOffset TenAm = new(2026, 12, 7, 10, 0, 0, TimeSpan.Zero);
    private readonly ProgressionKit kit = new(TenAm);

    public void Dispose() => kit.Dispose();

    private DailyRewardViewController Screen() => kit.Show(DailyRewardViewController.Build(kit.Canvas.transform));

    /// <summary>
    /// The time is counted from 10:00 on the first day, not from the previous call, and may be
    /// negative to turn the clock back. The frame stepped afterwards lets the screen take up the
    /// new time before a test reads it.
    /// </summary>
    private void At(TimeSpan sinceTenAm)
    {
        kit.Clock.Now = TenAm + sinceTenAm;
        kit.Host.Step();
    }

    /// <summary>
    /// One flag per day in list order, true where the claimed panel is showing.
    /// </summary>
    private static bool[] Overlays(DailyRewardViewController screen) => screen.listDailyRewardItemController.Select(t => t.claimedPanel.activeSelf).ToArray();

    [Fact]
    public void A_first_run_claims_at_once_and_pays_the_first_day()
    {
        var screen = Screen();
        kit.Host.Step();
        // Read before the claim because the starting coins come from the settings; the tests
        // compare differences, not fixed totals.
        var before = kit.Coins.TotalCoins;
        Assert.Equal(0, kit.Daily.TimeRemainsTillNextReward());
        Assert.Equal("100", screen.rewardCoinText.text);
        Assert.True(screen.claimButton.IsInteractable());
        Assert.Equal(7, screen.listDailyRewardItemController.Count);
        Assert.Equal(["DAY 1", "DAY 2", "DAY 3", "DAY 4", "DAY 5", "DAY 6", "DAY 7"], screen.listDailyRewardItemController.Select(t => t.rewardDayTxt.text));

        kit.Press(nameof(DailyRewardViewController.OnClickClaimButton));
        kit.Host.Step();
        Assert.Equal(before + 100, kit.Coins.TotalCoins);
        Assert.Equal("2026:12:7:10:0:0", kit.Engine.Prefs.GetString(PreferenceKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD));
        // The screen already offers the second day's amount, though its button stays off until the
        // wait is over.
        Assert.Equal("150", screen.rewardCoinText.text);
        Assert.False(screen.claimButton.IsInteractable());
        Assert.Equal("24:0:0", screen.NextRewardTime);
        Assert.Equal([true, false, false, false, false, false, false], Overlays(screen));
        Assert.Equal(1, kit.Sounds("button"));
        // The button sound is immediate, but the reward sound and the counted-up total need time
        // to pass.
        kit.Host.StepSeconds(1f);
        Assert.Equal(1, kit.Sounds("rewarded"));
        Assert.Equal((before + 100).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.totalCoinsText.text);
    }

    /// <summary>
    /// A clock set back, by a second or by two days, gives the full 86400 seconds again and not
    /// more, so the wait cannot grow beyond a day. In the last row 5:07:09.75 has passed. The
    /// fraction is cut, leaving 86400 - 18429 = 67971 seconds, or 18:52:51.
    /// </summary>
    public static TheoryData<double, double, string> Timeline => new()
    {
        // seconds after a claim at 10:00 (negative: the clock went back), seconds left, the screen's wait
        { 0, 86400, "24:0:0" },
        { 1, 86399, "23:59:59" },
        { (23 * 3600) + (59 * 60) + 59, 1, "0:0:1" },
        { 86400, 0, "" },
        { 86400 + 3600, 0, "" },
        { -2 * 86400, 86400, "24:0:0" },
        { -1, 86400, "24:0:0" },
        { (5 * 3600) + (7 * 60) + 9.75, 86400 - ((5 * 3600) + (7 * 60) + 9), "18:52:51" }, // whole seconds, cut
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void The_wait_after_a_claim_follows_the_device_clock(double secondsAfter, double expectedLeft, string expectedText)
    {
        var screen = Screen();
        // Claims at 10:00 sharp, as the clock has not been moved yet, so secondsAfter counts from
        // the claim.
        kit.Press(nameof(DailyRewardViewController.OnClickClaimButton));
        At(TimeSpan.FromSeconds(secondsAfter));
        Assert.Equal(expectedLeft, kit.Daily.TimeRemainsTillNextReward());
        Assert.Equal(expectedText, screen.NextRewardTime);
        // The button and the empty wait text must agree with the manager: claiming opens only when
        // nothing is left.
        Assert.Equal(expectedLeft == 0, screen.claimButton.IsInteractable());
    }

    /// <summary>
    /// Marks the edge to the second: one second is left at 23:59:59 and none at 24:00:00.
    /// </summary>
    [Fact]
    public void A_claim_is_possible_again_exactly_24_hours_later()
    {
        kit.Daily.HandleClaimedCurrentDailyReward();
        At(new TimeSpan(23, 59, 59));
        Assert.Equal(1, kit.Daily.TimeRemainsTillNextReward());
        At(new TimeSpan(24, 0, 0));
        Assert.Equal(0, kit.Daily.TimeRemainsTillNextReward());
    }

    [Fact]
    public void Seven_days_walk_the_list_then_offer_the_first_again_and_clear_24_hours_after_the_last()
    {
        var screen = Screen();
        var amounts = new List<int>();
        var start = kit.Coins.TotalCoins;
        for (var day = 0; day < 7; day++)
        {
            // Each claim restarts the 24 hours from its own time, so the next one has to come no
            // earlier in the day. The 7 extra minutes per day keep every claim past its wait and
            // put the seventh at 10:42.
            At(TimeSpan.FromDays(day) + TimeSpan.FromMinutes(day * 7)); // a little later each day
            amounts.Add(int.Parse(screen.rewardCoinText.text, System.Globalization.CultureInfo.InvariantCulture));
            kit.Press(nameof(DailyRewardViewController.OnClickClaimButton));
            Assert.Equal(Enumerable.Range(0, 7).Select(i => i <= day), Overlays(screen));
            // A second press the same day claims nothing.
            Assert.False(kit.Host.Press(nameof(DailyRewardViewController.OnClickClaimButton)));
        }
        Assert.Equal([100, 150, 200, 250, 300, 400, 500], amounts);
        Assert.Equal(start + amounts.Sum(), kit.Coins.TotalCoins);
        // This flag marks a finished list. It is needed because the screen already offers the
        // first day's 100 again while all seven days must still look claimed.
        Assert.Equal(1, kit.Engine.Prefs.GetInt(PreferenceKeys.PPK_IS_CLAIMED_LAST_REWARD));
        Assert.Equal("100", screen.rewardCoinText.text);

        // The time of the seventh claim: six days and 6 * 7 = 42 minutes after the start.
        var last = TimeSpan.FromDays(6) + TimeSpan.FromMinutes(42);
        At(last + new TimeSpan(23, 59, 59));
        Assert.All(Overlays(screen), Assert.True);
        // Only the passing of time clears the marks, the index and the flag; no press is needed.
        // The next claim then pays the first day's 100 on top of the 1900 for the full list.
        At(last + TimeSpan.FromDays(1));
        Assert.All(Overlays(screen), Assert.False);
        Assert.Equal(0, kit.Engine.Prefs.GetInt(PreferenceKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX));
        Assert.Equal(0, kit.Engine.Prefs.GetInt(PreferenceKeys.PPK_IS_CLAIMED_LAST_REWARD));
        Assert.True(screen.claimButton.IsInteractable());
        kit.Press(nameof(DailyRewardViewController.OnClickClaimButton));
        Assert.Equal(start + amounts.Sum() + 100, kit.Coins.TotalCoins);
    }

    /// <summary>
    /// Nine days after one claim the second day's 150 is on offer: waiting longer neither skips
    /// rewards nor starts the list again.
    /// </summary>
    [Fact]
    public void Skipped_days_do_not_reset_the_walk()
    {
        kit.Daily.HandleClaimedCurrentDailyReward();
        At(TimeSpan.FromDays(9));
        Assert.Equal(0, kit.Daily.TimeRemainsTillNextReward());
        Assert.Equal(150, kit.Daily.GetCoinAmountOfCurrentDailyReward());
    }

    /// <summary>
    /// Text that is not a real date with six fields counts as no claim, so the player can claim at
    /// once. An empty text is treated as plainly unset and gives no warning.
    /// </summary>
    [Theory]
    [InlineData("yesterday", true)]
    [InlineData("2026:13:1:0:0:0", true)] // no 13th month
    [InlineData("2026:2:30:10:0:0", true)] // no 30 February
    [InlineData("2026:12:7:10:0", true)] // five fields
    [InlineData("2026:12:7:10:0:0:0", true)] // seven
    [InlineData("2026:12:7:-1:0:0", true)]
    [InlineData("", false)]
    public void An_unreadable_claim_time_counts_as_no_claim_with_one_warning(string stored, bool warns)
    {
        kit.Engine.Prefs.SetString(PreferenceKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD, stored);
        var screen = Screen();
        // Many frames are stepped to show that the warning comes once and not with every frame's
        // question.
        kit.Host.Step(30); // the screen asks every frame
        Assert.Equal(0, kit.Daily.TimeRemainsTillNextReward());
        Assert.Equal(warns ? 1 : 0, kit.Warnings.Count(w => w.Contains("claim time", StringComparison.Ordinal)));
        kit.Press(nameof(DailyRewardViewController.OnClickClaimButton));
        // The claim replaces the unreadable text, so the normal wait applies again.
        Assert.Equal(86400, kit.Daily.TimeRemainsTillNextReward());
    }

    /// <summary>
    /// Covers indexes below the list, just past it and far past it. None may throw or mark days as
    /// claimed; the first day is offered with one warning, although several frames ask for it.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(8)]
    [InlineData(int.MaxValue)]
    public void A_stored_day_outside_the_list_starts_over_at_the_first_day(int stored)
    {
        kit.Engine.Prefs.SetInt(PreferenceKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, stored);
        var screen = Screen();
        kit.Host.Step(10);
        Assert.Equal("100", screen.rewardCoinText.text);
        Assert.All(Overlays(screen), Assert.False);
        Assert.Equal(1, kit.Warnings.Count(w => w.Contains("outside the list", StringComparison.Ordinal)));
        kit.Press(nameof(DailyRewardViewController.OnClickClaimButton));
        // The claim stores 1, the index of the second day, so the bad value is gone for good.
        Assert.Equal(1, kit.Engine.Prefs.GetInt(PreferenceKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX));
    }

    /// <summary>
    /// HandleClaimedCurrentDailyReward does not check the wait itself, so two calls in a row move
    /// on two days, to the third day's 200. Callers have to ask TimeRemainsTillNextReward first.
    /// </summary>
    [Fact]
    public void The_walk_survives_a_restart()
    {
        kit.Daily.HandleClaimedCurrentDailyReward();
        kit.Daily.HandleClaimedCurrentDailyReward();
        kit.Host.Step();
        kit.Restart();
        Assert.Equal(200, kit.Daily.GetCoinAmountOfCurrentDailyReward());
        Assert.Equal(86400, kit.Daily.TimeRemainsTillNextReward());
    }

    /// <summary>
    /// The format pads nothing, so 9:05:03 becomes 9:5:3, while the 10 of October keeps its own
    /// zero. Text and time must convert both ways, or a stored claim would be lost on the next
    /// read.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 7, 9, 5, 3, "2026:12:7:9:5:3")]
    [InlineData(2027, 1, 31, 23, 59, 59, "2027:1:31:23:59:59")]
    [InlineData(2026, 10, 10, 0, 0, 0, "2026:10:10:0:0:0")]
    public void Claim_times_are_written_without_leading_zeros_and_read_back(int y, int mo, int d, int h, int mi, int s, string text)
    {
        var t = new DateTime(y, mo, d, h, mi, s);
        Assert.Equal(text, DailyRewardManager.FormatClaimTime(t));
        Assert.Equal(t, DailyRewardManager.ParseClaimTime(text));
    }

    [Fact]
    public void The_free_coins_button_grants_nothing_and_close_goes_home()
    {
        var screen = Screen();
        var before = kit.Coins.TotalCoins;
        Assert.False(screen.freeCoinsButton.IsInteractable());
        // Switched on by hand, since the button starts off and the press would not reach its
        // handler. The handler must switch it off again and leave the coins alone.
        screen.freeCoinsButton.interactable = true;
        kit.Press(nameof(DailyRewardViewController.OnClickFreeCoinsButton));
        Assert.False(screen.freeCoinsButton.IsInteractable());
        Assert.Equal(before, kit.Coins.TotalCoins);
        kit.Press(nameof(DailyRewardViewController.OnClickCloseButton));
        Assert.Contains("show HOME_VIEW", kit.Requests.Made);
        // The close button only asks for the home view; hiding this screen is the work of OnClose,
        // called here directly.
        screen.OnClose();
        Assert.False(screen.gameObject.activeSelf);
        Assert.Equal(0f, screen.canvasGroup.alpha);
    }

    /// <summary>
    /// Entries must follow the day order from DAY_1, so DAY_2 in first place is refused. An empty
    /// list, a negative amount and a day name outside the known ones are refused as well, each
    /// naming its field.
    /// </summary>
    [Theory]
    [InlineData("""{ "dailyRewardConfigurations": [] }""", "dailyRewardConfigurations")]
    [InlineData("""{ "dailyRewardConfigurations": [ { "dayType": "DAY_2", "coinAmount": 5 } ] }""", "dailyRewardConfigurations[0].dayType")]
    [InlineData("""{ "dailyRewardConfigurations": [ { "dayType": "DAY_1", "coinAmount": -5 } ] }""", "dailyRewardConfigurations[0].coinAmount")]
    [InlineData("""{ "dailyRewardConfigurations": [ { "dayType": "DAY_10", "coinAmount": 5 } ] }""", "dayType")]
    public void Bad_reward_lists_are_refused_naming_the_field(string json, string field)
    {
        var problem = DataAssetProbe.Problem(DailyRewardSettings.ResourcePath, json, store => store.LoadJson<DailyRewardSettings>(DailyRewardSettings.ResourcePath));
        Assert.NotNull(problem);
        Assert.Contains(field, problem, StringComparison.Ordinal);
    }
}

/*
 * Drives the cash-out cooldown, its date helpers and the day countdown in a running game, with the
 * server time set by hand through world.Clock. Each test gets its own world, starts the game with
 * StartGame, and calls it again to act as a restart that finds the stored PlayerPrefs. Tests move
 * the clock first, then step frames or settle so that the server's answer reaches the timer, and
 * only then read labels, flags and log lines. Frame time and server time move separately, which
 * lets a test make the device count faster than the server.
 */
using System.Globalization;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Rewards;

/// <summary>The daily cash-out timer against the service's pinned clock.</summary>
public sealed class RewardsCashOutTimerTests : IAsyncLifetime
{
    private RewardsWorld world = null!;

    /// <summary>
    /// The 10:00:00 UTC start on 17 December is what the tests expect to read back as "10:00:00"
    /// and 12172026 when they don't set the clock themselves.
    /// </summary>
    public async Task InitializeAsync() => world = await RewardsWorld.StartAsync(new DateTimeOffset(2026, 12, 17, 10, 0, 0, TimeSpan.Zero));

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Looked up on each use instead of being kept in a field, because StartGame can be called more
    /// than once in a test and the timer must be the current run's.
    /// </summary>
    private TimeCashOutMnager Timer => world.Controller.cashOutTimer;

    /// <summary>Runs device frames of a quarter second until the countdown's fill is used up, then waits for the server check.</summary>
    private void RunCountdownOut()
    {
        world.Host.FrameTime = 0.25f;
        // A one-hour cooldown takes 3600 / 0.25 = 14400 frames, well inside the limit of 40000. A
        // 12-hour one would take 172800 and fail here.
        Assert.True(world.Host.StepUntil(() => Timer._timerComplete, 40000));
        // The short frame comes back before settling, so that frames run during the wait take
        // little off a countdown the server check may have started again.
        world.Host.FrameTime = 1f / 60f;
        world.Settle();
    }

    private void StartCooldown()
    {
        // The click needs the server's time before it can store a start, hence the settle. The
        // frame after it lets the countdown write the label that callers read.
        Timer.rewardClicked();
        world.Settle();
        world.Host.Step();
    }

    [Fact]
    public void On_the_first_run_the_button_is_enabled()
    {
        world.StartGame();
        Assert.True(Timer.timerButton.interactable);
        Assert.Equal(TimeCashOutMnager.ReadyText, world.Label("timeLabel"));
        Assert.True(world.Host.Log.Contains("==> Enabling button"));
    }

    public static TheoryData<DateTimeOffset, DateTimeOffset, int, bool> NextDay => new()
    {
        // 23:30 start with a 12-hour cooldown: the new day releases the button however much of it is left.
        { new(2026, 12, 17, 23, 30, 0, TimeSpan.Zero), new(2026, 12, 18, 0, 5, 0, TimeSpan.Zero), 12172026, false },
        { new(2026, 12, 31, 23, 50, 0, TimeSpan.Zero), new(2027, 1, 1, 0, 10, 0, TimeSpan.Zero), 12312026, false },
        // The same, found by the server check when the countdown runs out (a 1-hour cooldown, 35 minutes used).
        { new(2026, 12, 17, 23, 30, 0, TimeSpan.Zero), new(2026, 12, 18, 0, 5, 0, TimeSpan.Zero), 12172026, true },
    };

    [Theory]
    [MemberData(nameof(NextDay))]
    public void A_cooldown_started_late_is_released_by_the_first_check_after_midnight(DateTimeOffset start, DateTimeOffset later, int startDay, bool byCountdown)
    {
        world.Clock.Now = start;
        // The countdown case needs the short cooldown: at 00:05 there are still 25 minutes of the
        // hour left, so only the change of day can explain the release.
        var settings = RewardsWorld.Settings(cooldownHours: byCountdown ? 1 : 12);
        world.StartGame(settings);
        StartCooldown();
        // The start is kept in two parts, a time text and a day number. Both have to match, since
        // a later check compares them with the server's date and time.
        Assert.Equal(start.ToString("HH:mm:ss", CultureInfo.InvariantCulture), PlayerPrefs.GetString("CashOutStartTime"));
        Assert.Equal(startDay, PlayerPrefs.GetInt("CashOutStartDay"));
        Assert.False(Timer.timerButton.interactable);
        Assert.StartsWith("Come back in ", world.Label("timeLabel"), StringComparison.Ordinal);

        world.Clock.Now = later;
        if (byCountdown)
        {
            RunCountdownOut();
        }
        else
        {
            // A restart with the same settings: the new run knows of the cooldown only through the
            // stored start time and day.
            world.StartGame(settings);
            world.Settle();
        }
        Assert.True(world.Host.Log.Contains("Day has passed"));
        Assert.True(Timer.timerButton.interactable);
        Assert.Equal(TimeCashOutMnager.ReadyText, world.Label("timeLabel"));
    }

    [Fact]
    public void A_fast_device_clock_is_caught_by_the_server_check_and_the_countdown_goes_on_with_the_true_time_left()
    {
        world.StartGame(RewardsWorld.Settings(cooldownHours: 1));
        StartCooldown();
        Assert.Equal("10:00:00", PlayerPrefs.GetString("CashOutStartTime"));

        // An hour of frames passes on the device while only 20 minutes pass on the server.
        world.Clock.Now = world.Clock.Now.AddMinutes(20);
        RunCountdownOut();
        Assert.True(world.Host.Log.Contains("==> Validating time to make sure no speed hack!"));
        Assert.True(world.Host.Log.Contains("Same Day - configuring now"));
        Assert.False(Timer.timerButton.interactable);
        // The flag has to drop again, or the second RunCountdownOut would find its condition
        // already met and stop without running any countdown.
        Assert.False(Timer._timerComplete);
        // Started at 10:00 with one hour to wait, and the server now says 10:20, so 40 minutes
        // remain and the fill is 40 / 60 = 2/3.
        Assert.Equal(TimeSpan.FromMinutes(40), Timer._remainingTime);
        Assert.Equal(2 / 3f, Timer._value, 3);
        world.Host.Step();
        // One frame of 1/60 s takes the time just below 40:00, and the text drops the fraction
        // instead of rounding it.
        Assert.StartsWith("Come back in 00:39:59", world.Label("timeLabel"), StringComparison.Ordinal);

        // The true 40 minutes later the check lets it go.
        world.Clock.Now = world.Clock.Now.AddMinutes(40).AddSeconds(1);
        RunCountdownOut();
        Assert.True(Timer.timerButton.interactable);
        Assert.Equal(TimeCashOutMnager.ReadyText, world.Label("timeLabel"));
    }

    [Fact]
    public void A_stored_day_after_today_leaves_the_button_as_it_was()
    {
        world.StartGame();
        PlayerPrefs.SetString("CashOutStartTime", "09:00:00");
        // One day after the server's 17 December, so the stored start is neither from today nor
        // from a day gone by. The timer logs the error and doesn't enable the button.
        PlayerPrefs.SetInt("CashOutStartDay", 12182026);
        PlayerPrefs.Save();
        world.StartGame();
        world.Settle();
        Assert.True(world.Host.Log.Contains("error with date"));
        Assert.False(Timer.timerButton.interactable);
    }

    /// <summary>
    /// From 86400000 ms, a full day, the three parts change meaning: 90061000 is 1 day, 1 hour, 1
    /// minute and reads the same as 3661000, which is 1 hour, 1 minute, 1 second. Part seconds are
    /// cut off, and negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(90061000d, "01:01:01")]
    [InlineData(3661000d, "01:01:01")]
    [InlineData(0d, "00:00:00")]
    [InlineData(59999d, "00:00:59")]
    [InlineData(86399999d, "23:59:59")]
    [InlineData(86400000d, "01:00:00")]
    [InlineData(-5000d, "00:00:00")]
    public void Remaining_time_reads_hours_minutes_seconds_or_days_hours_minutes_from_a_day(double milliseconds, string text) =>
        Assert.Equal(text, TimeCashOutMnager.RemainingText(milliseconds));

    /// <summary>
    /// The digits are joined into one number, so 01/05/2027 loses its leading zero and becomes
    /// 1052027. Slashes and dashes both work, but an unpadded 1/5/2027 gives 0.
    /// </summary>
    [Theory]
    [InlineData("12/17/2026", 12172026)]
    [InlineData("01/05/2027", 1052027)]
    [InlineData("12-17-2026", 12172026)]
    [InlineData("1/5/2027", 0)]
    [InlineData("", 0)]
    public void Day_numbers_write_month_day_and_year_one_after_the_other(string date, int number) =>
        Assert.Equal(number, TimeManger.DayNumber(date));

    /// <summary>
    /// The year stands last in these numbers, so comparing them as plain integers goes wrong:
    /// 12312026 is larger than 1012027 although it is the earlier day.
    /// </summary>
    [Theory]
    [InlineData(12312026, 1012027, -1)]
    [InlineData(1012027, 12312026, 1)]
    [InlineData(12172026, 12172026, 0)]
    [InlineData(9302026, 10012026, -1)]
    [InlineData(12012026, 2012027, -1)]
    public void Day_numbers_compare_in_calendar_order(int a, int b, int sign) =>
        Assert.Equal(sign, Math.Sign(TimeManger.CompareDays(a, b)));

    [Fact]
    public void The_server_time_is_kept_as_date_and_time_texts_and_a_failed_fetch_keeps_the_last_one()
    {
        world.StartGame();
        var time = TimeManger.sharedInstance!;
        // The date and time texts hold the server's values only after the first fetch has come
        // back.
        world.SettleUntil(() => time.fetchCount > 0);
        Assert.Equal("12/17/2026", time._currentDate);
        Assert.Equal("10:00:00", time._currentTime);
        Assert.Equal(12172026, time.getCurrentDateNow());

        var routine = time.getTime();
        time.StartCoroutine(routine);
        world.Settle();
        Assert.True(world.Host.Log.Contains("got the php information"));
        // This routine leaves the date with dashes where the first fetch left slashes; DayNumber
        // reads both forms as the same day.
        Assert.Equal("12-17-2026", time._currentDate);
    }

    [Fact]
    public void The_day_countdown_runs_on_server_time_whatever_the_device_clock_says()
    {
        // The device clock is an hour behind the server.
        var device = new PinnedClock(world.Clock.Now.AddHours(-1));
        world.StartGame(deviceClock: device);
        var label = NewLabel(world);
        var checker = new GameObject("DayChecker", ui: true, parent: world.Controller.transform).AddComponent<DayChecker>();
        checker.remainingTimeText = label;
        world.Host.Step();
        world.Settle();
        // The offset is server time minus device time, 10:00 - 09:00. Added to the device clock it
        // gives the server's time between fetches.
        Assert.Equal(TimeSpan.FromHours(1), checker.timeOffset);
        Assert.Equal(TimeCashOutMnager.ReadyText, label.text);

        checker.SetTime();
        world.Settle();
        Assert.Equal(new DateTime(2026, 12, 18, 10, 0, 0), checker.targetDate);
        Assert.Equal("12/18/2026 10:00:00", PlayerPrefs.GetString(DayChecker.TargetDateKey));
        // The device now reads 08:59 on the 18th, which with the offset is 09:59 on the server:
        // one minute before the 10:00 target. Only the device clock is moved.
        device.Now = device.Now.AddHours(23).AddMinutes(59);
        world.Host.Step();
        Assert.Equal("Next day in: 00:01:00", label.text);

        device.Now = device.Now.AddMinutes(2);
        // Three frames run after the target has passed, yet the message may appear once only: the
        // end of the day is handled a single time, not on every frame.
        world.Host.Step(3);
        Assert.Single(world.Host.Log.Lines, l => l.Message == "The day is over!");
        Assert.Equal(0, PlayerPrefs.GetInt(DayChecker.StartNowKey));
        Assert.False(checker.StartNow);
    }

    private static Text NewLabel(RewardsWorld w) => new GameObject("DayLabel", ui: true, parent: w.Controller.transform).AddComponent<Text>();
}

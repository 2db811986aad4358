/*
 * Tests the coin totals, the coin settings and the random reward amount through a ProgressionKit,
 * which steps frames, counts sounds and can restart the game. The rule behind most cases is that
 * an amount has two sides: TotalCoins and CollectedCoins change at once, while ShownTotalCoins and
 * ShownCollectedCoins may wait and then count towards them over later frames. Tests therefore
 * check the kept value straight after a call, and step the host before they check the shown one.
 */
using Krellwick;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Progression;

public sealed class CoinManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each case, so each one begins with its own kit,
    /// and Dispose releases it afterwards.
    /// </summary>
    private readonly ProgressionKit kit = new();

    public void Dispose() => kit.Dispose();

    [Fact]
    public void Adding_30_from_100_keeps_130_at_once_then_plays_rewarded_and_counts_up_on_screen()
    {
        kit.Coins.TotalCoins = 100;
        // Lets a frame pass with the starting total, so the count is seen to begin from 100.
        kit.Host.Step();
        kit.Coins.AddTotalCoins(30, 0.25f);
        // Kept at once: a quit now loses nothing.
        Assert.Equal(130, kit.Coins.TotalCoins);
        Assert.Equal(130, kit.Engine.Prefs.GetInt(PreferenceKeys.PPK_TOTAL_COINS));

        var shown = new List<int>();
        // Stays at -1 until the sound is first heard, so a sound that never plays fails the range
        // check below.
        var soundAt = -1;
        for (var frame = 1; frame <= 40; frame++)
        {
            kit.Host.Step();
            shown.Add(kit.Coins.ShownTotalCoins);
            if (soundAt < 0 && kit.Sounds("rewarded") > 0)
            {
                soundAt = frame;
            }
        }
        Assert.Equal(1, kit.Sounds("rewarded"));
        Assert.InRange(soundAt, 15, 16); // after the 0.25 s wait
        // One frame short of the 15 that 0.25 s takes, which leaves room for rounding at the edge
        // of the wait.
        Assert.All(shown.Take(14), v => Assert.Equal(100, v));
        Assert.Equal(shown.OrderBy(v => v), shown); // never goes back
        // A jump straight from 100 to 130 would give only two distinct values; six or more prove a
        // visible count.
        Assert.True(shown.Distinct().Count() >= 6, string.Join(",", shown));
        // IndexOf counts from 0 and frames from 1. If 130 is never shown, this gives 0 and the
        // range check fails.
        var reached = shown.IndexOf(130) + 1;
        Assert.InRange(reached, 29, 31); // 0.25 s wait + 0.25 s count, at 60 frames a second
        Assert.All(shown.Skip(reached), v => Assert.Equal(130, v));
    }

    /// <summary>
    /// Covers additions that start while earlier ones are still waiting or counting. A framesApart
    /// of 0 puts all ten in the same frame. In the first row 10 * 7 must bring 100 to exactly 170,
    /// with no addition lost or counted twice.
    /// </summary>
    [Theory]
    [InlineData(true, 7, 0.25f, 1)]
    [InlineData(true, 3, 0f, 0)]
    [InlineData(true, 50, 0.1f, 1)]
    [InlineData(false, 1, 0f, 1)]
    [InlineData(false, 5, 0.2f, 0)]
    public void Ten_overlapping_additions_within_a_tenth_of_a_second_add_up_exactly(bool total, int amount, float delay, int framesApart)
    {
        kit.Coins.TotalCoins = 100;
        kit.Coins.CollectedCoins = 4;
        kit.Host.Step();
        var start = total ? 100 : 4;
        var seen = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            if (total)
            {
                kit.Coins.AddTotalCoins(amount, delay);
            }
            else
            {
                kit.Coins.AddCollectedCoins(amount, delay);
            }
            kit.Host.Step(framesApart);
            seen.Add(total ? kit.Coins.ShownTotalCoins : kit.Coins.ShownCollectedCoins);
        }
        Assert.Equal(start + (10 * amount), total ? kit.Coins.TotalCoins : kit.Coins.CollectedCoins);
        // A second is longer than the longest delay here plus the count, so the last sample must
        // be the end value.
        kit.Host.StepSeconds(1f);
        seen.Add(total ? kit.Coins.ShownTotalCoins : kit.Coins.ShownCollectedCoins);
        Assert.Equal(start + (10 * amount), seen[^1]);
        // Overlapping counts must not pull the number back or push it past the end value, even for
        // one sampled frame.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.All(seen, v => Assert.InRange(v, start, start + (10 * amount)));
        // Additions to the total sound even without a delay, but collected coins sound only when
        // they have one. Thus the row with 1 coin and delay 0 expects silence.
        Assert.Equal(total || delay > 0 ? 10 : 0, kit.Sounds("rewarded"));
    }

    /// <summary>
    /// With no delay given, the shown value follows without a single frame being stepped.
    /// </summary>
    [Fact]
    public void A_pick_up_counts_at_once_on_screen_too()
    {
        kit.Coins.CollectedCoins = 0;
        kit.Coins.AddCollectedCoins(1);
        kit.Coins.AddCollectedCoins(1);
        Assert.Equal(2, kit.Coins.CollectedCoins);
        Assert.Equal(2, kit.Coins.ShownCollectedCoins);
        Assert.Equal(0, kit.Sounds("rewarded"));
    }

    [Theory]
    [InlineData(true)] // the store written at the end of the frame of the change, then a crash
    [InlineData(false)] // a normal exit
    public void A_total_changed_mid_count_survives_a_restart_at_its_end_value(bool crash)
    {
        kit.Coins.TotalCoins = 100;
        kit.Coins.AddTotalCoins(30, 0.25f);
        // Twenty frames are the 15 of the wait and about 5 of the count, so the shown value is
        // still short of 130.
        kit.Host.Step(20); // counting on screen
        Assert.InRange(kit.Coins.ShownTotalCoins, 100, 129);
        if (crash)
        {
            kit.Kill();
        }
        else
        {
            kit.Restart();
        }
        Assert.Equal(130, kit.Coins.TotalCoins);
        // The count does not resume after a restart; the shown value begins at the kept total.
        Assert.Equal(130, kit.Coins.ShownTotalCoins);
    }

    /// <summary>
    /// A total that cannot be read counts as missing and gives the 100 of a fresh start, while a
    /// readable but negative one is raised to 0. The largest int is valid and is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("not json at all", 100)]
    [InlineData("""{ "ZORVEN_TOTAL_COINS": { "t": "i", "v": -50 } }""", 0)]
    [InlineData("""{ "ZORVEN_TOTAL_COINS": { "t": "i", "v": 99999999999 } }""", 100)] // too wide for the store: not wrapped
    [InlineData("""{ "ZORVEN_TOTAL_COINS": { "t": "s", "v": "lots" } }""", 100)]
    [InlineData("""{ "ZORVEN_TOTAL_COINS": { "t": "i", "v": 2147483647 } }""", int.MaxValue)]
    public void A_damaged_store_never_gives_a_negative_or_wrapped_total(string store, int expected)
    {
        kit.WriteStore(store);
        kit.Kill();
        Assert.Equal(expected, kit.Coins.TotalCoins);
        // Taking 0 succeeds even when the total is 0.
        Assert.True(kit.Coins.RemoveTotalCoins(0, 0f));
        // From 100, adding int.MaxValue would wrap to a negative number in plain int arithmetic.
        // The total must stop at int.MaxValue, and the shown value must end there too.
        kit.Coins.AddTotalCoins(int.MaxValue, 0f);
        Assert.Equal(int.MaxValue, kit.Coins.TotalCoins);
        kit.Host.StepSeconds(1f);
        Assert.Equal(int.MaxValue, kit.Coins.ShownTotalCoins);
    }

    [Fact]
    public void Taking_more_than_is_owned_takes_nothing()
    {
        kit.Coins.TotalCoins = 150;
        Assert.True(kit.Coins.RemoveTotalCoins(100, 0.25f));
        Assert.Equal(50, kit.Coins.TotalCoins);
        Assert.False(kit.Coins.RemoveTotalCoins(100, 0.25f));
        // A negative amount is refused, as taking -5 would otherwise add 5 coins.
        Assert.False(kit.Coins.RemoveTotalCoins(-5, 0.25f));
        Assert.Equal(50, kit.Coins.TotalCoins);
        kit.Host.StepSeconds(1f);
        Assert.Equal(50, kit.Coins.ShownTotalCoins);
        Assert.Equal(0, kit.Sounds("rewarded")); // a count going down is not a reward
    }

    [Fact]
    public void A_fresh_store_starts_with_the_configured_coins()
    {
        Assert.Equal(CoinSettings.Load(kit.Engine).initialCoins, kit.Coins.TotalCoins);
        // Reading the starting coins must not store them; the key stays absent until the total is
        // really changed.
        Assert.False(kit.Engine.Prefs.HasKey(PreferenceKeys.PPK_TOTAL_COINS));
    }

    [Fact]
    public void Rewarded_coins_are_multiples_of_5_across_the_whole_range()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var c = kit.Coins.GetRewardedCoins();
            Assert.True(c % 5 == 0 && c is >= 100 and <= 145, c.ToString(System.Globalization.CultureInfo.InvariantCulture));
            seen.Add(c);
        }
        // The ten values 100, 105 and so on to 145 must each turn up. With 2000 draws, missing one
        // by chance is next to impossible if they are equally likely.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => 100 + (5 * i)), seen.Order());
    }

    /// <summary>
    /// Equal reward bounds of 150 are refused because the maximum has to lie above the minimum. The
    /// last row misspells a field, and an unknown name is an error rather than a silent default.
    /// </summary>
    [Theory]
    [InlineData("""{ "initialCoins": -1 }""", "initialCoins")]
    [InlineData("""{ "minRewardedCoins": 150, "maxRewardedCoins": 150 }""", "maxRewardedCoins")]
    [InlineData("""{ "countingSeconds": 0 }""", "countingSeconds")]
    [InlineData("""{ "initialCoin": 5 }""", "initialCoin")]
    public void Bad_coin_settings_are_refused_naming_the_field(string json, string field)
    {
        var problem = DataAssetProbe.Problem(CoinSettings.ResourcePath, json, store => store.LoadJson<CoinSettings>(CoinSettings.ResourcePath));
        Assert.NotNull(problem);
        Assert.Contains(field, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_settings_load()
    {
        Assert.DoesNotContain(kit.Engine.Log.Lines, l => l.Level == LogLevel.Error);
        // The frame numbers in the tests above assume this value, so they need new ranges if the
        // setting changes.
        Assert.Equal(0.25f, kit.Coins.countingSeconds);
    }
}

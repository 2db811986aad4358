/*
 * Pins down the results of the static helpers in Utilities: number and time texts, firing
 * intervals, tank grade steps and tutorial flags. Most tests pass plain values in and compare the
 * returned value, so they need no game running. The tutorial test differs: it first creates a
 * headless kit and writes preferences, which the helpers then read without being handed an engine.
 */
using Krellwick;

namespace Tilebrawl.Game.Tests.TankRunner;

public class UtilitiesTests
{
    /// <summary>
    /// The last row rounds to zero from below and must show no minus sign.
    /// </summary>
    [Theory]
    [InlineData(1500f, "1.5K")]
    [InlineData(250f, "0.25K")]
    [InlineData(1000f, "1K")]
    [InlineData(0f, "0K")]
    [InlineData(123456f, "123.46K")]
    // Exact halves in single precision round to the even neighbour: 0.125 down, 0.375 up.
    [InlineData(125f, "0.12K")]
    [InlineData(375f, "0.38K")]
    // 1015 / 1000 in single precision is 1.01499998..., not a half; scaling it by 100 in single precision would
    // round it up to 101.5 and then to 1.02.
    [InlineData(1015f, "1.01K")]
    [InlineData(-0.001f, "0K")]
    public void Health_shows_in_thousands_with_two_decimals(float health, string expected) =>
        Assert.Equal(expected, Utilities.ConvertHealth(health));

    [Fact]
    public void Health_text_ignores_the_current_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // French writes a decimal comma, so formatting by the current culture would give
            // "1,5K" here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
            Assert.Equal("1.5K", Utilities.ConvertHealth(1500f));
            Assert.Equal("1:2:5", Utilities.SecondsToTimeFormat(3725f));
        }
        finally
        {
            // Restored even when an assertion throws, so the French culture does not leak into
            // later tests.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Half seconds round to the even neighbour: 2.5 gives 2, while 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(3725f, "1:2:5")]
    [InlineData(0f, "0:0:0")]
    [InlineData(7200f, "2:0:0")]
    [InlineData(61.4f, "0:1:1")]
    [InlineData(2.5f, "0:0:2")]
    [InlineData(3.5f, "0:0:4")]
    [InlineData(3600.6f, "1:0:1")]
    // The seconds are rounded apart from the minutes, so a half second before the minute shows 60.
    [InlineData(59.5f, "0:0:60")]
    public void Seconds_show_as_hours_minutes_seconds_without_leading_zeros(float seconds, string expected) =>
        Assert.Equal(expected, Utilities.SecondsToTimeFormat(seconds));

    /// <summary>
    /// The interval is 60 / perMinute, so 150 shots a minute leave 0.4 s between shots, compared to
    /// six decimals.
    /// </summary>
    [Theory]
    [InlineData(30, 2f)]
    [InlineData(150, 0.4f)]
    [InlineData(60, 1f)]
    public void Rate_of_fire_is_seconds_between_shots(int perMinute, float seconds) =>
        Assert.Equal(seconds, Utilities.CalculateRateOfFire(perMinute), 6);

    [Fact]
    public void Merging_raises_the_grade_by_one_and_the_top_grade_stays()
    {
        // GetValues sorts by numeric value, so neighbours in the array are successive grades; the
        // loop leaves out the last, which has no successor.
        var grades = Enum.GetValues<PlayerTankType>();
        for (var i = 0; i < grades.Length - 1; i++)
        {
            Assert.Equal(grades[i + 1], Utilities.GetNextPlayerTankType(grades[i]));
            Assert.False(Utilities.IsHighestLevel(grades[i]));
        }
        Assert.Equal(PlayerTankType.PLAYER_TANK_15, Utilities.GetNextPlayerTankType(PlayerTankType.PLAYER_TANK_15));
        Assert.True(Utilities.IsHighestLevel(PlayerTankType.PLAYER_TANK_15));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_tutorial_counts_as_seen_only_when_its_flag_is_1(int? stored, bool seen)
    {
        using var kit = TankRunnerKit.Scratch();
        // A null row leaves the key unwritten, covering a player with no stored flag.
        if (stored is { } v)
        {
            kit.Engine.Prefs.SetInt(PreferenceKeys.PPK_TUTORIAL_1, v);
        }
        Assert.Equal(seen, Utilities.IsShowFirstTutorial());
        Assert.False(Utilities.IsShowSecondTutorial());
        // The key is spelled out, so changing the stored name fails here.
        kit.Engine.Prefs.SetInt("ZORVEN_TUTORIAL_2", 1);
        Assert.True(Utilities.IsShowSecondTutorial());
    }
}

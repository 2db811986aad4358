/*
 * Checks the shipped wheel data and the rules its loader enforces. The refusal tests take the
 * shipped JSON, break one thing in it and look for a telling fragment in the loader's message.
 * They depend on the exact text and line layout of that JSON, so reformatting or retuning the
 * wheel means updating the search strings here.
 */
using Tilebrawl.Game.Rewards.Wheel;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Rewards.Wheel;

public class WheelDataTests
{
    private static string Shipped() => DataAssetProbe.Shipped(WheelData.ResourcePath);

    /// <summary>
    /// Gives null when the JSON loads, otherwise the text of the refusal.
    /// </summary>
    private static string? Problem(string json) => DataAssetProbe.Problem(WheelData.ResourcePath, json, store => WheelData.Load(store));

    [Fact]
    public void The_shipped_wheel_has_eight_pieces_with_strictly_rising_chances_ending_at_100_and_only_paying_pieces_show_amounts()
    {
        Assert.Null(Problem(Shipped()));
        var d = WheelData.Load(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources")));
        Assert.Equal(8, d.pieces.Length);
        Assert.Equal(100, d.pieces[^1].rewardChance);
        // Piece 6 is the jackpot the header shows.
        Assert.Equal(d.pieces.Max(p => p.rewardAmount), d.pieces[6].rewardAmount);
        Assert.All(d.pieces, p => Assert.True(p.rewardCategory is RewardEnum.Money or RewardEnum.None));
        foreach (var path in d.pieces.Select(p => p.confetiIcon).Concat(d.categoryIcons.Select(c => c.rewardIcon)))
        {
            // A path missing from WheelArt.Paths would leave a piece or a category without its
            // picture.
            Assert.Contains(path, WheelArt.Paths);
        }
    }

    /// <summary>
    /// Each row is chosen to trip one rule. With 42 lowered to 24 the second threshold equals the
    /// first, which shows that equal chances are refused too. A last chance of 99 still rises above
    /// 92, so only the must-be-100 rule can object, while 101 fails the range check.
    /// </summary>
    [Theory]
    [InlineData("\"rewardChance\": 42", "\"rewardChance\": 24", "does not rise")]
    [InlineData("\"rewardChance\": 100", "\"rewardChance\": 99", "must be 100")]
    [InlineData("\"rewardChance\": 100", "\"rewardChance\": 101", "0 to 100")]
    [InlineData("\"backgroundColor\": \"#F2545B\"", "\"backgroundColor\": \"pink\"", "backgroundColor")]
    [InlineData("{ \"rewardCategory\": \"None\", \"backgroundColor\": \"#6C5CE7\", \"rewardAmount\": 0", "{ \"rewardCategory\": \"Gold\", \"backgroundColor\": \"#6C5CE7\", \"rewardAmount\": 100", "pays nothing")]
    [InlineData("{ \"rewardCategory\": \"None\", \"backgroundColor\": \"#6C5CE7\", \"rewardAmount\": 0", "{ \"rewardCategory\": \"None\", \"backgroundColor\": \"#6C5CE7\", \"rewardAmount\": 5", "pays nothing")]
    [InlineData("\"rewardCategory\": \"None\"", "\"rewardCategory\": \"Diamonds\"", "rewardCategory")]
    [InlineData("\"rewardAmount\": 2,", "\"rewardAmount\": -2,", "rewardAmount")]
    [InlineData("\"maxLerpRotationTime\": 5", "\"maxLerpRotationTime\": 0", "maxLerpRotationTime")]
    [InlineData("\"stopPower\": 271", "\"stopPower\": 0", "roulette")]
    public void A_wrong_wheel_is_refused_and_the_field_named(string find, string replace, string message)
    {
        var json = Shipped();
        // Fails here, with a clear cause, when the shipped file no longer holds the text to be
        // replaced.
        Assert.Contains(find, json, StringComparison.Ordinal);
        var problem = Problem(ReplaceFirst(json, find, replace));
        Assert.NotNull(problem);
        Assert.Contains(message, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Seven_pieces_are_refused()
    {
        var json = Shipped();
        // The search text includes the indentation, so the cut from here through the newline takes
        // out one whole line with its comma and leaves valid JSON. The refusal is then about the
        // count and not the syntax.
        var i = json.IndexOf("    { \"rewardCategory\": \"Money\", \"backgroundColor\": \"#FF9F1C\"", StringComparison.Ordinal);
        var end = json.IndexOf('\n', i);
        Assert.Contains("exactly 8 pieces", Problem(json.Remove(i, end - i + 1)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Changes the first match and leaves later ones alone, so a text that several pieces share
    /// breaks just one of them. The text must occur: an index of -1 would make the slice throw.
    /// </summary>
    private static string ReplaceFirst(string s, string find, string replace)
    {
        var i = s.IndexOf(find, StringComparison.Ordinal);
        return s[..i] + replace + s[(i + find.Length)..];
    }
}

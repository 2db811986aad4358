/*
 * Checks the ad settings loader against the shipped settings file and against damaged copies of
 * it. Each refusal case swaps one fragment of the shipped text and passes the result to the loader
 * through DataAssetProbe, so the complaint can only stem from that edit. A null problem means the
 * text was accepted.
 */
using Tilebrawl.Game.Rewards.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Rewards.Ads;

public class AdSettingsTests
{
    private static string Shipped() => DataAssetProbe.Shipped(AdSettings.ResourcePath);

    private static string? Problem(string json) => DataAssetProbe.Problem(AdSettings.ResourcePath, json, store => AdSettings.Load(store));

    [Fact]
    public void The_shipped_settings_pass_with_the_two_placeholder_units()
    {
        Assert.Null(Problem(Shipped()));
        var s = AdSettings.Load(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources")));
        Assert.Equal(86, s.sdkKey.Length);
        Assert.Equal("YOUR_AD_UNIT_ID", s.rewardedInterstitialAdUnitId);
        Assert.Equal(1.0, s.houseNetwork.fillRate);
        Assert.True(s.houseNetwork.loadLatencyMaxSeconds <= 1.0);
    }

    /// <summary>
    /// The first two cases keep the key's length but change a character, then drop one character.
    /// The rewarded unit is refused the same placeholder that the shipped mrec unit may carry.
    /// </summary>
    [Theory]
    [InlineData("\"sdkKey\": \"b2MP", "\"sdkKey\": \"-2MP", "sdkKey")]
    [InlineData("\"sdkKey\": \"b2MP", "\"sdkKey\": \"b2M", "sdkKey")]
    [InlineData("\"rewardedAdUnitId\": \"5dcd4e7175d10971\"", "\"rewardedAdUnitId\": \"YOUR_AD_UNIT_ID\"", "rewardedAdUnitId")]
    [InlineData("\"bannerAdUnitId\": \"7bc83b09688bfb89\"", "\"bannerAdUnitId\": \"7bc83b09688bfb8\"", "bannerAdUnitId")]
    [InlineData("\"mrecAdUnitId\": \"YOUR_AD_UNIT_ID\"", "\"mrecAdUnitId\": \"your unit\"", "mrecAdUnitId")]
    [InlineData("\"fillRate\": 1.0", "\"fillRate\": 2", "fillRate")]
    [InlineData("\"fillRate\": 1.0", "\"fillRate\": 1.0, \"extra\": 1", "extra")]
    [InlineData("\"rewardedSeconds\": 5", "\"rewardedSeconds\": 0", "rewardedSeconds")]
    [InlineData("\"url\": \"https://play.google.com/store/apps/details?id=tilebrawl.dominoes\"", "\"url\": \"javascript:alert(1)\"", "url")]
    [InlineData("{ \"creative\": \"tank-merge-run\", \"scene\": \"Home\" }", "{ \"creative\": \"tank-run\", \"scene\": \"Home\" }", "promotions[1].creative")]
    [InlineData("{ \"creative\": \"domino-clash\", \"scene\": \"menu\" }", "{ \"creative\": \"domino-clash\", \"scene\": \"\" }", "promotions[0].scene")]
    public void A_wrong_field_is_refused_and_named(string find, string replace, string field)
    {
        var json = Shipped();
        // Without this check a reworded settings file would make Replace a no-op, and the case
        // would fail as if the loader had accepted bad data.
        Assert.Contains(find, json, StringComparison.Ordinal);
        var problem = Problem(json.Replace(find, replace, StringComparison.Ordinal));
        Assert.NotNull(problem);
        // The message must give the full path with a zero-based index, so promotions[1] is the
        // second entry.
        Assert.Contains(field, problem, StringComparison.Ordinal);
        // The key is never echoed in a message.
        Assert.DoesNotContain("b2MPSIVV", problem, StringComparison.Ordinal);
    }
}

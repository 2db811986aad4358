using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Ads;

/// <summary>One promotion the house network fills its units with: a game of ours, its picture, words and link.</summary>
public sealed class HouseCreative
{
    public string id { get; init; } = "";

    /// <summary>Key of the painted picture; the presenter paints a generic one for a key it does not know.</summary>
    public string art { get; init; } = "";

    public string headline { get; init; } = "";

    public string body { get; init; } = "";

    /// <summary>The button's words ("PLAY FREE").</summary>
    public string callToAction { get; init; } = "";

    /// <summary>Short line for the banner strip.</summary>
    public string bannerLine { get; init; } = "";

    /// <summary>Store page opened by the call to action.</summary>
    public string url { get; init; } = "";

    /// <summary>"#RRGGBB" colours: top and bottom of the backdrop, and the button.</summary>
    public string colorTop { get; init; } = "#203060";

    public string colorBottom { get; init; } = "#101830";

    public string colorAccent { get; init; } = "#FFB020";

    internal string? Validate(string where)
    {
        if (id is null || id.Length is 0 or > 40)
        {
            return $"{where}.id: 1 to 40 characters";
        }
        foreach (var (field, value, max) in new[] { ("art", art, 40), ("headline", headline, 40), ("callToAction", callToAction, 20) })
        {
            if (value is null || value.Trim().Length == 0 || value.Length > max)
            {
                return $"{where}.{field}: 1 to {max} characters";
            }
        }
        if (body is null || bannerLine is null || body.Length > 120 || bannerLine.Length > 60)
        {
            return $"{where}: body is at most 120 characters, bannerLine at most 60";
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != "https")
        {
            return $"{where}.url: '{url}' is not an https address";
        }
        foreach (var (field, value) in new[] { ("colorTop", colorTop), ("colorBottom", colorBottom), ("colorAccent", colorAccent) })
        {
            if (!AdColor.TryParse(value, out _))
            {
                return $"{where}.{field}: '{value}' is not a #RRGGBB colour";
            }
        }
        return null;
    }
}

/// <summary>
/// How the house network behaves. Fill rate and load latency are settings so that failures and the game's retry
/// back-off can be produced on demand; the defaults always fill, within a second.
/// </summary>
public sealed class HouseAdSettings : IValidatedData
{
    /// <summary>Share of loads that fill, 0..1 (1 always fills, 0 never does).</summary>
    public double fillRate { get; init; } = 1.0;

    /// <summary>Real seconds a load takes, drawn uniformly from this range.</summary>
    public double loadLatencyMinSeconds { get; init; } = 0.25;

    public double loadLatencyMaxSeconds { get; init; } = 1.0;

    /// <summary>Real seconds from the SDK initialisation call to its notification.</summary>
    public double initSeconds { get; init; } = 0.1;

    /// <summary>Countdown of each full-screen format in real seconds: the interstitial and app-open ads can be closed when it ends, a rewarded one grants then.</summary>
    public double interstitialSeconds { get; init; } = 3;

    public double rewardedSeconds { get; init; } = 5;

    public double appOpenSeconds { get; init; } = 2;

    /// <summary>A shown banner loads a new creative this often (real seconds); 0 turns refreshing off.</summary>
    public double bannerRefreshSeconds { get; init; } = 30;

    /// <summary>Revenue reported per impression, in dollars.</summary>
    public double impressionRevenue { get; init; } = 0.004;

    public string rewardLabel { get; init; } = "reward";

    public int rewardAmount { get; init; } = 1;

    public HouseCreative[] creatives { get; init; } = Array.Empty<HouseCreative>();

    public string? Validate()
    {
        if (!(fillRate >= 0 && fillRate <= 1))
        {
            return $"field fillRate: {fillRate} is not between 0 and 1";
        }
        if (!(loadLatencyMinSeconds >= 0 && loadLatencyMaxSeconds >= loadLatencyMinSeconds && loadLatencyMaxSeconds <= 60))
        {
            return "fields loadLatencyMinSeconds/loadLatencyMaxSeconds: need 0 <= min <= max <= 60";
        }
        if (!(initSeconds >= 0 && initSeconds <= 60))
        {
            return "field initSeconds: 0 to 60";
        }
        foreach (var (field, value) in new[] { ("interstitialSeconds", interstitialSeconds), ("rewardedSeconds", rewardedSeconds), ("appOpenSeconds", appOpenSeconds) })
        {
            if (!(value >= 1 && value <= 60))
            {
                return $"field {field}: {value} is not between 1 and 60";
            }
        }
        if (!(bannerRefreshSeconds == 0 || (bannerRefreshSeconds >= 10 && bannerRefreshSeconds <= 3600)))
        {
            return "field bannerRefreshSeconds: 0 (off) or 10 to 3600";
        }
        if (!(impressionRevenue >= 0 && impressionRevenue < 100))
        {
            return "field impressionRevenue: 0 to 100";
        }
        if (rewardLabel is null || rewardLabel.Length is 0 or > 40 || rewardAmount < 1)
        {
            return "fields rewardLabel/rewardAmount: a label of 1 to 40 characters and an amount of at least 1";
        }
        if (creatives is null || creatives.Length == 0)
        {
            return "field creatives: at least one creative";
        }
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < creatives.Length; i++)
        {
            var c = creatives[i];
            if (c is null)
            {
                return $"field creatives[{i}]: missing";
            }
            var problem = c.Validate($"field creatives[{i}]");
            if (problem is not null)
            {
                return problem;
            }
            if (!ids.Add(c.id))
            {
                return $"field creatives[{i}].id: '{c.id}' is used twice";
            }
        }
        return null;
    }

    /// <summary>A single plain creative, for tests and for a network configured in code.</summary>
    public static HouseCreative[] DefaultCreatives { get; } =
    {
        new HouseCreative { id = "house", art = "house", headline = "Tilebrawl", callToAction = "PLAY", url = "https://example.org/" },
    };
}

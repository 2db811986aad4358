using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Ads;

/// <summary>The ad SDK key, the unit ids and the house network's behaviour (Resources/ads.json).</summary>
public sealed class AdSettings : IValidatedData
{
    public const string ResourcePath = "ads.json";

    public string sdkKey { get; init; } = "";

    public string interstitialAdUnitId { get; init; } = "";

    public string rewardedAdUnitId { get; init; } = "";

    public string bannerAdUnitId { get; init; } = "";

    public string appOpenAdUnitId { get; init; } = "";

    /// <summary>A placeholder is allowed here: the game then leaves the format off.</summary>
    public string rewardedInterstitialAdUnitId { get; init; } = "";

    /// <summary>A placeholder is allowed here: the game then leaves the format off.</summary>
    public string mrecAdUnitId { get; init; } = "";

    /// <summary>The fortune wheel's own rewarded unit.</summary>
    public string wheelRewardedAdUnitId { get; init; } = "";

    public HouseAdSettings houseNetwork { get; init; } = new();

    /// <summary>House creatives that promote a game of this app, with the scene each opens; the others open their address.</summary>
    public PromotionTarget[] promotions { get; init; } = Array.Empty<PromotionTarget>();

    public string? Validate()
    {
        if (!AdIds.IsSdkKey(sdkKey))
        {
            // Never echo the key itself.
            return $"field sdkKey: must be {AdIds.SdkKeyLength} letters and digits (it has {sdkKey?.Length ?? 0} characters)";
        }
        foreach (var (field, value) in new[]
                 {
                     (nameof(interstitialAdUnitId), interstitialAdUnitId), (nameof(rewardedAdUnitId), rewardedAdUnitId),
                     (nameof(bannerAdUnitId), bannerAdUnitId), (nameof(appOpenAdUnitId), appOpenAdUnitId),
                     (nameof(wheelRewardedAdUnitId), wheelRewardedAdUnitId),
                 })
        {
            if (!AdIds.IsAdUnitId(value))
            {
                return $"field {field}: '{value}' is not {AdIds.AdUnitIdLength} hexadecimal digits";
            }
        }
        foreach (var (field, value) in new[] { (nameof(rewardedInterstitialAdUnitId), rewardedInterstitialAdUnitId), (nameof(mrecAdUnitId), mrecAdUnitId) })
        {
            if (!AdIds.IsAdUnitId(value) && !IsPlaceholder(value))
            {
                return $"field {field}: '{value}' is neither {AdIds.AdUnitIdLength} hexadecimal digits nor a placeholder (capitals, digits and '_')";
            }
        }
        if (houseNetwork is null)
        {
            return "field houseNetwork: missing";
        }
        var problem = houseNetwork.Validate();
        if (problem is not null)
        {
            return "houseNetwork." + problem;
        }
        if (promotions is null)
        {
            return "field promotions: missing";
        }
        for (var i = 0; i < promotions.Length; i++)
        {
            var p = promotions[i];
            if (p is null || string.IsNullOrWhiteSpace(p.scene))
            {
                return $"field promotions[{i}].scene: a scene name";
            }
            if (!houseNetwork.creatives.Any(c => c.id == p.creative))
            {
                return $"field promotions[{i}].creative: '{p.creative}' is not a creative of houseNetwork";
            }
        }
        return null;
    }

    /// <summary>
    /// Whether a unit id names a unit the network can fill. A placeholder or an empty id is a format left unconfigured:
    /// the game says so once and never loads it, since every load would fail the same way.
    /// </summary>
    public static bool IsConfigured(string? adUnitId) => AdIds.IsAdUnitId(adUnitId);

    private static bool IsPlaceholder(string s)
    {
        if (s.Length is 0 or > 40)
        {
            return false;
        }
        foreach (var c in s)
        {
            if (!(char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c) || c == '_'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Reads and checks the shipped settings; a problem is a <see cref="DataAssetException"/> naming the field.</summary>
    public static AdSettings Load(ResourceStore store) => store.LoadJson<AdSettings>(ResourcePath);
}

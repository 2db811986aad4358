using System.Globalization;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Ads;

/// <summary>The kinds of advertisement a network serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
    Banner,
    MRec,
}

/// <summary>Why a load or a display failed. The names are what the game logs.</summary>
public enum AdErrorCode
{
    Unspecified = -1,

    /// <summary>The network had no advertisement for the unit this time.</summary>
    NoFill = 204,

    /// <summary>The unit id is not one the network serves (placeholders never fill).</summary>
    InvalidAdUnitId = -5001,

    /// <summary>The SDK was asked to load or show before it finished initialising.</summary>
    SdkNotInitialized = -5002,

    /// <summary>Show was called for a unit that has no loaded advertisement.</summary>
    FullscreenAdNotReady = -24,

    /// <summary>Another full-screen advertisement is on screen.</summary>
    FullscreenAdAlreadyShowing = -23,

    /// <summary>Nothing can draw the advertisement (no presenter attached).</summary>
    DisplayUnavailable = -5003,

    /// <summary>The operation does not apply to the unit's format (a banner shown as a full-screen ad …).</summary>
    WrongFormat = -5004,
}

/// <summary>A failed load or display.</summary>
public sealed record AdError(AdErrorCode Code, string Message)
{
    public override string ToString() => $"{Code} ({(int)Code}): {Message}";
}

/// <summary>What a network tells about one advertisement in its notifications.</summary>
public sealed record AdInfo(string AdUnitId, AdFormat Format, string NetworkName, string CreativeId, string? Placement, double Revenue)
{
    public static AdInfo ForUnit(string adUnitId, AdFormat format, string networkName, string? placement = null) =>
        new(adUnitId, format, networkName, "", placement, 0);
}

/// <summary>The reward a rewarded advertisement grants when it has run to its end.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>Sent once the SDK is ready to load advertisements.</summary>
public sealed record AdSdkConfiguration(string NetworkName, bool TestMode);

/// <summary>Where a banner or medium rectangle sits on the screen.</summary>
public enum AdViewPosition
{
    TopCenter,
    Centered,
    BottomCenter,
}

/// <summary>An RGBA colour in 0..1 for an ad view's background (the ad layer does not depend on the engine's colour).</summary>
public readonly record struct AdColor(float R, float G, float B, float A)
{
    public static readonly AdColor Transparent = new(0, 0, 0, 0);

    public static readonly AdColor Black = new(0, 0, 0, 1);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParse(string? text, out AdColor colour)
    {
        colour = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }
        var parts = new float[4] { 0, 0, 0, 1 };
        for (var i = 0; i < (text.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(text.AsSpan(1 + i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
            {
                return false;
            }
            parts[i] = b / 255f;
        }
        colour = new AdColor(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }
}

/// <summary>Formats of the identifiers the ad layer is configured with.</summary>
public static class AdIds
{
    /// <summary>Length of an SDK key: letters and digits only.</summary>
    public const int SdkKeyLength = 86;

    /// <summary>Length of an ad unit id: hexadecimal digits only.</summary>
    public const int AdUnitIdLength = 16;

    public static bool IsSdkKey(string? key)
    {
        if (key is null || key.Length != SdkKeyLength)
        {
            return false;
        }
        foreach (var c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    public static bool IsAdUnitId(string? id)
    {
        if (id is null || id.Length != AdUnitIdLength)
        {
            return false;
        }
        foreach (var c in id)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The first characters of an id, for log lines (an SDK key is never logged whole).</summary>
    public static string Short(string? id) => id is null ? "(none)" : id.Length <= 6 ? id : id[..6] + "…";
}

/// <summary>
/// The notifications of one ad format. A network raises them on the game's main thread; each subscriber is called on
/// its own, and one that throws is logged without keeping the others from hearing the news.
/// </summary>
public sealed class AdNotifications
{
    private readonly Action<LogLevel, string> log;

    public AdNotifications(AdFormat format, Action<LogLevel, string> log)
    {
        Format = format;
        this.log = log;
    }

    public AdFormat Format { get; }

    public event Action<AdInfo>? Loaded;

    public event Action<string, AdError>? LoadFailed;

    public event Action<AdInfo, AdError>? DisplayFailed;

    public event Action<AdInfo>? Displayed;

    public event Action<AdInfo>? Clicked;

    /// <summary>The advertisement was closed (hidden or dismissed).</summary>
    public event Action<AdInfo>? Hidden;

    public event Action<AdInfo>? RevenuePaid;

    /// <summary>Rewarded formats only: the advertisement ran to its end.</summary>
    public event Action<AdInfo, AdReward>? RewardReceived;

    public void RaiseLoaded(AdInfo info) => Each(Loaded, h => h(info));

    public void RaiseLoadFailed(string adUnitId, AdError error) => Each(LoadFailed, h => h(adUnitId, error));

    public void RaiseDisplayFailed(AdInfo info, AdError error) => Each(DisplayFailed, h => h(info, error));

    public void RaiseDisplayed(AdInfo info) => Each(Displayed, h => h(info));

    public void RaiseClicked(AdInfo info) => Each(Clicked, h => h(info));

    public void RaiseHidden(AdInfo info) => Each(Hidden, h => h(info));

    public void RaiseRevenuePaid(AdInfo info) => Each(RevenuePaid, h => h(info));

    public void RaiseRewardReceived(AdInfo info, AdReward reward) => Each(RewardReceived, h => h(info, reward));

    private void Each<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                call((T)d);
            }
            catch (Exception ex)
            {
                log(LogLevel.Error, $"Exception in a {Format} ad notification handler: {ex}");
            }
        }
    }
}

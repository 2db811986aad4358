using Tilebrawl.Platform.Ads;

namespace Tilebrawl.Game.Rewards.Ads;

/// <summary>Notifications of one ad unit out of a network that shares them between the units of a format.</summary>
public static class AdUnitEvents
{
    /// <summary>
    /// Subscribes to one format's notifications, keeping only those of one unit, and records how to unsubscribe.
    /// </summary>
    public static void Subscribe(IAdNetwork sdk, List<Action> unsubscribe, AdFormat format, Func<string> unit, Action<AdInfo>? loaded = null, Action<string, AdError>? loadFailed = null,
        Action<AdInfo, AdError>? displayFailed = null, Action<AdInfo>? displayed = null, Action<AdInfo>? clicked = null,
        Action<AdInfo>? hidden = null, Action<AdInfo>? revenue = null, Action<AdInfo, AdReward>? reward = null)
    {
        var n = sdk.Events(format);
        // Several units of one format share the notifications (the wheel has a rewarded unit of its own).
        Action<AdInfo> onLoaded = i => { if (i.AdUnitId == unit()) loaded?.Invoke(i); };
        Action<string, AdError> onLoadFailed = (u, e) => { if (u == unit()) loadFailed?.Invoke(u, e); };
        Action<AdInfo, AdError> onDisplayFailed = (i, e) => { if (i.AdUnitId == unit()) displayFailed?.Invoke(i, e); };
        Action<AdInfo> onDisplayed = i => { if (i.AdUnitId == unit()) displayed?.Invoke(i); };
        Action<AdInfo> onClicked = i => { if (i.AdUnitId == unit()) clicked?.Invoke(i); };
        Action<AdInfo> onHidden = i => { if (i.AdUnitId == unit()) hidden?.Invoke(i); };
        Action<AdInfo> onRevenue = i => { if (i.AdUnitId == unit()) revenue?.Invoke(i); };
        Action<AdInfo, AdReward> onReward = (i, r) => { if (i.AdUnitId == unit()) reward?.Invoke(i, r); };
        n.Loaded += onLoaded;
        n.LoadFailed += onLoadFailed;
        n.DisplayFailed += onDisplayFailed;
        n.Displayed += onDisplayed;
        n.Clicked += onClicked;
        n.Hidden += onHidden;
        n.RevenuePaid += onRevenue;
        n.RewardReceived += onReward;
        unsubscribe.Add(() =>
        {
            n.Loaded -= onLoaded;
            n.LoadFailed -= onLoadFailed;
            n.DisplayFailed -= onDisplayFailed;
            n.Displayed -= onDisplayed;
            n.Clicked -= onClicked;
            n.Hidden -= onHidden;
            n.RevenuePaid -= onRevenue;
            n.RewardReceived -= onReward;
        });
    }
}

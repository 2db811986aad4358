using System.Text.Json;
using System.Text.Json.Nodes;
using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Ads;

/// <summary>A house promotion of a game inside this app: its call to action opens that game's scene.</summary>
public sealed class PromotionTarget
{
    /// <summary>Id of the house creative.</summary>
    public string creative { get; init; } = "";

    /// <summary>Name of the scene it opens.</summary>
    public string scene { get; init; } = "";
}

/// <summary>
/// What the house promotions lead to, and which of them the network may show. A promotion named in the settings'
/// promotions opens its scene; any other opens its address in the browser. A promotion that leads nowhere the app
/// can go (a scene that is not registered, an address that is not http or https) is never shown.
/// </summary>
public static class HousePromotions
{
    /// <summary>The scene a creative opens, or null when it opens its address.</summary>
    public static string? SceneOf(Engine engine, HouseCreative creative)
    {
        foreach (var p in Targets(engine))
        {
            if (p.creative == creative.id)
            {
                return p.scene;
            }
        }
        return null;
    }

    /// <summary>Whether the app can open what the creative promotes; otherwise why not.</summary>
    public static bool CanOpen(Engine engine, HouseCreative creative, out string why)
    {
        if (SceneOf(engine, creative) is { } scene)
        {
            why = engine.HasScene(scene) ? "" : $"its scene '{scene}' is not a scene of the app";
            return why.Length == 0;
        }
        var ok = Uri.TryCreate(creative.url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";
        why = ok ? "" : $"'{creative.url}' is not an http or https address";
        return ok;
    }

    /// <summary>
    /// The network's settings with only the creatives the app can open; each one left out is logged. With none left
    /// the settings say so by a fill rate of 0, so that nothing is ever shown (the network would otherwise fall back
    /// to a plain creative of its own).
    /// </summary>
    public static HouseAdSettings Openable(Engine engine, HouseAdSettings settings)
    {
        var keep = new List<HouseCreative>();
        foreach (var c in settings.creatives)
        {
            if (CanOpen(engine, c, out var why))
            {
                keep.Add(c);
            }
            else
            {
                engine.Log.Write(LogLevel.Warning, $"House ads: the promotion '{c.id}' is left out: {why}");
            }
        }
        if (keep.Count == settings.creatives.Length)
        {
            return settings;
        }
        // Copied through its own JSON so every other member carries over, whatever the settings grow to hold.
        var node = JsonSerializer.SerializeToNode(settings)!.AsObject();
        node[nameof(HouseAdSettings.creatives)] = JsonSerializer.SerializeToNode(keep.ToArray());
        if (keep.Count == 0)
        {
            engine.Log.Write(LogLevel.Warning, "House ads: no promotion can be opened, so no house ad is shown");
            node[nameof(HouseAdSettings.fillRate)] = 0.0;
        }
        return node.Deserialize<HouseAdSettings>()!;
    }

    /// <summary>
    /// Opens what a creative promotes. A scene: the ad closes first (<paramref name="closeAd"/>), a dominoes game in
    /// progress is saved, then the scene loads (and the banner hides, as the hub's game buttons do). An address: the
    /// browser; the ad stays.
    /// </summary>
    public static void Open(HouseCreative creative, Action? closeAd)
    {
        var engine = Engine.Current;
        if (!CanOpen(engine, creative, out var why))
        {
            Debug.LogWarning($"House ads: '{creative.id}' cannot be opened: {why}");
            return;
        }
        if (SceneOf(engine, creative) is not { } scene)
        {
            Application.OpenURL(creative.url);
            return;
        }
        closeAd?.Invoke();
        if (engine.ActiveScene?.name == scene)
        {
            return;
        }
        DominoesBridge.Table?.SaveGame();
        SceneManager.LoadScene(scene);
        if (scene != Shell.SceneNames.Hub)
        {
            HomeScreen.instance?.HideBanner();
        }
    }

    private static PromotionTarget[] Targets(Engine engine)
    {
        try
        {
            return AdSettings.Load(engine.Resources).promotions;
        }
        catch (DataAssetException ex)
        {
            engine.Log.Write(LogLevel.Error, "House ads: " + ex.Message);
            return Array.Empty<PromotionTarget>();
        }
    }
}

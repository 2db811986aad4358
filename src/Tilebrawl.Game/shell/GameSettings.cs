using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Shell;

/// <summary>Addresses and identifiers the app is configured with (Resources/settings.json).</summary>
public sealed class GameSettings : IValidatedData
{
    /// <summary>The makers' developer page in the app store, opened by the hub's "more games" button.</summary>
    public string moreGamesUrl { get; init; } = "";

    /// <summary>Store page of the dominoes game, opened by the menu's rate button.</summary>
    public string rateUrl { get; init; } = "";

    public string? Validate()
    {
        foreach (var (field, value) in new[] { (nameof(moreGamesUrl), moreGamesUrl), (nameof(rateUrl), rateUrl) })
        {
            if (value.Length > 0 && !Uri.TryCreate(value, UriKind.Absolute, out _))
            {
                return $"field {field}: '{value}' is not an absolute address";
            }
        }
        return null;
    }

    public static GameSettings Load(ResourceStore store) =>
        store.Exists("settings.json") ? store.LoadJson<GameSettings>("settings.json") : new GameSettings();
}

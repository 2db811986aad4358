using System.Globalization;
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Ads;

/// <summary>
/// What the ad layer reads and changes in the dominoes game: the stars and coins it grants, the star count it shows,
/// the table's "your side won the hand" flag and its restart.
/// </summary>
internal static class DominoesBridge
{
    public const string StarsKey = "stars";

    /// <summary>The table controller of this engine, when a table is loaded.</summary>
    public static GameManager? Table =>
        GameManager.instance is { isDestroyed: false } gm && Engine.HasCurrent && gm.gameObject.engine == Engine.Current ? gm : null;

    /// <summary>The dominoes menu of this engine, when the menu is loaded.</summary>
    public static MenuManager? Menu =>
        MenuManager.instance is { isDestroyed: false } m && Engine.HasCurrent && m.gameObject.engine == Engine.Current ? m : null;

    /// <summary>The table's flag that your side won the last hand (false with no table).</summary>
    public static bool Partcleon
    {
        get => Table is { Partcleon: true };
        set
        {
            if (Table is { } t)
            {
                t.Partcleon = value;
            }
        }
    }

    /// <summary>
    /// Adds stars and coins to the dominoes state and stores the stars. Before the menu has read the stored stars
    /// this run, the stored count is the base, so a reward granted in the hub adds to what the player owns instead of
    /// replacing it.
    /// </summary>
    public static void GrantStarsAndCoins(int stars, int coins)
    {
        if (!StaticData.gameHasStarted)
        {
            StaticData.stars = Math.Max(0, PlayerPrefs.GetInt(StarsKey, StaticData.stars));
        }
        // Counts stop at the largest int: an overflow thrown here (an edited preference file) would end the ad's
        // reward half done, with nothing stored and no new game.
        StaticData.stars = (int)Math.Min(int.MaxValue, (long)StaticData.stars + stars);
        StaticData.Coins = (int)Math.Min(int.MaxValue, (long)StaticData.Coins + coins);
        PlayerPrefs.SetInt(StarsKey, StaticData.stars);
    }

    /// <summary>Shows the star count in the design shop's counter of the menu and of the table, where loaded.</summary>
    public static void ShowStarCount()
    {
        var text = StaticData.stars.ToString(CultureInfo.InvariantCulture);
        if (Menu?.design.designStarCountTxt is { } menuCount)
        {
            menuCount.text = text;
        }
        if (Table?.design.designStarCountTxt is { } tableCount)
        {
            tableCount.text = text;
        }
    }

    /// <summary>Starts the table's game again, as its own restart button does, when a table is loaded.</summary>
    public static void RestartGame() => Table?.RestartGame();
}

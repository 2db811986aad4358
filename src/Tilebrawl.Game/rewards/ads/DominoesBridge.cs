using System.Globalization;
using System.Reflection;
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
    public const string StarCountObject = "designStarCountTxt";

    private static readonly FieldInfo? partcleonField = typeof(GameManager).GetField("Partcleon", BindingFlags.Instance | BindingFlags.Public);

    /// <summary>The table controller of this engine, when a table is loaded.</summary>
    public static GameManager? Table =>
        GameManager.instance is { isDestroyed: false } gm && Engine.HasCurrent && gm.gameObject.engine == Engine.Current ? gm : null;

    /// <summary>The table's flag that your side won the last hand (false with no table).</summary>
    public static bool Partcleon
    {
        get => Table is { } t && partcleonField?.GetValue(t) is true;
        set
        {
            if (Table is { } t && partcleonField is not null)
            {
                partcleonField.SetValue(t, value);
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
            StaticData.stars = PlayerPrefs.GetInt(StarsKey, StaticData.stars);
        }
        StaticData.stars = checked(StaticData.stars + stars);
        StaticData.Coins = checked(StaticData.Coins + coins);
        PlayerPrefs.SetInt(StarsKey, StaticData.stars);
    }

    /// <summary>Shows the star count in the design shop's counter of the menu and of the table, where loaded.</summary>
    public static void ShowStarCount()
    {
        var text = StaticData.stars.ToString(CultureInfo.InvariantCulture);
        foreach (var t in Engine.Current.FindObjectsOfType<Text>(includeInactive: true))
        {
            if (t.gameObject.name == StarCountObject)
            {
                t.text = text;
            }
        }
    }

    /// <summary>Starts the table's game again (its own restart button's handler), when a table is loaded.</summary>
    public static void RestartGame()
    {
        var t = Table;
        if (t is null)
        {
            return;
        }
        try
        {
            t.Invoke("RestartGame", 0f);
        }
        catch (MissingMethodException)
        {
            Debug.LogWarning("The dominoes table has no RestartGame; the rewarded restart is skipped");
        }
    }
}

namespace Krellwick;

/// <summary>
/// Keys of the tank runner in the preference store. Every key begins with "ZORVEN_" so that it cannot meet a key of
/// the dominoes game or the rewards layer; the one exception is a character's unlock flag, stored under the
/// character's bare name (see <see cref="CharacterRoster"/>, which refuses names that equal another key).
/// </summary>
public static class PreferenceKeys
{
    /// <summary>int: the level to play next; 1 before any level was completed.</summary>
    public const string PPK_SAVED_LEVEL = "ZORVEN_SAVED_LEVEL";

    /// <summary>string: the leaderboard user name.</summary>
    public const string PPK_SAVED_USER_NAME = "ZORVEN_SAVED_USERNAME";

    /// <summary>int: coins owned.</summary>
    public const string PPK_TOTAL_COINS = "ZORVEN_TOTAL_COINS";

    /// <summary>int: sound switch, 1 on, 0 off.</summary>
    public const string PPK_SOUND = "ZORVEN_SOUND";

    /// <summary>int: music switch, 1 on, 0 off.</summary>
    public const string PPK_MUSIC = "ZORVEN_MUSIC";

    /// <summary>int: index of the selected character in the roster; default 0.</summary>
    public const string PPK_SELECTED_CHARACTER = "ZORVEN_CURRENT_CHARACTER_INDEX";

    /// <summary>Prefix: the character's name follows; int, the character's level, default 1.</summary>
    public const string PPK_CHARACTER_LEVEL = "ZORVEN_CHARACTER_LEVEL_";

    /// <summary>int: 1 once the last day of the daily reward was claimed.</summary>
    public const string PPK_IS_CLAIMED_LAST_REWARD = "ZORVEN_IS_CLAIMED_LAST_REWARD";

    /// <summary>string: local time of the latest daily reward claim.</summary>
    public const string PPK_SAVED_DAY_TIME_OF_LATEST_REWARD = "ZORVEN_SAVED_DAY_TIME_OF_LATEST_REWARD";

    /// <summary>int: index of the next daily reward day to claim.</summary>
    public const string PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX = "ZORVEN_SAVED_DAILY_REWARD_CONFIGURATION_INDEX";

    /// <summary>int: 1 once the first tutorial was closed; default 0.</summary>
    public const string PPK_TUTORIAL_1 = "ZORVEN_TUTORIAL_1";

    /// <summary>int: 1 once the second tutorial was closed; default 0.</summary>
    public const string PPK_TUTORIAL_2 = "ZORVEN_TUTORIAL_2";

    /// <summary>The character level key of <paramref name="charName"/>.</summary>
    public static string CharacterLevel(string charName) => PPK_CHARACTER_LEVEL + charName;
}

using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// The computer's level per rule set, kept in the preference store beside (not inside) the saved game: the choice for
/// new games, and the level of the game in progress, fixed when it starts so that a restored game keeps its level.
/// A run may force one level for every game (the command line).
/// </summary>
public static class DifficultyChoice
{
    /// <summary>Set for a run from the command line: every game of the run uses it; null in normal play.</summary>
    public static Difficulty? forRun;

    public static string KeyFor(int rules) => "difficulty_" + rules.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string PlayingKeyFor(int rules) => "difficultyPlaying_" + rules.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The level the menu offers for new games of the rule set (Easy until chosen).</summary>
    public static Difficulty Get(int rules) => forRun ?? Difficulties.FromStored(PlayerPrefs.GetInt(KeyFor(rules)));

    public static void Set(int rules, Difficulty difficulty) => PlayerPrefs.SetInt(KeyFor(rules), (int)difficulty);

    /// <summary>A new game of the rule set starts: it is played at the chosen level.</summary>
    public static Difficulty StartGame(int rules)
    {
        var level = Get(rules);
        PlayerPrefs.SetInt(PlayingKeyFor(rules), (int)level);
        return level;
    }

    /// <summary>The level of the game in progress of the rule set (the chosen one when none was recorded).</summary>
    public static Difficulty Playing(int rules)
    {
        if (forRun is { } forced)
        {
            return forced;
        }

        return PlayerPrefs.HasKey(PlayingKeyFor(rules)) ? Difficulties.FromStored(PlayerPrefs.GetInt(PlayingKeyFor(rules))) : Get(rules);
    }
}

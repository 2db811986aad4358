using System.Globalization;

namespace Tilebrawl.Game.Dominoes.Table;

// The game statistics: each hand's points for your side, each game's end counted once by its serial number.
public sealed partial class GameManager
{
    /// <summary>Serial number of this game of the rule set; its end is counted once, also after a restore.</summary>
    public int gameSerial;

    // Your side's score when this hand (or the restored part of it) began, and whether the hand has been counted.
    private int handStartYourPoints;
    private bool handCounted;

    /// <summary>The tally of this rule set and level after the game end was counted (null before).</summary>
    public StatsEntry? endOfGameStats;

    private void BeginStatistics(bool newGame)
    {
        gameSerial = newGame ? DominoStats.StartGame(StaticData.gameType) : DominoStats.PlayingSerial(StaticData.gameType);
    }

    /// <summary>Called once the hand is dealt or restored: the hand's points are counted from here.</summary>
    private void MarkHandStart()
    {
        handStartYourPoints = StaticData.yourPoints;
        handCounted = false;
    }

    private void CountHand()
    {
        if (handCounted)
        {
            return;
        }
        handCounted = true;
        var points = StaticData.yourPoints - handStartYourPoints;
        if (points > 0)
        {
            var stats = DominoStats.Load();
            stats.RecordHand(StaticData.gameType, computerDifficulty, points);
            stats.Store();
        }
    }

    private void CountGame(bool won)
    {
        CountHand();
        DominoStats.CountGameEnd(StaticData.gameType, computerDifficulty, won, StaticData.yourPoints, StaticData.opponentPoints, gameSerial, out var entry);
        endOfGameStats = entry;
    }

    /// <summary>The end-of-game panel's line: the current and the best winning streak at this level.</summary>
    public static string StreakLine(StatsEntry entry) =>
        T(108) + " " + entry.currentStreak.ToString(CultureInfo.InvariantCulture) + "   ·   "
        + Menu.Language.Text(109, "4", entry.bestStreak);
}

using System.Globalization;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// Autoplay of the table for soak runs and demos, installed as an engine service: seat 0 plays by the computer's
/// own rule, the end-of-hand panel continues by itself once the counting ends, and every finished game is followed
/// by a new one until <see cref="games"/> games are done (0: no end); then the program is asked to quit.
/// The counters live here because the table scene is reloaded for every hand.
/// </summary>
public sealed class TableAutoplay
{
    public TableAutoplay(int games, Difficulty seat0 = Difficulty.Easy)
    {
        this.games = Math.Max(0, games);
        this.seat0 = seat0;
    }

    /// <summary>The level at which the self-playing seat 0 chooses its moves (Easy: the computer's own first-tile rule).</summary>
    public Difficulty seat0 { get; }

    /// <summary>Games won by your side (seat 0's) so far.</summary>
    public int gamesWonByYourSide { get; private set; }

    /// <summary>Games to play before quitting; 0 plays on for ever.</summary>
    public int games { get; }

    public int gamesPlayed { get; private set; }

    /// <summary>Games whose winning side ended exactly on the target.</summary>
    public int gamesEndedOnTarget { get; private set; }

    public bool Done => games > 0 && gamesPlayed >= games;

    /// <summary>The log line of a finished hand.</summary>
    public static string HandLine(int gameType, int hand, int winner, bool yourSideWon, int points, int yourPoints, int opponentPoints) =>
        string.Create(
            CultureInfo.InvariantCulture,
            $"Autoplay: {RulesName(gameType)} hand {hand}: seat {winner} ({(yourSideWon ? "your side" : "opponent side")}) wins {points} points; score {yourPoints} - {opponentPoints}");

    /// <summary>Counts a finished game and returns its log line.</summary>
    public string GameFinished(int gameType, int hands, int yourPoints, int opponentPoints, int target, Difficulty computers = Difficulty.Easy)
    {
        gamesPlayed++;
        if (yourPoints > opponentPoints)
        {
            gamesWonByYourSide++;
        }

        int best = Math.Max(yourPoints, opponentPoints);
        if (best == target)
        {
            gamesEndedOnTarget++;
        }

        string of = games > 0 ? " of " + games.ToString(CultureInfo.InvariantCulture) : "";
        string winner = yourPoints > opponentPoints
            ? $"your side (seat 0, {Difficulties.Name(seat0)})"
            : $"opponent side (computers, {Difficulties.Name(computers)})";
        return string.Create(
            CultureInfo.InvariantCulture,
            $"Autoplay: game {gamesPlayed}{of} ({RulesName(gameType)}) won by {winner} {yourPoints} - {opponentPoints} after {hands} hands, target {target}; your side has won {gamesWonByYourSide} of {gamesPlayed}");
    }

    public static string RulesName(int gameType) => gameType switch
    {
        0 => "Draw",
        1 => "Block",
        2 => "All Fives",
        _ => "rules " + gameType.ToString(CultureInfo.InvariantCulture),
    };
}

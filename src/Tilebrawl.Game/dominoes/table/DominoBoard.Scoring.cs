namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>The end of a hand: who won it, how, and for how many points.</summary>
/// <param name="winner">Winning seat.</param>
/// <param name="byDomino">The winner emptied its hand (else the hand was blocked).</param>
/// <param name="yourSideWon">The winner is on your side (seat 0, or seats 0 and 1 with four players).</param>
/// <param name="points">Points for the winner's side, already rounded in All Fives.</param>
/// <param name="messageKey">Hint text: 6 or 7 (domino), 9 (blocked, two players) or 10 (blocked, four).</param>
/// <param name="lightestTile">The single lightest tile held by anyone; −1 when no one holds a tile.</param>
/// <param name="lightestHolder">Its seat; −1 when no one holds a tile.</param>
/// <param name="seatPips">Pip count left in each seat's hand.</param>
public sealed record HandResult(
    int winner,
    bool byDomino,
    bool yourSideWon,
    int points,
    int messageKey,
    int lightestTile,
    int lightestHolder,
    int[] seatPips);

public sealed partial class DominoBoard
{
    /// <summary>Tiles whose open ends made the last All Fives total, in laying order.</summary>
    public readonly List<int> allFivesEndsToAnimate = new(4);

    /// <summary>The open-end total of the last scoring call (shown as "+total" whether it scored or not).</summary>
    public int lastOpenEndsTotal;

    /// <summary>Points won at the end of this hand by your side [0] and by the opponent side [1].</summary>
    public readonly int[] playersHandPoints = new int[2];

    /// <summary>
    /// All Fives open-end points. Scoring mode (<paramref name="estimation"/> false, after a move):
    /// the total of the open ends, its tiles collected in <see cref="allFivesEndsToAnimate"/>;
    /// the result is the total when it is a multiple of five, else 0. The points are not added
    /// here: pass them to <see cref="Scoring.AddPoints"/> for the mover's side.
    /// Estimation mode: the total that would remain if <paramref name="held_id"/> joined
    /// <paramref name="connected_id"/>, without the held tile's own end; nothing changes.
    /// </summary>
    public int CalculateAllFivesPoints(bool estimation, int connected_id, int held_id = -1)
    {
        if (estimation)
        {
            return OpenEndsTotal(connected_id, held_id, null);
        }

        allFivesEndsToAnimate.Clear();
        int total = OpenEndsTotal(-1, -1, allFivesEndsToAnimate);
        lastOpenEndsTotal = total;
        return total % 5 == 0 ? total : 0;
    }

    /// <summary>
    /// The label value while tile <paramref name="held_id"/> is held over candidate
    /// <paramref name="connected_id"/>: the estimate plus the held tile's end that stays open
    /// (both values for a double). 0 means no label.
    /// </summary>
    public int AllFivesLabelValue(int held_id, int connected_id)
    {
        if (!DominoIds.IsValid(held_id) || !IsLaid(connected_id))
        {
            return 0;
        }

        int estimate = CalculateAllFivesPoints(true, connected_id, held_id);
        if (DominoIds.IsDouble(held_id))
        {
            return estimate + DominoIds.Pips(held_id);
        }

        int joint = JointValue(held_id, connected_id);
        int low = DominoIds.Low(held_id);
        return estimate + (low == joint ? DominoIds.High(held_id) : low);
    }

    // Walk in laying order: a lone tile with no joint counts both values and ends the walk; a tile
    // with two or more joints counts nothing; a double with one joint counts both values (the
    // spinner too, until its second joint); a non-double with one joint counts its free value.
    private int OpenEndsTotal(int excludeId, int heldId, List<int>? contributors)
    {
        int total = 0;
        for (int i = 0; i < layed_ids.Count; i++)
        {
            int id = layed_ids[i];
            DominoManager tile = dominoes[id];
            if (id == excludeId)
            {
                if (layed_ids.Count == 1)
                {
                    // The lone tile keeps its other end once the held tile joins it.
                    if (tile.isDouble())
                    {
                        total += tile.PipCount;
                    }
                    else
                    {
                        int joint = DominoIds.IsValid(heldId) ? JointValue(dominoes[heldId], tile) : tile.values[0];
                        total += joint == tile.values[0] ? tile.values[1] : tile.values[0];
                    }
                }

                continue;
            }

            if (tile.connected_count == 0)
            {
                total += tile.PipCount;
                contributors?.Add(id);
                break;
            }

            if (tile.connected_count >= 2)
            {
                continue;
            }

            if (tile.isDouble())
            {
                total += tile.PipCount;
            }
            else
            {
                total += tile.HasJointAt(tile.values[0]) ? tile.values[1] : tile.values[0];
            }

            contributors?.Add(id);
        }

        return total;
    }

    /// <summary>
    /// Scores the move just made in All Fives for the side of <see cref="playerTurn"/>. Returns the
    /// points scored (0 when the total is not a multiple of five or is 0) and whether a side has
    /// now reached the target (its score is then set to exactly the target).
    /// </summary>
    public int ScoreAllFivesMove(ref int yourPoints, ref int opponentPoints, out bool targetReached)
    {
        int points = CalculateAllFivesPoints(false, -1);
        targetReached = points > 0
            && Scoring.AddPoints(ref yourPoints, ref opponentPoints, IsYourSide(playerTurn), points, pointsTarget);
        return points;
    }

    /// <summary>
    /// Scores the end of the hand from the tiles left in the hands: a domino when a seat has
    /// emptied its hand, else a blocked hand won by the lowest count (two players: seat against
    /// seat; four: team against team), equal counts going to the holder of the single lightest
    /// tile. The winner scores the other hands' pips (its partner's included), rounded to five in
    /// All Fives. Apply it with <see cref="ApplyHandResult"/>.
    /// </summary>
    public HandResult EndOfHand()
    {
        int seats = players.Length;
        int[] pips = new int[seats];
        int lightestTile = -1;
        int lightestHolder = -1;
        for (int s = 0; s < seats; s++)
        {
            foreach (int id in players[s].idsInHand)
            {
                pips[s] += DominoIds.Pips(id);
                if (lightestTile < 0 || DominoIds.Pips(id) < DominoIds.Pips(lightestTile))
                {
                    lightestTile = id;
                    lightestHolder = s;
                }
            }
        }

        // A seat that holds no tile has dominoed. Testing the tile count rather than the pip count
        // keeps a seat whose last tile is [0,0] (0 pips) from taking the win of the seat that
        // actually went out.
        int winner = 0;
        int lowestSoFar = seats > 0 ? pips[0] : 0;
        for (int s = 1; s < seats; s++)
        {
            if (players[s].idsInHand.Count == 0 || pips[s] < lowestSoFar)
            {
                winner = s;
            }

            lowestSoFar = Math.Min(lowestSoFar, pips[s]);
        }

        bool byDomino = seats > 0 && players[winner].idsInHand.Count == 0;
        int messageKey;
        if (byDomino)
        {
            messageKey = IsYourSide(winner) ? 6 : 7;
        }
        else if (seats == 4)
        {
            int yourTeam = pips[0] + pips[1];
            int otherTeam = pips[2] + pips[3];
            winner = yourTeam < otherTeam ? 0 : otherTeam < yourTeam ? 2 : Math.Max(lightestHolder, 0);
            messageKey = 10;
        }
        else
        {
            winner = pips[0] < pips[1] ? 0 : pips[1] < pips[0] ? 1 : Math.Max(lightestHolder, 0);
            messageKey = 9;
        }

        int points = 0;
        for (int s = 0; s < seats; s++)
        {
            if (s != winner)
            {
                points += pips[s];
            }
        }

        if (IsAllFives)
        {
            points = Scoring.RoundToFive(points);
        }

        return new HandResult(winner, byDomino, IsYourSide(winner), points, messageKey, lightestTile, lightestHolder, pips);
    }

    /// <summary>
    /// Adds the hand's points to the winner's side (and to <see cref="playersHandPoints"/>).
    /// True when the game has ended: a side reached the target and its score is now exactly the target.
    /// </summary>
    public bool ApplyHandResult(HandResult result, ref int yourPoints, ref int opponentPoints)
    {
        playersHandPoints[result.yourSideWon ? 0 : 1] += result.points;
        return Scoring.AddPoints(ref yourPoints, ref opponentPoints, result.yourSideWon, result.points, pointsTarget);
    }
}

/// <summary>The score arithmetic shared by the moves and the end of a hand.</summary>
public static class Scoring
{
    /// <summary>
    /// Adds <paramref name="points"/> to one side, then caps: when your score has reached the
    /// target it becomes exactly the target, else when the opponent's has. True when the game ends.
    /// </summary>
    public static bool AddPoints(ref int yourPoints, ref int opponentPoints, bool yourSide, int points, int target)
    {
        if (yourSide)
        {
            yourPoints += points;
        }
        else
        {
            opponentPoints += points;
        }

        if (yourPoints >= target)
        {
            yourPoints = target;
            return true;
        }

        if (opponentPoints >= target)
        {
            opponentPoints = target;
            return true;
        }

        return false;
    }

    /// <summary>Points to the nearest multiple of five, halves to even (17 → 15, 18 → 20).</summary>
    public static int RoundToFive(int points) => BoardGrid.RoundToEven(points / 5.0) * 5;

    /// <summary>You won the game (the end-of-game panel's title, the stars and coins).</summary>
    public static bool YouWonGame(int yourPoints, int opponentPoints) => yourPoints > opponentPoints;

    /// <summary>
    /// One tick (every 0.1 s) of the score counting: both shown values step by 2 while either is
    /// more than 20 behind, else by 1, capped at the scores. True when both have arrived.
    /// </summary>
    public static bool StepScoreCount(ref int shownYou, int you, ref int shownOpponent, int opponent)
    {
        if (shownYou == you && shownOpponent == opponent)
        {
            return true;
        }

        int step = you - shownYou > 20 || opponent - shownOpponent > 20 ? 2 : 1;
        shownYou = Math.Min(shownYou + step, you);
        shownOpponent = Math.Min(shownOpponent + step, opponent);
        return shownYou == you && shownOpponent == opponent;
    }
}

using System.Numerics;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// A hand of dominoes reduced to what the rules need, for playing many hands out quickly: hands and the boneyard as
/// bit sets, the board as the joint count of each laid tile and the list of laid tiles that still take a joint. It
/// follows the rules of <see cref="DominoBoard"/> (joints, the spinner, passing and drawing, the open-end total, the
/// end-of-hand count) without its layout or its move lists, and never allocates once made.
/// </summary>
public sealed class FastHand
{
    private const int Tiles = DominoIds.Count;

    public int seats = 2;
    public bool allFives;
    public bool hasBoneyard;
    public bool hasSpinner;
    public int target = 100;

    /// <summary>Game scores of your side (seat 0, or seats 0 and 1) and of the other side.</summary>
    public int yourPoints;
    public int opponentPoints;

    /// <summary>The hand ended because a side reached the target (All Fives, mid-hand).</summary>
    public bool gameOver;

    public int turn;
    public readonly uint[] hands = new uint[4];
    public readonly bool[] passed = new bool[4];

    /// <summary>Boneyard tiles in drawing order; the next draw takes <see cref="boneyard"/>[<see cref="boneyardNext"/>].</summary>
    public readonly int[] boneyard = new int[Tiles];
    public int boneyardCount;
    public int boneyardNext;

    public int laidCount;
    public bool spinnerPosed;
    private readonly sbyte[] joints = new sbyte[Tiles];

    // For a laid non-double with one joint: the value it is joined at (its other value is open).
    private readonly sbyte[] jointValue = new sbyte[Tiles];
    private readonly bool[] spinner = new bool[Tiles];

    // Laid tiles that still take a joint, in laying order.
    private readonly int[] open = new int[Tiles];
    private int openCount;

    public int BoneyardLeft => boneyardCount - boneyardNext;

    public bool IsYourSide(int seat) => seats == 4 ? seat <= 1 : seat == 0;

    public void SetRules(int rules, int seatCount)
    {
        seats = seatCount == 4 ? 4 : 2;
        allFives = rules == 2;
        hasSpinner = rules == 2;
        hasBoneyard = rules != 1;
        target = rules == 2 ? 150 : 100;
    }

    public void CopyFrom(FastHand o)
    {
        seats = o.seats;
        allFives = o.allFives;
        hasBoneyard = o.hasBoneyard;
        hasSpinner = o.hasSpinner;
        target = o.target;
        yourPoints = o.yourPoints;
        opponentPoints = o.opponentPoints;
        gameOver = o.gameOver;
        turn = o.turn;
        Array.Copy(o.hands, hands, 4);
        Array.Copy(o.passed, passed, 4);
        Array.Copy(o.boneyard, boneyard, o.boneyardCount);
        boneyardCount = o.boneyardCount;
        boneyardNext = o.boneyardNext;
        laidCount = o.laidCount;
        spinnerPosed = o.spinnerPosed;
        Array.Copy(o.joints, joints, Tiles);
        Array.Copy(o.jointValue, jointValue, Tiles);
        Array.Copy(o.spinner, spinner, Tiles);
        Array.Copy(o.open, open, o.openCount);
        openCount = o.openCount;
    }

    /// <summary>The board and the flags of a live table; hands and boneyard are left for the caller to fill.</summary>
    public void LoadBoard(DominoBoard board, int your, int opponent)
    {
        SetRules(board.gameType, board.playerCount);
        yourPoints = your;
        opponentPoints = opponent;
        gameOver = false;
        turn = board.playerTurn;
        Array.Clear(hands);
        Array.Clear(passed);
        for (int s = 0; s < board.players.Length; s++)
        {
            passed[s] = board.players[s].hasPassed;
        }

        boneyardCount = 0;
        boneyardNext = 0;
        Array.Clear(joints);
        Array.Clear(jointValue);
        Array.Clear(spinner);
        openCount = 0;
        laidCount = board.layed_ids.Count;
        spinnerPosed = board.spinnerPosed;
        foreach (int id in board.layed_ids)
        {
            DominoManager tile = board.dominoes[id];
            joints[id] = (sbyte)tile.connected_count;
            spinner[id] = tile.isSpinner;
            if (!tile.isDouble() && tile.connected_count == 1)
            {
                foreach (KeyValuePair<int, int> joint in tile.connected_dominoes)
                {
                    jointValue[id] = (sbyte)joint.Value;
                }
            }

            if (TakesJoint(id))
            {
                open[openCount++] = id;
            }
        }
    }

    private bool TakesJoint(int laid)
    {
        int n = joints[laid];
        if (DominoIds.IsDouble(laid))
        {
            return spinner[laid] ? n < 4 : n <= 1;
        }

        return n <= 1;
    }

    /// <summary>Whether tile <paramref name="id"/> may join the laid tile <paramref name="laid"/> (which must still take a joint).</summary>
    public bool CanJoin(int id, int laid)
    {
        int lo = DominoIds.Low(laid);
        if (DominoIds.IsDouble(laid))
        {
            return DominoIds.Carries(id, lo);
        }

        int hi = DominoIds.High(laid);
        if (joints[laid] == 0)
        {
            return DominoIds.Carries(id, lo) || DominoIds.Carries(id, hi);
        }

        return DominoIds.Carries(id, jointValue[laid] == lo ? hi : lo);
    }

    /// <summary>
    /// Legal moves of <paramref name="seat"/> as (tile, laid tile) pairs packed tile × 32 + laid (laid 31 = first tile).
    /// Returns the count written into <paramref name="moves"/>.
    /// </summary>
    public int Moves(int seat, Span<int> moves)
    {
        int n = 0;
        uint hand = hands[seat];
        while (hand != 0)
        {
            int id = BitOperations.TrailingZeroCount(hand);
            hand &= hand - 1;
            if (laidCount == 0)
            {
                moves[n++] = (id << 5) | 31;
                continue;
            }

            for (int i = 0; i < openCount; i++)
            {
                if (CanJoin(id, open[i]))
                {
                    moves[n++] = (id << 5) | open[i];
                }
            }
        }

        return n;
    }

    public bool HasMove(int seat)
    {
        uint hand = hands[seat];
        if (hand == 0)
        {
            return false;
        }

        if (laidCount == 0)
        {
            return true;
        }

        while (hand != 0)
        {
            int id = BitOperations.TrailingZeroCount(hand);
            hand &= hand - 1;
            for (int i = 0; i < openCount; i++)
            {
                if (CanJoin(id, open[i]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    // The pip value at which tile id joins the laid tile (the table's joint rule).
    private int JointValueOf(int id, int laid)
    {
        if (DominoIds.IsDouble(id))
        {
            return DominoIds.Low(id);
        }

        if (DominoIds.IsDouble(laid))
        {
            return DominoIds.Low(laid);
        }

        if (joints[laid] == 1)
        {
            return jointValue[laid] == DominoIds.Low(laid) ? DominoIds.High(laid) : DominoIds.Low(laid);
        }

        return DominoIds.Carries(id, DominoIds.Low(laid)) ? DominoIds.Low(laid) : DominoIds.High(laid);
    }

    private static int Other(int id, int value) => DominoIds.Low(id) == value ? DominoIds.High(id) : DominoIds.Low(id);

    // What one tile adds to the open-end total with n joints, the first of them at value v.
    private static int Contribution(int id, int n, int v) => n switch
    {
        0 => DominoIds.Pips(id),
        1 => DominoIds.IsDouble(id) ? DominoIds.Pips(id) : Other(id, v),
        _ => 0,
    };

    /// <summary>Lays a packed move of the seat to play and takes the tile from its hand (no checks: moves come from <see cref="Moves"/>).</summary>
    public void Play(int move)
    {
        int id = move >> 5;
        int laid = move & 31;
        hands[turn] &= ~(1u << id);
        if (laid == 31)
        {
            joints[id] = 0;
            open[openCount++] = id;
        }
        else
        {
            int value = JointValueOf(id, laid);
            if (!DominoIds.IsDouble(laid) && joints[laid] == 0)
            {
                jointValue[laid] = (sbyte)value;
            }

            joints[laid]++;
            if (!TakesJoint(laid))
            {
                RemoveOpen(laid);
            }

            joints[id] = 1;
            jointValue[id] = (sbyte)value;
            open[openCount++] = id;
        }

        if (hasSpinner && !spinnerPosed && DominoIds.IsDouble(id))
        {
            spinner[id] = true;
            spinnerPosed = true;
        }

        laidCount++;
    }

    /// <summary>The open-end total the board would have after a packed move, without making it.</summary>
    public int TotalAfter(int move)
    {
        int id = move >> 5;
        int laid = move & 31;
        if (laid == 31)
        {
            return DominoIds.Pips(id);
        }

        int v = JointValueOf(id, laid);
        int n = joints[laid];
        int laidValue = DominoIds.IsDouble(laid) ? DominoIds.Low(laid) : n == 0 ? v : jointValue[laid];
        return OpenEndsTotal()
            - Contribution(laid, n, laidValue)
            + Contribution(laid, n + 1, laidValue)
            + Contribution(id, 1, v);
    }

    private void RemoveOpen(int laid)
    {
        for (int i = 0; i < openCount; i++)
        {
            if (open[i] == laid)
            {
                Array.Copy(open, i + 1, open, i, openCount - i - 1);
                openCount--;
                return;
            }
        }
    }

    /// <summary>The open-end total of the board (the All Fives count before the multiple-of-five test).</summary>
    public int OpenEndsTotal()
    {
        int total = 0;
        for (int i = 0; i < openCount; i++)
        {
            int id = open[i];
            total += Contribution(id, joints[id], jointValue[id]);
        }

        return total;
    }

    /// <summary>The All Fives points a packed move would score now (0 when the total is not a multiple of five).</summary>
    public int PointsAfter(int move)
    {
        int total = TotalAfter(move);
        return total % 5 == 0 ? total : 0;
    }

    /// <summary>Adds points to a side and caps at the target; true when the game is over.</summary>
    public bool AddPoints(bool yourSide, int points)
    {
        return Scoring.AddPoints(ref yourPoints, ref opponentPoints, yourSide, points, target);
    }

    /// <summary>Counts the end of the hand as the table does and adds the points; true when the game is over.</summary>
    public bool ScoreEndOfHand()
    {
        int[] pips = [0, 0, 0, 0];
        int lightest = -1;
        int lightestHolder = -1;
        for (int s = 0; s < seats; s++)
        {
            uint hand = hands[s];
            while (hand != 0)
            {
                int id = BitOperations.TrailingZeroCount(hand);
                hand &= hand - 1;
                pips[s] += DominoIds.Pips(id);
                if (lightest < 0 || DominoIds.Pips(id) < DominoIds.Pips(lightest))
                {
                    lightest = id;
                    lightestHolder = s;
                }
            }
        }

        int winner = 0;
        int lowest = pips[0];
        for (int s = 1; s < seats; s++)
        {
            if (hands[s] == 0 || pips[s] < lowest)
            {
                winner = s;
            }

            lowest = Math.Min(lowest, pips[s]);
        }

        if (hands[winner] != 0)
        {
            if (seats == 4)
            {
                int a = pips[0] + pips[1];
                int b = pips[2] + pips[3];
                winner = a < b ? 0 : b < a ? 2 : Math.Max(lightestHolder, 0);
            }
            else
            {
                winner = pips[0] < pips[1] ? 0 : pips[1] < pips[0] ? 1 : Math.Max(lightestHolder, 0);
            }
        }

        int points = 0;
        for (int s = 0; s < seats; s++)
        {
            if (s != winner)
            {
                points += pips[s];
            }
        }

        if (allFives)
        {
            points = Scoring.RoundToFive(points);
        }

        return AddPoints(IsYourSide(winner), points);
    }

    /// <summary>
    /// The seat to play makes a packed move (or passes, −1): All Fives points are scored, the end of the hand is
    /// counted when the seat is out of tiles or every seat has passed, else the turn moves on. True when the hand is over.
    /// </summary>
    public bool Act(int move)
    {
        int seat = turn;
        if (move < 0)
        {
            passed[seat] = true;
        }
        else
        {
            passed[seat] = false;
            Play(move);
            if (allFives)
            {
                int total = OpenEndsTotal();
                if (total % 5 == 0 && total > 0 && AddPoints(IsYourSide(seat), total))
                {
                    gameOver = true;
                    return true;
                }
            }
        }

        if (hands[seat] == 0 || AllPassed())
        {
            gameOver = ScoreEndOfHand();
            return true;
        }

        turn = seat + 1 == seats ? 0 : seat + 1;
        return false;
    }

    /// <summary>A stuck seat draws from the boneyard (in order) until it has a move or the boneyard is empty.</summary>
    public void DrawUntilMove(int seat)
    {
        while (hasBoneyard && BoneyardLeft > 0 && !HasMove(seat))
        {
            hands[seat] |= 1u << boneyard[boneyardNext++];
        }
    }

    /// <summary>Plays the hand to its end from the turn of <see cref="turn"/>, every seat by <see cref="GreedyPick"/>.</summary>
    public void PlayOut(Span<int> moves)
    {
        for (int guard = 0; guard < 400; guard++)
        {
            int seat = turn;
            DrawUntilMove(seat);
            int n = Moves(seat, moves);
            if (Act(n == 0 ? -1 : GreedyPick(moves[..n])))
            {
                return;
            }
        }

        gameOver = ScoreEndOfHand();
    }

    private bool AllPassed()
    {
        for (int s = 0; s < seats; s++)
        {
            if (!passed[s])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The playout choice: most All Fives points now, then the heaviest tile, then the first.</summary>
    public int GreedyPick(ReadOnlySpan<int> moves)
    {
        int best = moves[0];
        int bestPoints = -1;
        int bestPips = -1;
        foreach (int m in moves)
        {
            int points = allFives ? PointsAfter(m) : 0;
            int pips = DominoIds.Pips(m >> 5);
            if (points > bestPoints || (points == bestPoints && pips > bestPips))
            {
                best = m;
                bestPoints = points;
                bestPips = pips;
            }
        }

        return best;
    }
}

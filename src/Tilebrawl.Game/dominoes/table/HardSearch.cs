using System.Numerics;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// The Hard computer's move search. It deals the tiles it cannot see (the other hands and the boneyard) at random
/// many times over, each deal consistent with what the table has shown: the seat's own hand, the laid tiles, every
/// hand's size, and the tiles a seat cannot hold since it drew or passed (<see cref="DominoBoard.CannotHold"/>). For
/// every deal it tries each legal move and plays the hand out with the quick greedy choice on every seat, then scores
/// the result as its side's chance in the race to the target. The move with the best average wins; equal averages
/// keep the earlier move. The work is cut into playouts so that the table can spread it over frames; the same seed
/// and board give the same move however it is spread.
/// </summary>
public sealed class HardSearch
{
    /// <summary>Playouts for one decision, shared among the legal moves.</summary>
    public const int DefaultBudget = 2400;

    /// <summary>At least this many deals per legal move, however many moves there are.</summary>
    public const int MinDeals = 24;

    private readonly FastHand root = new();
    private readonly FastHand world = new();
    private readonly FastHand play = new();
    private readonly int[] moveBuffer = new int[DominoIds.Count * 4];
    private readonly int[] pool = new int[DominoIds.Count];
    private readonly int[] seatOrder = new int[4];
    private readonly List<int> candidates = new(DominoIds.Count * 4);
    private readonly List<double> totals = new(DominoIds.Count * 4);
    private readonly int[] handCounts = new int[4];
    private readonly uint[] cannot = new uint[4];

    private ulong rng;
    private int seat;
    private uint unknown;
    private int boneyardCount;
    private int deals;
    private int next;

    public int budget { get; set; } = DefaultBudget;

    /// <summary>The search has its answer.</summary>
    public bool Done { get; private set; } = true;

    /// <summary>The chosen move: the hand tile and the laid tile it joins (−1 for the first tile).</summary>
    public int resultId { get; private set; } = -1;

    public int resultConnected { get; private set; } = -1;

    /// <summary>Playouts run for the current decision.</summary>
    public int playouts { get; private set; }

    /// <summary>
    /// Starts a decision for the seat to play on <paramref name="board"/>, whose moves must be built. The scores are
    /// those of the game (your side, the other side). A single legal move is the answer at once.
    /// </summary>
    public void Begin(DominoBoard board, int yourPoints, int opponentPoints, int seed)
    {
        rng = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        seat = board.playerTurn;
        candidates.Clear();
        totals.Clear();
        playouts = 0;
        next = 0;
        foreach (int id in board.possibleMoves.Keys)
        {
            foreach (int laid in board.possibleMoves[id])
            {
                candidates.Add((id << 5) | (laid < 0 ? 31 : laid));
                totals.Add(0);
            }
        }

        if (candidates.Count == 0)
        {
            resultId = -1;
            resultConnected = -1;
            Done = true;
            return;
        }

        SetResult(0);
        if (candidates.Count == 1)
        {
            Done = true;
            return;
        }

        root.LoadBoard(board, yourPoints, opponentPoints);
        uint own = board.HandMask(seat);
        root.hands[seat] = own;
        unknown = ((1u << DominoIds.Count) - 1) & ~board.LaidMask & ~own;
        for (int s = 0; s < 4; s++)
        {
            handCounts[s] = s < board.players.Length && s != seat ? board.players[s].idsInHand.Count : 0;
            cannot[s] = s == seat ? 0u : board.CannotHold(s) & unknown;
        }

        boneyardCount = board.boneyardDominoes.Count;
        deals = Math.Max(MinDeals, budget / candidates.Count);
        Done = false;
    }

    /// <summary>Runs up to <paramref name="maxPlayouts"/> more playouts; true once the decision is made.</summary>
    public bool Step(int maxPlayouts)
    {
        int total = deals * candidates.Count;
        for (int k = 0; k < maxPlayouts && !Done; k++)
        {
            int m = next % candidates.Count;
            if (m == 0)
            {
                Deal();
            }

            play.CopyFrom(world);
            if (!play.Act(candidates[m]))
            {
                play.PlayOut(moveBuffer);
            }

            totals[m] += Value(play);
            playouts++;
            next++;
            if (next >= total)
            {
                Finish();
            }
        }

        return Done;
    }

    private void Finish()
    {
        int best = 0;
        for (int m = 1; m < candidates.Count; m++)
        {
            if (totals[m] > totals[best] + 1e-9)
            {
                best = m;
            }
        }

        SetResult(best);
        Done = true;
    }

    private void SetResult(int m)
    {
        resultId = candidates[m] >> 5;
        int laid = candidates[m] & 31;
        resultConnected = laid == 31 ? -1 : laid;
    }

    // The searching side's chance in the race: 1 or 0 when the game is over, else from the points each side still
    // needs (a side that needs less is ahead; the square sharpens a lead near the end).
    private double Value(FastHand h)
    {
        bool mine = h.IsYourSide(seat);
        int ours = mine ? h.yourPoints : h.opponentPoints;
        int theirs = mine ? h.opponentPoints : h.yourPoints;
        if (ours >= h.target)
        {
            return 1;
        }

        if (theirs >= h.target)
        {
            return 0;
        }

        double a = h.target - ours;
        double b = h.target - theirs;
        return b * b / ((a * a) + (b * b));
    }

    // One deal of the unseen tiles: the most constrained seats first, each taking tiles it may hold in a random
    // order; the boneyard gets the rest in that order. A deal the constraints cannot satisfy is tried again, and in
    // the end dealt without them (the record of passes never claims more than the table showed, so this is rare).
    private void Deal()
    {
        world.CopyFrom(root);
        int n = 0;
        uint u = unknown;
        while (u != 0)
        {
            pool[n++] = BitOperations.TrailingZeroCount(u);
            u &= u - 1;
        }

        int seats = root.seats;
        int order = 0;
        for (int s = 0; s < seats; s++)
        {
            if (s != seat)
            {
                seatOrder[order++] = s;
            }
        }

        // Fewest allowed tiles first.
        for (int i = 1; i < order; i++)
        {
            for (int j = i; j > 0 && BitOperations.PopCount(unknown & ~cannot[seatOrder[j]]) < BitOperations.PopCount(unknown & ~cannot[seatOrder[j - 1]]); j--)
            {
                (seatOrder[j], seatOrder[j - 1]) = (seatOrder[j - 1], seatOrder[j]);
            }
        }

        for (int attempt = 0; attempt < 12; attempt++)
        {
            if (TryDeal(n, order, attempt < 11))
            {
                return;
            }
        }
    }

    private bool TryDeal(int n, int order, bool constrained)
    {
        for (int i = n - 1; i > 0; i--)
        {
            int r = NextInt(i + 1);
            (pool[i], pool[r]) = (pool[r], pool[i]);
        }

        uint taken = 0;
        for (int k = 0; k < order; k++)
        {
            int s = seatOrder[k];
            uint hand = 0;
            int need = handCounts[s];
            uint forbidden = constrained ? cannot[s] : 0u;
            for (int i = 0; i < n && need > 0; i++)
            {
                uint bit = 1u << pool[i];
                if ((taken & bit) == 0 && (forbidden & bit) == 0)
                {
                    hand |= bit;
                    taken |= bit;
                    need--;
                }
            }

            if (need > 0)
            {
                return false;
            }

            world.hands[s] = hand;
        }

        int b = 0;
        for (int i = 0; i < n; i++)
        {
            if ((taken & (1u << pool[i])) == 0)
            {
                world.boneyard[b++] = pool[i];
            }
        }

        world.boneyardCount = Math.Min(b, boneyardCount);
        world.boneyardNext = 0;
        return true;
    }

    private int NextInt(int n)
    {
        // xorshift64*: quick, and the same sequence for the same seed everywhere.
        rng ^= rng >> 12;
        rng ^= rng << 25;
        rng ^= rng >> 27;
        return (int)(((rng * 0x2545F4914F6CDD1DUL) >> 33) % (ulong)n);
    }
}

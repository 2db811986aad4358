namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// One computer seat's way of choosing a move. Easy and Normal answer at once; Hard starts a search that the caller
/// advances with <see cref="Think"/> (a few hundred playouts per frame at the table, all at once in a simulation).
/// Every answer is one of the seat's built legal moves.
/// </summary>
public sealed class ComputerPlayer
{
    private readonly FastHand scratch = new();
    private HardSearch? search;

    public ComputerPlayer(Difficulty difficulty) => this.difficulty = difficulty;

    public Difficulty difficulty { get; }

    /// <summary>The last decision is made.</summary>
    public bool Ready { get; private set; } = true;

    public int moveId { get; private set; } = -1;

    public int moveConnected { get; private set; } = -1;

    /// <summary>The Hard search (made on first use), for its settings and counters.</summary>
    public HardSearch Search => search ??= new HardSearch();

    /// <summary>
    /// Starts choosing for the seat to play; its moves must be built. Hard takes one number from the game's seeded
    /// source as the seed of its deals. False when the seat has no move.
    /// </summary>
    public bool Begin(DominoBoard board, int yourPoints, int opponentPoints)
    {
        moveId = -1;
        moveConnected = -1;
        if (!board.HasLegalMove)
        {
            Ready = true;
            return false;
        }

        switch (difficulty)
        {
            case Difficulty.Normal:
                PickNormal(board);
                Ready = true;
                break;
            case Difficulty.Hard:
                Search.Begin(board, yourPoints, opponentPoints, board.NextIndex(int.MaxValue));
                Ready = false;
                TakeSearchResult();
                break;
            default:
                board.TryGetComputerMove(out int id, out int connected);
                moveId = id;
                moveConnected = connected;
                Ready = true;
                break;
        }

        return true;
    }

    /// <summary>Runs up to <paramref name="playouts"/> more playouts of a Hard search; true once the move is known.</summary>
    public bool Think(int playouts)
    {
        if (!Ready && search is not null)
        {
            search.Step(playouts);
            TakeSearchResult();
        }

        return Ready;
    }

    private void TakeSearchResult()
    {
        if (search is { Done: true })
        {
            moveId = search.resultId;
            moveConnected = search.resultConnected;
            Ready = true;
        }
    }

    // Normal: the move that scores the most All Fives points now, else the heaviest tile; the first such move.
    private void PickNormal(DominoBoard board)
    {
        bool allFives = board.IsAllFives;
        if (allFives)
        {
            scratch.LoadBoard(board, 0, 0);
        }

        int bestPoints = -1;
        int bestPips = -1;
        foreach (int id in board.possibleMoves.Keys)
        {
            foreach (int laid in board.possibleMoves[id])
            {
                int points = allFives ? scratch.PointsAfter((id << 5) | (laid < 0 ? 31 : laid)) : 0;
                int pips = DominoIds.Pips(id);
                if (points > bestPoints || (points == bestPoints && pips > bestPips))
                {
                    bestPoints = points;
                    bestPips = pips;
                    moveId = id;
                    moveConnected = laid;
                }

                if (!allFives)
                {
                    break;
                }
            }
        }
    }
}

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// Ready-made boards for benchmarks and tests of the table core: every tile laid in one legal
/// line, or a dealt hand facing a started board.
/// </summary>
public static class DominoBenchmarkBoards
{
    /// <summary>
    /// All 28 tiles in a legal laying order, each joining the one before it: a closed walk over
    /// the 21 non-doubles from value 0 (every value meets six of them, an even number, so the walk
    /// exists), each double dropped in the first time the line reaches its value.
    /// </summary>
    public static int[] FullLineOrder()
    {
        bool[,] used = new bool[7, 7];
        var stack = new Stack<int>();
        var walk = new List<int>(22);
        stack.Push(0);
        while (stack.Count > 0)
        {
            int v = stack.Peek();
            int next = -1;
            for (int u = 0; u <= DominoIds.MaxValue; u++)
            {
                if (u != v && !used[v, u])
                {
                    next = u;
                    break;
                }
            }

            if (next < 0)
            {
                walk.Add(stack.Pop());
            }
            else
            {
                used[v, next] = true;
                used[next, v] = true;
                stack.Push(next);
            }
        }

        walk.Reverse();
        var order = new List<int>(DominoIds.Count);
        bool[] reached = new bool[7];
        for (int i = 0; i + 1 < walk.Count; i++)
        {
            int v = walk[i];
            if (!reached[v])
            {
                reached[v] = true;
                order.Add(DominoIds.IdOf(v, v));
            }

            order.Add(DominoIds.IdOf(v, walk[i + 1]));
        }

        return [.. order];
    }

    /// <summary>
    /// A two-seat board of the rule set with the first <paramref name="count"/> tiles of
    /// <see cref="FullLineOrder"/> laid and laid out, every other tile in the boneyard.
    /// </summary>
    public static DominoBoard LaidLine(int rules, int count, float boardRatio = 0.8f)
    {
        var board = new DominoBoard(static n => n / 2);
        board.InstantiatePlayers(2);
        board.SetRules(rules);
        board.boardRatio = boardRatio;
        int[] order = FullLineOrder();
        for (int i = 0; i < Math.Min(count, order.Length); i++)
        {
            board.LayDomino(order[i], i == 0 ? -1 : order[i - 1]);
            board.boneyardDominoes.Remove(order[i]);
        }

        board.LayDominoesOnBoard();
        return board;
    }

    /// <summary>
    /// A dealt two-seat hand (seeded) with <paramref name="laidCount"/> computer moves already
    /// made, seat 0 to play: <see cref="DominoBoard.BuildListOfPossibleMoves"/> then works on a full hand.
    /// </summary>
    public static DominoBoard DealtHand(int rules, int seed, int laidCount)
    {
        var random = new Random(seed);
        var board = new DominoBoard(random.Next);
        board.StartNewHand(rules, 2);
        board.playerTurn = 1;
        for (int i = 0; i < laidCount; i++)
        {
            board.BuildListOfPossibleMoves();
            if (!board.TryGetComputerMove(out int id, out int connected))
            {
                break;
            }

            board.PlayTile(1, id, connected);
        }

        board.playerTurn = 0;
        board.LayDominoesOnBoard();
        board.BuildListOfPossibleMoves();
        return board;
    }
}

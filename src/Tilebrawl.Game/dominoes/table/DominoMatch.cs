namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// A whole game on the table core alone, every seat a computer of its own difficulty, hand after hand until a side
/// reaches the target: the same turn order, draws, passes, scoring and choice of first mover as the table. Seat 0
/// draws and plays like the others (as the autoplayed table does). Seeded, so a seed replays the game.
/// </summary>
public sealed class DominoMatch
{
    private readonly Random random;
    private readonly ComputerPlayer[] seatPlayers;

    public DominoMatch(int rules, int seats, int seed, params Difficulty[] levels)
    {
        this.rules = rules;
        this.seats = seats == 4 ? 4 : 2;
        random = new Random(seed);
        seatPlayers = new ComputerPlayer[this.seats];
        for (int s = 0; s < this.seats; s++)
        {
            seatPlayers[s] = new ComputerPlayer(levels.Length == 0 ? Difficulty.Easy : levels[Math.Min(s, levels.Length - 1)]);
        }
    }

    public int rules { get; }

    public int seats { get; }

    public int you;
    public int opponent;
    public int hands;
    public int moves;

    /// <summary>Called after every move with the board, the seat that moved and its tile (for checks and records).</summary>
    public Action<DominoBoard, int, int>? afterMove;

    /// <summary>Called after every Hard decision with the number of legal moves it chose among (for timing).</summary>
    public Action<int, int>? afterHardDecision;

    /// <summary>Called when a seat is about to choose, before it does (a test can inspect what it may know).</summary>
    public Action<DominoBoard>? beforeChoice;

    public int Target => rules == 2 ? 150 : 100;

    /// <summary>Your side (seat 0, or seats 0 and 1) won.</summary>
    public bool YourSideWon => you > opponent;

    public ComputerPlayer Player(int seat) => seatPlayers[seat];

    /// <summary>Plays the game to its end; false when it did not end within a generous number of hands.</summary>
    public bool Play()
    {
        int previousTurn = 0;
        int handCount = 1;
        while (hands < 400)
        {
            var board = new DominoBoard(random.Next);
            board.StartNewHand(rules, seats);
            TurnAction action;
            if (rules == 2 || handCount == 1)
            {
                board.DecideWhichPlayerStarts();
                action = board.NextTurn(false);
            }
            else
            {
                board.playerTurn = previousTurn;
                action = board.NextTurn(true);
            }

            bool ended = PlayHand(board, action);
            hands++;
            if (ended)
            {
                return true;
            }

            handCount++;
            previousTurn = board.playerTurn;
        }

        return false;
    }

    /// <summary>Plays one hand from <paramref name="action"/>; true when the game ended in it.</summary>
    public bool PlayHand(DominoBoard board, TurnAction action)
    {
        for (int step = 0; step < 1000; step++)
        {
            switch (action)
            {
                case TurnAction.EndHand:
                    return board.ApplyHandResult(board.EndOfHand(), ref you, ref opponent);
                case TurnAction.ComputerPasses:
                case TurnAction.HumanPasses:
                    action = board.NextTurn(true);
                    break;
                case TurnAction.ComputerDraws:
                case TurnAction.HumanDraws:
                    DrawStep drawn;
                    do
                    {
                        drawn = board.OpponentDrawStep(out _);
                    }
                    while (drawn == DrawStep.Drew);
                    if (drawn == DrawStep.BoneyardEmpty)
                    {
                        action = board.NextTurn(true);
                        break;
                    }

                    if (Move(board))
                    {
                        return true;
                    }

                    action = board.NextTurn(true);
                    break;
                default:
                    if (Move(board))
                    {
                        return true;
                    }

                    action = board.NextTurn(true);
                    break;
            }
        }

        return board.ApplyHandResult(board.EndOfHand(), ref you, ref opponent);
    }

    // True when an All Fives move reached the target (the game ends on the spot).
    private bool Move(DominoBoard board)
    {
        int seat = board.playerTurn;
        ComputerPlayer player = seatPlayers[seat];
        beforeChoice?.Invoke(board);
        player.Begin(board, you, opponent);
        player.Think(int.MaxValue);
        if (player.difficulty == Difficulty.Hard)
        {
            afterHardDecision?.Invoke(seat, board.possibleMoves.Count);
        }

        int id = player.moveId;
        LayResult laid = board.PlayTile(seat, id, player.moveConnected);
        if (!laid.laid)
        {
            // Never expected: the players answer with built moves. Fall back to the first move rather than stall.
            board.TryGetComputerMove(out id, out int connected);
            board.PlayTile(seat, id, connected);
        }

        moves++;
        afterMove?.Invoke(board, seat, id);
        if (board.IsAllFives)
        {
            board.ScoreAllFivesMove(ref you, ref opponent, out bool reached);
            return reached;
        }

        return false;
    }
}

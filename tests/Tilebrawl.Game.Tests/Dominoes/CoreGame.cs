/*
 * Drives DominoBoard through complete games with no user interface. PlayGame makes a new board for
 * each hand and picks the opening seat, PlayHand turns each TurnAction into board calls until the
 * hand or game ends, and Play makes a single move. The scores and counters live here and carry
 * over from hand to hand, while the tiles live on the board. One seeded Random feeds both the
 * boards and the boneyard picks, so a seed replays the same game.
 */
using Tilebrawl.Game.Dominoes.Table;

namespace Tilebrawl.Game.Tests.Dominoes;

/// <summary>
/// Plays whole games on the table core alone, the computer's rule on every seat (seat 0 draws
/// by touching a random boneyard tile), checking the tile accounting after every move and draw.
/// </summary>
internal sealed class CoreGame
{
    private readonly Random random;
    private readonly int rules;
    private readonly int seats;
    private readonly TableUISizes ui;

    /// <summary>
    /// Running scores, passed by reference to the board, which updates them when a hand is scored
    /// or after an All Fives move.
    /// </summary>
    public int you;
    public int opponent;
    /// <summary>
    /// Number of the hand in play, from 1, whereas hands counts finished ones. It rises only when
    /// the game goes on, so after a fresh PlayGame both hold the same number.
    /// </summary>
    public int handCount = 1;
    public int hands;
    public int moves;

    // An All Fives move reached the target: the game ends on the spot, without scoring the hand.
    private bool reachedMidHand;

    /// <summary>Called on the live board after every move (for save and restore checks).</summary>
    public Action<DominoBoard, CoreGame>? afterMove;

    public CoreGame(int rules, int seats, int seed)
    {
        this.rules = rules;
        this.seats = seats;
        random = new Random(seed);
        ui = TableLayout.SetUISizes(540, 960, false, seats);
    }

    /// <summary>
    /// For callers to compare with. The loops here don't read it: the board's scoring calls report
    /// when the game is over.
    /// </summary>
    public int Target => rules == 2 ? 150 : 100;

    public void PlayGame()
    {
        int previousTurn = 0;
        while (true)
        {
            Assert.True(hands < 400, "the game does not end");
            var board = new DominoBoard(random.Next);
            board.ApplyUISizes(ui);
            board.StartNewHand(rules, seats);
            board.AssertInvariant();
            TurnAction action;
            // The board chooses the opener in the first hand and, under rules 2, in every hand.
            // Otherwise the turn carries on from the seat that held it when the last hand ended,
            // with NextTurn(true) as after an ordinary move.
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

            // Must be cleared before each hand, because PlayHand reads it after every draw to
            // learn whether the game is over.
            reachedMidHand = false;
            bool gameEnded = PlayHand(board, action);
            hands++;
            if (gameEnded)
            {
                return;
            }

            handCount++;
            previousTurn = board.playerTurn;
        }
    }

    /// <summary>Plays from <paramref name="action"/> to the end of the hand; true when the game ended.</summary>
    public bool PlayHand(DominoBoard board, TurnAction action)
    {
        for (int step = 0; ; step++)
        {
            // Counts dispatched actions, not single draws, which loop inside the draw methods.
            Assert.True(step < 500, "the hand does not end");
            switch (action)
            {
                case TurnAction.EndHand:
                    return board.ApplyHandResult(board.EndOfHand(), ref you, ref opponent);

                case TurnAction.ComputerPasses:
                case TurnAction.HumanPasses:
                    Assert.True(board.players[board.playerTurn].hasPassed);
                    action = board.NextTurn(true);
                    break;

                case TurnAction.ComputerDraws:
                    action = DrawComputer(board);
                    if (reachedMidHand)
                    {
                        return true;
                    }

                    break;

                case TurnAction.HumanDraws:
                    action = DrawHuman(board);
                    if (reachedMidHand)
                    {
                        return true;
                    }

                    break;

                case TurnAction.ComputerPlays:
                case TurnAction.HumanPlays:
                    if (Play(board))
                    {
                        return true;
                    }

                    action = board.NextTurn(true);
                    break;
            }
        }
    }

    private TurnAction DrawComputer(DominoBoard board)
    {
        while (true)
        {
            DrawStep step = board.OpponentDrawStep(out _);
            board.AssertInvariant();
            switch (step)
            {
                case DrawStep.CanPlay:
                    // EndHand is only a filler when Play returns true. PlayHand checks
                    // reachedMidHand before it dispatches again, so the unfinished hand is not
                    // scored.
                    return Play(board) ? TurnAction.EndHand : board.NextTurn(true);
                case DrawStep.BoneyardEmpty:
                    return board.NextTurn(true);
            }
        }
    }

    private TurnAction DrawHuman(DominoBoard board)
    {
        while (true)
        {
            // Needs a boneyard with tiles in it, since indexing an empty list throws. The loop
            // relies on DrawForSeatZero answering CanPlay or MustPass before that happens.
            int pick = board.boneyardDominoes[random.Next(board.boneyardDominoes.Count)];
            HumanDrawResult result = board.DrawForSeatZero(pick);
            board.AssertInvariant();
            switch (result)
            {
                case HumanDrawResult.CanPlay:
                    return Play(board) ? TurnAction.EndHand : board.NextTurn(true);
                case HumanDrawResult.MustPass:
                    return board.NextTurn(true);
                case HumanDrawResult.Ignored:
                    Assert.Fail("seat 0 could not draw a boneyard tile");
                    break;
            }
        }
    }

    // True when an All Fives move reached the target (the game ends at once).
    private bool Play(DominoBoard board)
    {
        // A play action promises that the seat has a fitting tile, so finding no move is a failure
        // and not a pass.
        Assert.True(board.TryGetComputerMove(out int id, out int connected));
        LayResult laid = board.PlayTile(board.playerTurn, id, connected);
        Assert.True(laid.laid);
        board.LayDominoesOnBoard();
        board.AdjustCamera(ui, 15);
        board.AssertInvariant();
        moves++;
        // Runs after the layout but before All Fives scoring, so the callback sees the new tile
        // while you and opponent still lack this move's points.
        afterMove?.Invoke(board, this);
        if (board.IsAllFives)
        {
            board.ScoreAllFivesMove(ref you, ref opponent, out bool reached);
            if (reached)
            {
                reachedMidHand = true;
                return true;
            }
        }

        return false;
    }
}

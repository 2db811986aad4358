namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>What the table does next after <see cref="DominoBoard.NextTurn"/>.</summary>
public enum TurnAction
{
    /// <summary>The last mover has no tiles left or every seat has passed: run the end of the hand.</summary>
    EndHand,

    /// <summary>A computer seat has a move: wait 1 s, then play <see cref="DominoBoard.TryGetComputerMove"/>.</summary>
    ComputerPlays,

    /// <summary>A computer seat is stuck with tiles in the boneyard: it draws (hint key 23).</summary>
    ComputerDraws,

    /// <summary>A computer seat is stuck and cannot draw: hint key 3, wait 1 s, next turn. Its pass is recorded.</summary>
    ComputerPasses,

    /// <summary>Seat 0 has a move: arm the reminder and wait for a drag.</summary>
    HumanPlays,

    /// <summary>Seat 0 is stuck with tiles in the boneyard: open the boneyard panel (hint key 5).</summary>
    HumanDraws,

    /// <summary>Seat 0 is stuck and cannot draw: hint key 2, wait 1 s, next turn. Its pass is recorded.</summary>
    HumanPasses,
}

/// <summary>One step of a computer seat drawing from the boneyard.</summary>
public enum DrawStep
{
    /// <summary>The seat now has a move: play it at once.</summary>
    CanPlay,

    /// <summary>A tile was drawn (fly it to the hand, wait 0.5 s, step again).</summary>
    Drew,

    /// <summary>Still stuck and the boneyard is empty: the seat passes, next turn.</summary>
    BoneyardEmpty,
}

/// <summary>The outcome of seat 0 touching a boneyard tile.</summary>
public enum HumanDrawResult
{
    /// <summary>Not seat 0's turn, or the tile is not in the boneyard: nothing happened.</summary>
    Ignored,

    /// <summary>The drawn tile gives a move: close the panel, seat 0 drags.</summary>
    CanPlay,

    /// <summary>No move yet and tiles remain: the panel stays open.</summary>
    DrawAgain,

    /// <summary>No move and the boneyard is empty: hint key 2, close the panel, next turn. The pass is recorded.</summary>
    MustPass,
}

public sealed partial class DominoBoard
{
    /// <summary>
    /// Starts a turn: ends the hand when the last mover has emptied its hand or every seat has
    /// passed; otherwise moves on to the next seat when <paramref name="increment"/> is set,
    /// builds its legal moves and says whether it plays, draws or passes (recording passes).
    /// </summary>
    public TurnAction NextTurn(bool increment)
    {
        if (players.Length == 0)
        {
            return TurnAction.EndHand;
        }

        if ((uint)playerTurn >= (uint)players.Length)
        {
            playerTurn = 0;
        }

        if (players[playerTurn].dominoes_in_hand == 0 || AllPassed())
        {
            return TurnAction.EndHand;
        }

        if (increment)
        {
            playerTurn++;
            if (playerTurn == playerCount)
            {
                playerTurn = 0;
            }
        }

        BuildListOfPossibleMoves();
        PlayerManager seat = players[playerTurn];
        bool computer = playerTurn != 0;
        if (!HasLegalMove)
        {
            NoteStuck();
            if (gameHasBoneyard && boneyardDominoes.Count > 0)
            {
                return computer ? TurnAction.ComputerDraws : TurnAction.HumanDraws;
            }

            seat.hasPassed = true;
            return computer ? TurnAction.ComputerPasses : TurnAction.HumanPasses;
        }

        seat.hasPassed = false;
        return computer ? TurnAction.ComputerPlays : TurnAction.HumanPlays;
    }

    /// <summary>Every seat passed on its last turn: the hand is blocked.</summary>
    public bool AllPassed()
    {
        if (players.Length == 0)
        {
            return false;
        }

        foreach (PlayerManager player in players)
        {
            if (!player.hasPassed)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// One step of a computer seat's draw loop: play when a move exists, pass when the boneyard is
    /// empty, else draw the tile at a random boneyard index and rebuild the moves.
    /// </summary>
    public DrawStep OpponentDrawStep(out int drawnId)
    {
        drawnId = -1;
        PlayerManager seat = players[playerTurn];
        if (HasLegalMove)
        {
            seat.hasPassed = false;
            return DrawStep.CanPlay;
        }

        if (boneyardDominoes.Count == 0)
        {
            seat.hasPassed = true;
            return DrawStep.BoneyardEmpty;
        }

        drawnId = boneyardDominoes[NextIndex(boneyardDominoes.Count)];
        GiveTile(playerTurn, drawnId);
        BuildListOfPossibleMoves();
        if (!HasLegalMove)
        {
            NoteKeptDraw();
        }

        return DrawStep.Drew;
    }

    /// <summary>Seat 0 takes the boneyard tile it touched.</summary>
    public HumanDrawResult DrawForSeatZero(int id)
    {
        if (playerTurn != 0 || players.Length == 0 || !GiveTile(0, id))
        {
            return HumanDrawResult.Ignored;
        }

        BuildListOfPossibleMoves();
        if (HasLegalMove)
        {
            players[0].hasPassed = false;
            return HumanDrawResult.CanPlay;
        }

        NoteKeptDraw();

        if (boneyardDominoes.Count == 0)
        {
            players[0].hasPassed = true;
            return HumanDrawResult.MustPass;
        }

        return HumanDrawResult.DrawAgain;
    }
}

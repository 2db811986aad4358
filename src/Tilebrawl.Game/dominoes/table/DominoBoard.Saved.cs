namespace Tilebrawl.Game.Dominoes.Table;

public sealed partial class DominoBoard
{
    /// <summary>
    /// Puts a read record on this table for the rule set <paramref name="rules"/>: seats from its
    /// seat count (else <paramref name="currentPlayerCount"/>), rules, the seat to move; then
    /// either the hand in progress (tiles re-laid in order, hands given, the other tiles
    /// reshuffled into the boneyard, board laid out) or a fresh deal. A refused record gets a
    /// fresh deal too. Score members are not touched here: apply them with
    /// <see cref="SavedGameRecord.ApplyScores"/>, which keeps the valid ones of a refused record.
    /// </summary>
    public RestoreOutcome Restore(SavedGameRecord record, int rules, int currentPlayerCount)
    {
        InstantiateDominoes();
        InstantiatePlayers(record.playercount ?? currentPlayerCount);
        SetRules(rules);
        playerTurn = record.turn is int turn && turn < playerCount ? turn : 0;

        if (record.IsValid && record.players != null)
        {
            if (SavedGame.ApplyHand(this, record) == null)
            {
                ShuffleBoneyard();
                LayDominoesOnBoard();
                return RestoreOutcome.Restored;
            }

            // Cannot happen after a successful read; start clean rather than keep half a board.
            InstantiateDominoes();
            InstantiatePlayers(playerCount);
        }

        DistributeStartDominoes();
        return record.IsValid ? RestoreOutcome.BetweenHands : RestoreOutcome.Refused;
    }
}

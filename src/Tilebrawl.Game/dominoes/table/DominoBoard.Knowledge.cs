namespace Tilebrawl.Game.Dominoes.Table;

// What every seat can tell about the others' hands from the table alone. A seat that had to draw or pass held no tile
// that fitted the board at that moment; tiles it drew and kept in that same turn did not fit either (otherwise it
// would have stopped drawing). A tile kept from a later draw is only known not to fit the board of that later turn,
// so a kept draw narrows the record to the latest stuck board instead of adding to it.
public sealed partial class DominoBoard
{
    // Bit t set in entry s: seat s cannot hold tile t. Public knowledge; never built from a hidden hand.
    private uint[] cannotHold = new uint[4];

    // The tiles that fitted the board when the seat to play became stuck this turn.
    private uint stuckFits;

    /// <summary>Tiles (bit per id) that seat <paramref name="seat"/> is known not to hold from its draws and passes.</summary>
    public uint CannotHold(int seat) => (uint)seat < (uint)cannotHold.Length ? cannotHold[seat] : 0u;

    /// <summary>Bit per id of the tiles in a seat's hand.</summary>
    public uint HandMask(int seat)
    {
        uint mask = 0;
        if ((uint)seat < (uint)players.Length)
        {
            foreach (int id in players[seat].idsInHand)
            {
                mask |= 1u << id;
            }
        }

        return mask;
    }

    /// <summary>Bit per id of the laid tiles.</summary>
    public uint LaidMask => laidMask;

    private void ResetKnowledge()
    {
        cannotHold = new uint[Math.Max(4, players.Length)];
        stuckFits = 0;
    }

    /// <summary>Tiles off the board that some laid tile would accept now.</summary>
    private uint FittingTiles()
    {
        uint fits = 0;
        for (int t = 0; t < TileCount; t++)
        {
            if ((laidMask & (1u << t)) != 0)
            {
                continue;
            }

            foreach (int laid in layed_ids)
            {
                if (CanJoin(t, laid))
                {
                    fits |= 1u << t;
                    break;
                }
            }
        }

        return fits;
    }

    // The seat to play has no move: nothing it holds fits.
    private void NoteStuck()
    {
        stuckFits = layed_ids.Count == 0 ? 0u : FittingTiles();
        cannotHold[playerTurn] |= stuckFits;
    }

    // The seat drew a tile and still has no move, so it keeps it: older knowledge may not hold for that tile.
    private void NoteKeptDraw() => cannotHold[playerTurn] = stuckFits;
}

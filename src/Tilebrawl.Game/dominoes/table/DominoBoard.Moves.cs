namespace Tilebrawl.Game.Dominoes.Table;

public sealed partial class DominoBoard
{
    /// <summary>
    /// Puts tile <paramref name="id"/> on the board joined to the laid tile
    /// <paramref name="connected_id"/>, or as the first tile when it is −1. Records the joint on
    /// both tiles and makes the first double of an All Fives hand the spinner. Does not place the
    /// tile (run <see cref="LayDominoesOnBoard"/>) and does not take it from a hand.
    /// Refused, with nothing changed, for an unknown or already laid tile, a partner that is not
    /// on the board, or a second "first tile".
    /// </summary>
    public LayResult LayDomino(int id, int connected_id)
    {
        if (!DominoIds.IsValid(id) || IsLaid(id))
        {
            return default;
        }

        bool first = connected_id == -1;
        if (first ? layed_ids.Count != 0 : !IsLaid(connected_id))
        {
            return default;
        }

        DominoManager tile = dominoes[id];
        layed_ids.Add(id);
        laidMask |= 1u << id;

        if (first)
        {
            tile.layed_id = 0;
            tile.connected_count = 0;
        }
        else
        {
            DominoManager partner = dominoes[connected_id];
            layed_increment_id++;
            tile.layed_id = layed_increment_id;
            tile.first_connected_id = connected_id;
            int v = JointValue(tile, partner);
            partner.connected_dominoes[id] = v;
            tile.connected_dominoes[connected_id] = v;
            tile.connected_count = 1;
            partner.connected_count++;
        }

        bool posed = false;
        if (gameHasSpinner && !spinnerPosed && tile.isDouble())
        {
            tile.isSpinner = true;
            spinnerPosed = true;
            posed = true;
        }

        return new LayResult(true, 2 * layed_increment_id, posed);
    }

    /// <summary>
    /// The pip value at which <paramref name="tile"/> would join the laid tile
    /// <paramref name="partner"/>: a double joins at its own value; a double partner at its
    /// value; else at the partner's end that is still free; a first tile with nothing joined at
    /// values[0] if the new tile carries it, otherwise at values[1].
    /// </summary>
    public static int JointValue(DominoManager tile, DominoManager partner)
    {
        if (tile.isDouble())
        {
            return tile.values[0];
        }

        if (partner.isDouble())
        {
            return partner.values[0];
        }

        if (partner.HasJointAt(partner.values[0]))
        {
            return partner.values[1];
        }

        if (partner.HasJointAt(partner.values[1]))
        {
            return partner.values[0];
        }

        return tile.Carries(partner.values[0]) ? partner.values[0] : partner.values[1];
    }

    /// <summary>The joint value of hand tile <paramref name="id"/> on laid tile <paramref name="laidId"/>.</summary>
    public int JointValue(int id, int laidId) => JointValue(dominoes[id], dominoes[laidId]);

    /// <summary>
    /// Whether hand tile <paramref name="id"/> may join the laid tile <paramref name="laidId"/>:
    /// a non-double accepts a tile carrying one of its free ends (both ends used → refused);
    /// an ordinary double takes two joints in all, the spinner four.
    /// </summary>
    public bool CanJoin(int id, int laidId)
    {
        if (!DominoIds.IsValid(id) || !IsLaid(laidId))
        {
            return false;
        }

        DominoManager laid = dominoes[laidId];
        if (!laid.isDouble())
        {
            if (laid.connected_count > 1)
            {
                return false;
            }

            for (int end = 0; end < 2; end++)
            {
                int v = laid.values[end];
                if (DominoIds.Carries(id, v) && !laid.HasJointAt(v))
                {
                    return true;
                }
            }

            return false;
        }

        return DominoIds.Carries(id, laid.values[0])
            && ((laid.isSpinner && laid.connected_count < 4) || laid.connected_count <= 1);
    }

    /// <summary>
    /// Rebuilds <see cref="possibleMoves"/> for the seat <see cref="playerTurn"/>: for each hand
    /// tile in hand order, the laid tiles it may join in laying order ([−1] on an empty board).
    /// Tiles without a place get no entry. The hand tint reads <see cref="IsPlayable"/>.
    /// </summary>
    public void BuildListOfPossibleMoves()
    {
        possibleMoves.Clear();
        if ((uint)playerTurn >= (uint)players.Length)
        {
            return;
        }

        List<int> hand = players[playerTurn].idsInHand;
        for (int i = 0; i < hand.Count; i++)
        {
            int h = hand[i];
            if (!DominoIds.IsValid(h))
            {
                continue;
            }

            List<int> list = possibleMoves.Begin(h);
            if (layed_ids.Count == 0)
            {
                list.Add(-1);
            }
            else
            {
                for (int j = 0; j < layed_ids.Count; j++)
                {
                    int laid = layed_ids[j];
                    if (CanJoin(h, laid))
                    {
                        list.Add(laid);
                    }
                }
            }

            possibleMoves.Commit(h);
        }
    }

    /// <summary>Whether a hand tile of the seat to play has a place (white tint) or not (grey).</summary>
    public bool IsPlayable(int id) => possibleMoves.ContainsKey(id);

    /// <summary>The seat to play has at least one legal move.</summary>
    public bool HasLegalMove => possibleMoves.Count > 0;

    /// <summary>
    /// The computer's move: the first playable tile in hand order, on the earliest laid tile that
    /// accepts it. No other preference, in any rule set.
    /// </summary>
    public bool TryGetComputerMove(out int id, out int connected_id)
    {
        if (possibleMoves.Count == 0)
        {
            id = -1;
            connected_id = -1;
            return false;
        }

        id = possibleMoves.KeyAt(0);
        connected_id = possibleMoves[id][0];
        return true;
    }

    /// <summary>
    /// Plays a tile of <paramref name="seat"/>: <see cref="LayDomino"/> and takes it out of the
    /// hand. Refused unless it is that seat's turn, the tile is in its hand and the move is in
    /// <see cref="possibleMoves"/> (build them first). The caller then runs the layout.
    /// </summary>
    public LayResult PlayTile(int seat, int id, int connected_id)
    {
        if (seat != playerTurn || (uint)seat >= (uint)players.Length
            || !players[seat].idsInHand.Contains(id)
            || !possibleMoves[id].Contains(connected_id))
        {
            return default;
        }

        LayResult result = LayDomino(id, connected_id);
        if (result.laid)
        {
            players[seat].RemoveFromHand(id);
        }

        return result;
    }
}

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>The outcome of <see cref="DominoBoard.LayDomino"/>.</summary>
/// <param name="laid">False when the call was refused (unknown or already laid tile, partner not on the board); nothing changed then.</param>
/// <param name="bodySortingOrder">Sorting order of the tile body; faces and details go one above.</param>
/// <param name="spinnerPosed">This tile just became the spinner (show hint key 4).</param>
public readonly record struct LayResult(bool laid, int bodySortingOrder, bool spinnerPosed)
{
    public int faceSortingOrder => bodySortingOrder + 1;
}

/// <summary>Who moves first in a fresh hand, and the hint that explains why (key 0 or 8).</summary>
public readonly record struct StarterDecision(int seat, int hintKey, int decidingTile, bool decidedByDouble);

/// <summary>
/// The dominoes table without its scene: the 28 tiles, the seats, the boneyard, the board graph
/// and the rules. The table controller calls it and draws what it says; tests drive it alone.
/// Nothing here throws on bad input: refused calls leave the state as it was.
/// </summary>
public sealed partial class DominoBoard
{
    public const int TileCount = DominoIds.Count;

    /// <summary>The 28 tiles, indexed by id.</summary>
    public readonly DominoManager[] dominoes = new DominoManager[TileCount];

    /// <summary>Ids of the laid tiles in laying order; entry 0 is the first tile.</summary>
    public readonly List<int> layed_ids = new(TileCount);

    /// <summary>Number of tiles laid after the first one.</summary>
    public int layed_increment_id;

    public bool spinnerPosed;

    /// <summary>Legal moves of the seat <see cref="playerTurn"/>, rebuilt by <see cref="BuildListOfPossibleMoves"/>.</summary>
    public readonly MoveMap possibleMoves = new();

    public PlayerManager[] players = [];

    public int playerCount = 2;

    /// <summary>Undealt tiles, in shuffled order once the deal is over.</summary>
    public readonly List<int> boneyardDominoes = new(TileCount);

    /// <summary>Seat whose turn it is (0 = the human).</summary>
    public int playerTurn;

    /// <summary>The rule set the flags were set from (0 Draw, 1 Block, 2 All Fives).</summary>
    public int gameType;

    public int startDominoCount = 7;
    public bool gameHasBoneyard = true;
    public bool gameHasSpinner = true;
    public int pointsTarget;

    private readonly Func<int, int> nextInt;

    // Bit i set: tile i is on the board. Keeps "is it laid" checks free of list scans.
    private uint laidMask;

    /// <param name="nextInt">Uniform random integer in [0, n) for a given n; the game's seeded source.</param>
    public DominoBoard(Func<int, int> nextInt)
    {
        this.nextInt = nextInt;
        for (int id = 0; id < TileCount; id++)
        {
            dominoes[id] = new DominoManager(id);
        }

        InstantiateDominoes();
    }

    /// <summary>All 28 tiles off the board and, in id order, in the boneyard; the board is empty.</summary>
    public void InstantiateDominoes()
    {
        foreach (DominoManager domino in dominoes)
        {
            domino.ResetBoardState();
        }

        layed_ids.Clear();
        layed_increment_id = 0;
        spinnerPosed = false;
        laidMask = 0;
        possibleMoves.Clear();
        allFivesEndsToAnimate.Clear();
        lastOpenEndsTotal = 0;
        boneyardDominoes.Clear();
        for (int id = 0; id < TileCount; id++)
        {
            boneyardDominoes.Add(id);
        }
    }

    /// <summary>
    /// One seat per player. The table has two or four seats; any other count is taken as two,
    /// because the deal and the teams are defined for those only.
    /// </summary>
    public void InstantiatePlayers(int count)
    {
        playerCount = count == 4 ? 4 : 2;
        players = new PlayerManager[playerCount];
        for (int seat = 0; seat < playerCount; seat++)
        {
            players[seat] = new PlayerManager(seat);
        }

        ResetKnowledge();

        if ((uint)playerTurn >= (uint)playerCount)
        {
            playerTurn = 0;
        }
    }

    /// <summary>Sets the rule flags for <paramref name="rules"/> and the current seat count.</summary>
    public void SetRules(int rules)
    {
        // Five tiles each at four seats, seven at two (a reused board must not keep the five).
        startDominoCount = playerCount > 2 ? 5 : 7;

        switch (rules)
        {
            case 0:
                gameHasBoneyard = true;
                gameHasSpinner = false;
                pointsTarget = 100;
                break;
            case 1:
                gameHasBoneyard = false;
                gameHasSpinner = false;
                pointsTarget = 100;
                break;
            case 2:
                gameHasBoneyard = true;
                gameHasSpinner = true;
                pointsTarget = 150;
                break;
            default:
                return;
        }

        gameType = rules;
    }

    /// <summary>A fresh hand in one call: tiles, seats, rules and the deal.</summary>
    public void StartNewHand(int rules, int seats)
    {
        InstantiateDominoes();
        InstantiatePlayers(seats);
        SetRules(rules);
        DistributeStartDominoes();
    }

    /// <summary>True when All Fives scoring applies.</summary>
    public bool IsAllFives => gameType == 2;

    public bool IsLaid(int id) => DominoIds.IsValid(id) && (laidMask & (1u << id)) != 0;

    /// <summary>A seat is on your side when it is seat 0 (two players) or seat 0 or 1 (four players).</summary>
    public bool IsYourSide(int seat) => playerCount == 4 ? seat is 0 or 1 : seat == 0;

    /// <summary>Uniform index in [0, n); a source that answers outside the range is folded back into it.</summary>
    internal int NextIndex(int n)
    {
        int r = nextInt(n);
        if ((uint)r >= (uint)n)
        {
            r %= n;
            if (r < 0)
            {
                r += n;
            }
        }

        return r;
    }

    /// <summary>
    /// The deal: <see cref="startDominoCount"/> passes, one tile per seat per pass in seat order,
    /// each from a uniformly random index of the boneyard; then the boneyard is shuffled.
    /// The table creates one hand image per given tile, in the order of each seat's <c>idsInHand</c>.
    /// </summary>
    public void DistributeStartDominoes()
    {
        for (int pass = 0; pass < startDominoCount; pass++)
        {
            for (int seat = 0; seat < playerCount; seat++)
            {
                if (boneyardDominoes.Count == 0)
                {
                    break;
                }

                GiveTile(seat, boneyardDominoes[NextIndex(boneyardDominoes.Count)]);
            }
        }

        ShuffleBoneyard();
    }

    /// <summary>Moves a boneyard tile into a seat's hand. False (and no change) when the seat or the tile is not there.</summary>
    public bool GiveTile(int seat, int id)
    {
        if ((uint)seat >= (uint)players.Length || !boneyardDominoes.Remove(id))
        {
            return false;
        }

        players[seat].DistributeDomino(id);
        return true;
    }

    /// <summary>Fisher–Yates: for n from the count down to 2, swap entry n − 1 with a random entry below n.</summary>
    public void ShuffleBoneyard()
    {
        for (int n = boneyardDominoes.Count; n >= 2; n--)
        {
            int r = NextIndex(n);
            (boneyardDominoes[r], boneyardDominoes[n - 1]) = (boneyardDominoes[n - 1], boneyardDominoes[r]);
        }
    }

    /// <summary>
    /// Picks the first mover of a fresh hand: the highest double among each seat's first
    /// <see cref="startDominoCount"/> tiles, else the heaviest tile; ties keep the earlier find
    /// (lower seat, then earlier in hand). Sets <see cref="playerTurn"/>.
    /// </summary>
    public StarterDecision DecideWhichPlayerStarts()
    {
        playerTurn = 0;
        if (players.Length == 0 || players[0].idsInHand.Count == 0)
        {
            return new StarterDecision(0, 8, -1, false);
        }

        int best = players[0].idsInHand[0];
        bool bestIsDouble = DominoIds.IsDouble(best);
        for (int seat = 0; seat < players.Length; seat++)
        {
            List<int> hand = players[seat].idsInHand;
            int n = Math.Min(startDominoCount, hand.Count);
            for (int k = 0; k < n; k++)
            {
                int candidate = hand[k];
                bool candidateIsDouble = DominoIds.IsDouble(candidate);
                bool better =
                    (candidateIsDouble && bestIsDouble && DominoIds.Low(candidate) > DominoIds.Low(best))
                    || (candidateIsDouble && !bestIsDouble)
                    || (!candidateIsDouble && !bestIsDouble && DominoIds.Pips(candidate) > DominoIds.Pips(best));
                if (better)
                {
                    best = candidate;
                    bestIsDouble = candidateIsDouble;
                    playerTurn = seat;
                }
            }
        }

        return new StarterDecision(playerTurn, bestIsDouble ? 0 : 8, best, bestIsDouble);
    }

    /// <summary>
    /// Checks that every tile is in exactly one place (laid, in one hand, or in the boneyard),
    /// that every joint is recorded on both tiles with the same value, and that the counters
    /// match the lists. Returns null when all holds, else what is wrong.
    /// </summary>
    public string? CheckInvariant()
    {
        uint seen = 0;
        int total = 0;
        string? fault = null;

        void Mark(int id, string where)
        {
            total++;
            if (!DominoIds.IsValid(id))
            {
                fault ??= $"{where} holds the unknown tile id {id}";
                return;
            }

            uint bit = 1u << id;
            if ((seen & bit) != 0)
            {
                fault ??= $"tile {DominoIds.Describe(id)} is in two places (again in {where})";
            }

            seen |= bit;
        }

        foreach (int id in layed_ids)
        {
            Mark(id, "the board");
        }

        foreach (PlayerManager player in players)
        {
            foreach (int id in player.idsInHand)
            {
                Mark(id, $"seat {player.player_id}");
            }

            if (player.dominoes_in_hand != player.idsInHand.Count)
            {
                fault ??= $"seat {player.player_id} counts {player.dominoes_in_hand} tiles but holds {player.idsInHand.Count}";
            }
        }

        foreach (int id in boneyardDominoes)
        {
            Mark(id, "the boneyard");
        }

        if (fault != null)
        {
            return fault;
        }

        if (total != TileCount)
        {
            return $"{total} tiles are accounted for instead of {TileCount}";
        }

        uint laid = 0;
        foreach (int id in layed_ids)
        {
            laid |= 1u << id;
        }

        if (laid != laidMask)
        {
            return "the laid-tile mask disagrees with the board list";
        }

        foreach (int id in layed_ids)
        {
            DominoManager tile = dominoes[id];
            if (tile.connected_count != tile.connected_dominoes.Count)
            {
                return $"tile {tile} counts {tile.connected_count} joints but records {tile.connected_dominoes.Count}";
            }

            foreach (KeyValuePair<int, int> joint in tile.connected_dominoes)
            {
                if (!IsLaid(joint.Key)
                    || !dominoes[joint.Key].connected_dominoes.TryGetValue(id, out int back)
                    || back != joint.Value)
                {
                    return $"the joint of {tile} with {DominoIds.Describe(joint.Key)} is not recorded on both tiles";
                }
            }
        }

        return null;
    }
}

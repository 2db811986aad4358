namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>One seat of the table for one hand.</summary>
public sealed record class PlayerManager
{
    public int player_id;

    /// <summary>Every tile given to this seat this hand, in order.</summary>
    public readonly List<int> receivedIds = new(28);

    /// <summary>Tiles now in the hand, in the order received.</summary>
    public readonly List<int> idsInHand = new(28);

    public int dominoes_received;
    public int dominoes_in_hand;

    /// <summary>The seat passed on its last turn.</summary>
    public bool hasPassed;

    public PlayerManager(int player_id)
    {
        this.player_id = player_id;
    }

    public void DistributeDomino(int domino_id)
    {
        receivedIds.Add(domino_id);
        idsInHand.Add(domino_id);
        dominoes_received++;
        dominoes_in_hand++;
    }

    /// <summary>Takes a played tile out of the hand; <see cref="receivedIds"/> keeps it.</summary>
    public bool RemoveFromHand(int domino_id)
    {
        if (!idsInHand.Remove(domino_id))
        {
            return false;
        }

        dominoes_in_hand--;
        return true;
    }

    /// <summary>The sum of the pip counts of the tiles in hand.</summary>
    public int HandPips()
    {
        int sum = 0;
        foreach (int id in idsInHand)
        {
            sum += DominoIds.Pips(id);
        }

        return sum;
    }
}

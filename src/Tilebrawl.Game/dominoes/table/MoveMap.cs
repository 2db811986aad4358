namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// The legal moves of the seat to play: hand tile id → laid tile ids it may join (−1 = may be
/// laid as the first tile). Keys keep hand order and each list keeps laying order; the computer
/// seats take the first of each, so the order is part of the rules. The lists are reused from
/// build to build, so a rebuild does not allocate.
/// </summary>
public sealed class MoveMap
{
    private static readonly List<int> empty = [];

    private readonly List<int> keys = new(DominoIds.Count);
    private readonly List<int>[] targets = new List<int>[DominoIds.Count];
    private readonly bool[] present = new bool[DominoIds.Count];

    public MoveMap()
    {
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = new List<int>(4);
        }
    }

    /// <summary>Number of playable hand tiles.</summary>
    public int Count => keys.Count;

    /// <summary>The playable hand tiles, in hand order.</summary>
    public IReadOnlyList<int> Keys => keys;

    /// <summary>The index-th playable hand tile.</summary>
    public int KeyAt(int index) => keys[index];

    public bool ContainsKey(int id) => DominoIds.IsValid(id) && present[id];

    /// <summary>The laid tiles <paramref name="id"/> may join, in laying order; empty when it has none.</summary>
    public IReadOnlyList<int> this[int id] => ContainsKey(id) ? targets[id] : empty;

    public bool TryGetValue(int id, out IReadOnlyList<int> list)
    {
        list = this[id];
        return list.Count > 0;
    }

    internal void Clear()
    {
        foreach (int key in keys)
        {
            present[key] = false;
            targets[key].Clear();
        }

        keys.Clear();
    }

    /// <summary>A cleared list to fill for <paramref name="id"/>; commit it with <see cref="Commit"/>.</summary>
    internal List<int> Begin(int id)
    {
        List<int> list = targets[id];
        list.Clear();
        return list;
    }

    internal void Commit(int id)
    {
        if (!present[id] && targets[id].Count > 0)
        {
            present[id] = true;
            keys.Add(id);
        }
    }
}

using System.Runtime.CompilerServices;
using Tilebrawl.Game.Dominoes.Table;

namespace Tilebrawl.Game.Tests.Dominoes;

/// <summary>Small builders for hand-made boards.</summary>
internal static class Kit
{
    public static int T(int a, int b) => DominoIds.IdOf(a, b);

    /// <summary>An empty board of the rule set with the seats made and every tile in the boneyard.</summary>
    public static DominoBoard Board(int rules, int seats = 2, int seed = 1)
    {
        var random = new Random(seed);
        var board = new DominoBoard(random.Next);
        board.InstantiatePlayers(seats);
        board.SetRules(rules);
        return board;
    }

    /// <summary>Lays (a,b) on the tile (ca,cb), or first when no partner is given, and takes it out of the boneyard.</summary>
    public static DominoManager Lay(this DominoBoard board, int a, int b, int ca = -1, int cb = -1)
    {
        int id = T(a, b);
        int connected = ca < 0 ? -1 : T(ca, cb);
        Assert.True(board.LayDomino(id, connected).laid, $"[{a},{b}] on {connected}");
        board.boneyardDominoes.Remove(id);
        return board.dominoes[id];
    }

    public static void Give(this DominoBoard board, int seat, params (int a, int b)[] tiles)
    {
        foreach ((int a, int b) in tiles)
        {
            Assert.True(board.GiveTile(seat, T(a, b)));
        }
    }

    public static void AssertInvariant(this DominoBoard board)
    {
        string? fault = board.CheckInvariant();
        Assert.True(fault == null, fault);
    }

    /// <summary>The grid centre of the tile's half that shows <paramref name="value"/>.</summary>
    public static GridPoint HalfWith(this DominoManager tile, int value) =>
        tile.values[0] == value ? tile.bottom_pos : tile.top_pos;

    public static TableUISizes Portrait(int seats = 2) => TableLayout.SetUISizes(540, 960, false, seats);
}

/// <summary>Reads a fixture from the test output, or from beside this file when it was not copied.</summary>
internal static class Fixture
{
    public static string Read(string name, [CallerFilePath] string here = "")
    {
        string copied = Path.Combine(AppContext.BaseDirectory, "Dominoes", "Fixtures", name);
        if (File.Exists(copied))
        {
            return File.ReadAllText(copied);
        }

        return File.ReadAllText(Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name));
    }
}

using System.Numerics;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Tests.Table;

namespace Tilebrawl.Game.Tests.Dominoes;

public class OpponentTests
{
    /// <summary>
    /// Games recorded from the table and the core before the computer had levels: the default level must replay them
    /// hand for hand (table) and tile for tile (core).
    /// </summary>
    [Fact]
    public void Easy_replays_the_games_recorded_before_the_levels_existed()
    {
        var lines = Fixture.Read("easy-games-recorded.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var checkedGames = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var head = lines[i].Split(' ');
            if (head[0] == "TABLE")
            {
                var expected = lines.Skip(i + 1).TakeWhile(l => l.StartsWith("Autoplay:", StringComparison.Ordinal)).ToList();
                var run = new TableRun(int.Parse(head[1]), int.Parse(head[3]), int.Parse(head[2]), autoplayGames: 1);
                run.Until(() => run.Host.Engine.QuitRequested, "the end of the game", maxFrames: 2_000_000);
                var hands = run.Host.Log.Lines.Select(l => l.Message).Where(l => l.StartsWith("Autoplay: ", StringComparison.Ordinal) && l.Contains(" hand ")).ToList();
                Assert.Equal(expected, hands);
                checkedGames++;
            }
            else if (head[0] == "CORE")
            {
                var game = new CoreGame(int.Parse(head[1]), int.Parse(head[2]), int.Parse(head[3]));
                var tiles = new System.Text.StringBuilder();
                game.afterMove = (b, _) => tiles.Append(b.layed_ids[^1]).Append(',');
                game.PlayGame();
                Assert.Equal(lines[i], $"CORE {head[1]} {head[2]} {head[3]} {game.you}-{game.opponent} hands {game.hands} moves {game.moves} {tiles}");
                checkedGames++;
            }
        }
        Assert.Equal(10, checkedGames);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(0, 4)]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    public void Every_level_plays_only_built_legal_moves_to_a_game_that_ends_on_the_target(int rules, int seats)
    {
        var levels = seats == 4
            ? new[] { Difficulty.Hard, Difficulty.Normal, Difficulty.Hard, Difficulty.Easy }
            : new[] { Difficulty.Hard, Difficulty.Normal };
        for (var seed = 1; seed <= 6; seed++)
        {
            var match = new DominoMatch(rules, seats, seed, seed % 2 == 0 ? levels : [.. levels.Reverse()]);
            var legal = new List<(int, int)>();
            match.beforeChoice = board =>
            {
                legal.Clear();
                foreach (var id in board.possibleMoves.Keys)
                {
                    legal.AddRange(board.possibleMoves[id].Select(l => (id, l)));
                }
            };
            match.afterMove = (board, seat, id) =>
            {
                var player = match.Player(seat);
                Assert.Equal(player.moveId, id);
                Assert.Contains((player.moveId, player.moveConnected), legal);
                board.AssertInvariant();
            };
            Assert.True(match.Play());
            Assert.Equal(match.Target, Math.Max(match.you, match.opponent));
            Assert.True(Math.Min(match.you, match.opponent) < match.Target);
        }
    }

    [Theory]
    [InlineData(2, 1, 6)] // All Fives: [1,6] on the 1 leaves 4 + 6 = 10 and scores; [4,6] on the 4 leaves 1 + 6 = 7.
    [InlineData(0, 4, 6)] // Draw: no points, so the heavier tile.
    [InlineData(1, 4, 6)] // Block: the same.
    public void Normal_takes_the_most_points_now_else_the_heaviest_tile(int rules, int a, int b)
    {
        var board = Kit.Board(rules);
        board.Lay(1, 4);
        board.Give(1, (0, 1), (1, 6), (4, 6));
        board.Give(0, (0, 0));
        board.playerTurn = 1;
        board.BuildListOfPossibleMoves();
        var player = new ComputerPlayer(Difficulty.Normal);
        Assert.True(player.Begin(board, 0, 0));
        Assert.Equal((Kit.T(a, b), Kit.T(1, 4)), (player.moveId, player.moveConnected));

        // Easy keeps the first playable tile in hand order.
        var easy = new ComputerPlayer(Difficulty.Easy);
        easy.Begin(board, 0, 0);
        Assert.Equal((Kit.T(0, 1), Kit.T(1, 4)), (easy.moveId, easy.moveConnected));
    }

    [Fact]
    public void Hard_chooses_the_same_move_whatever_the_tiles_it_cannot_see()
    {
        // Block, seat 1 to play with [3,5] and [4,6] on a lone [3,4]. If seat 0's last tile is [6,6], only [3,5]
        // wins (it leaves 5 and 4; seat 0 passes, seat 1 goes out with [4,6]); if it is [5,5], only [4,6] wins.
        // From seat 1's chair the two deals look the same, so it must play the same tile in both, and lose one of them.
        DominoBoard Deal(int hiddenTile)
        {
            var board = new DominoBoard(_ => 0);
            board.InstantiatePlayers(2);
            board.SetRules(1);
            board.Lay(3, 4);
            board.Give(1, (3, 5), (4, 6));
            Assert.True(board.GiveTile(0, hiddenTile));
            board.playerTurn = 1;
            board.BuildListOfPossibleMoves();
            return board;
        }

        (int id, int connected) Choice(int hiddenTile)
        {
            var hard = new ComputerPlayer(Difficulty.Hard);
            var board = Deal(hiddenTile);
            Assert.True(hard.Begin(board, 0, 0));
            Assert.True(hard.Think(int.MaxValue));
            return (hard.moveId, hard.moveConnected);
        }

        // Seat 1 takes the hand when it plays this tile first and seat 0 holds the hidden tile (played out with every
        // tile known).
        bool SeatOneWins(int hiddenTile, int first)
        {
            var board = Deal(hiddenTile);
            var h = new FastHand();
            h.LoadBoard(board, 0, 0);
            h.hands[0] = board.HandMask(0);
            h.hands[1] = board.HandMask(1);
            Span<int> moves = stackalloc int[32];
            if (!h.Act((first << 5) | Kit.T(3, 4)))
            {
                h.PlayOut(moves);
            }
            return h.opponentPoints > 0;
        }

        Assert.True(SeatOneWins(Kit.T(6, 6), Kit.T(3, 5)) && !SeatOneWins(Kit.T(6, 6), Kit.T(4, 6)));
        Assert.True(SeatOneWins(Kit.T(5, 5), Kit.T(4, 6)) && !SeatOneWins(Kit.T(5, 5), Kit.T(3, 5)));
        Assert.Equal(Choice(Kit.T(6, 6)), Choice(Kit.T(5, 5)));
        Assert.Equal(Choice(Kit.T(6, 6)), Choice(Kit.T(0, 1)));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(2, 4)]
    public void Hard_decisions_depend_only_on_what_the_seat_has_seen(int rules, int seats)
    {
        // Positions from real games; the hidden tiles (other hands and boneyard) are dealt again at random, keeping
        // every count, and the seat's choice must not move.
        var random = new Random(rules * 10 + seats);
        var positions = 0;
        var match = new DominoMatch(rules, seats, 77, Difficulty.Easy);
        match.beforeChoice = board =>
        {
            if (board.possibleMoves.Count < 2 || random.Next(3) != 0)
            {
                return;
            }
            var seat = board.playerTurn;
            var original = Choose(Rebuild(board, seat, null));
            var reshuffled = Choose(Rebuild(board, seat, random));
            Assert.Equal(original, reshuffled);
            positions++;
        };
        match.Play();
        Assert.True(positions >= 3, $"only {positions} positions");
    }

    [Theory]
    [InlineData(0, 2, 5)]
    [InlineData(1, 2, 6)]
    [InlineData(2, 2, 7)]
    [InlineData(2, 4, 8)]
    [InlineData(0, 4, 9)]
    public void The_quick_board_keeps_the_rules_of_the_table(int rules, int seats, int seed)
    {
        // The search plays hands out on its own small board; after every move of real games it must agree with the
        // table on the legal moves, the open-end total and, at the end of each hand, the score.
        var quick = new FastHand();
        var match = new DominoMatch(rules, seats, seed, Difficulty.Normal, Difficulty.Easy);
        match.beforeChoice = board =>
        {
            quick.LoadBoard(board, 0, 0);
            for (var s = 0; s < seats; s++)
            {
                quick.hands[s] = board.HandMask(s);
            }
            Span<int> moves = stackalloc int[128];
            var n = quick.Moves(board.playerTurn, moves);
            var expected = board.possibleMoves.Keys.SelectMany(id => board.possibleMoves[id].Select(l => (id << 5) | (l < 0 ? 31 : l))).Order();
            Assert.Equal(expected, moves[..n].ToArray().Order());
            foreach (var m in moves[..n].ToArray())
            {
                // What the quick board says a move leaves, against the table after really making it.
                var copy = Copy(board);
                copy.playerTurn = board.playerTurn;
                copy.BuildListOfPossibleMoves();
                Assert.True(copy.PlayTile(board.playerTurn, m >> 5, (m & 31) == 31 ? -1 : m & 31).laid);
                copy.CalculateAllFivesPoints(false, -1);
                Assert.Equal(copy.lastOpenEndsTotal, quick.TotalAfter(m));
                var after = new FastHand();
                after.CopyFrom(quick);
                after.Play(m);
                Assert.Equal(copy.lastOpenEndsTotal, after.OpenEndsTotal());
            }
        };
        var endings = 0;
        match.afterMove = (board, _, _) =>
        {
            if (board.players.Any(p => p.idsInHand.Count == 0))
            {
                var result = board.EndOfHand();
                quick.LoadBoard(board, 0, 0);
                for (var s = 0; s < seats; s++)
                {
                    quick.hands[s] = board.HandMask(s);
                }
                quick.ScoreEndOfHand();
                Assert.Equal(result.yourSideWon ? (result.points, 0) : (0, result.points), (Math.Min(quick.yourPoints, quick.target), Math.Min(quick.opponentPoints, quick.target)));
                endings++;
            }
        };
        Assert.True(match.Play());
        Assert.True(endings > 0);
    }

    private static (int, int) Choose(DominoBoard board)
    {
        var hard = new ComputerPlayer(Difficulty.Hard);
        Assert.True(hard.Begin(board, 10, 20));
        Assert.True(hard.Think(int.MaxValue));
        return (hard.moveId, hard.moveConnected);
    }

    // The same laid tiles (same joints, same order) and the seat's own hand; the other tiles kept where they are, or
    // dealt again at random with the same hand sizes. The copy's random source answers 0, so both searches share a seed.
    private static DominoBoard Rebuild(DominoBoard board, int seat, Random? reshuffle)
    {
        var copy = new DominoBoard(_ => 0);
        copy.InstantiatePlayers(board.playerCount);
        copy.SetRules(board.gameType);
        foreach (var id in board.layed_ids)
        {
            var tile = board.dominoes[id];
            Assert.True(copy.LayDomino(id, tile.layed_id == 0 ? -1 : tile.first_connected_id).laid);
            copy.boneyardDominoes.Remove(id);
        }
        var hidden = board.players.Where(p => p.player_id != seat).SelectMany(p => p.idsInHand).Concat(board.boneyardDominoes).ToList();
        if (reshuffle is not null)
        {
            hidden = [.. hidden.OrderBy(_ => reshuffle.Next())];
        }
        var at = 0;
        for (var s = 0; s < board.playerCount; s++)
        {
            var tiles = s == seat ? board.players[s].idsInHand : hidden.Skip(at).Take(board.players[s].idsInHand.Count).ToList();
            if (s != seat)
            {
                at += tiles.Count;
            }
            foreach (var id in tiles)
            {
                Assert.True(copy.GiveTile(s, id));
            }
            copy.players[s].hasPassed = board.players[s].hasPassed;
        }
        copy.playerTurn = seat;
        copy.BuildListOfPossibleMoves();
        return copy;
    }

    private static DominoBoard Copy(DominoBoard board) => Rebuild(board, board.playerTurn, null);
}

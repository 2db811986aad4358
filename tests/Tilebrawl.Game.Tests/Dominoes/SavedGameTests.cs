/*
 * Checks how a domino table is written to JSON text and brought back. SavedGame.SaveGame turns a
 * board into text, SavedGame.Read turns text into a SavedGameRecord with a status, and
 * DominoBoard.Restore either lays that record out or leaves a newly dealt hand. ApplyScores copies
 * the record's counters into the caller's variables, and Summarize makes the menu lines straight
 * from the text. Many cases edit one stored example by text replacement, so they depend on its
 * exact spelling and spacing. Tile ids count by low, then high value: 12 is [1,6], 10 is [1,4] and
 * 24 is [4,6].
 */
using System.Text.Json;
using Tilebrawl.Game.Dominoes.Table;
using static Tilebrawl.Game.Tests.Dominoes.Kit;

namespace Tilebrawl.Game.Tests.Dominoes;

public class SavedGameTests
{
    private static readonly DateTime SavedAt = new(2024, 3, 1, 18, 22, 5, DateTimeKind.Utc);

    /// <summary>
    /// The 3 in texts 35 to 37 holds the place of the count: one minute comes out as "Started 1
    /// minutes ago". The keys must be the ones SavedGame asks for, because Text answers an unknown
    /// key with an empty string.
    /// </summary>
    private static readonly Dictionary<int, string> English = new()
    {
        [33] = "You",
        [34] = "Opponent",
        [35] = "Started 3 days ago",
        [36] = "Started 3 minutes ago",
        [37] = "Started 3 hours ago",
    };

    private static string Text(int key) => English.TryGetValue(key, out string? text) ? text : "";

    private static string Example => Fixture.Read("saved-example.json").Trim();

    private static List<(string name, string value)> Members(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        // ToList has to run before the using block ends, since the elements cannot be read once
        // the document is disposed. Raw text keeps the quotes, so "2" and 2 count as different
        // values.
        return document.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetRawText())).ToList();
    }

    [Fact]
    public void The_example_record_restores_exactly()
    {
        SavedGameRecord record = SavedGame.Read(Example, 0);
        Assert.True(record.IsValid, record.refusal);

        var asked = new List<int>();
        var random = new Random(5);
        // Recording the bound of every request shows how many tiles were shuffled, which the final
        // order alone would not.
        var board = new DominoBoard(n =>
        {
            asked.Add(n);
            return random.Next(n);
        });
        // From here the list holds only what Restore itself asks for.
        asked.Clear();
        Assert.Equal(RestoreOutcome.Restored, board.Restore(record, 0, 2));

        Assert.Equal([12, 10, 24], board.layed_ids);
        // The later tile keeps the joint: 10 [1,4] hangs on 12 [1,6] by value 1, and 24 [4,6]
        // hangs on 10 by value 4.
        Assert.Equal((12, 1), (board.dominoes[10].first_connected_id, board.dominoes[10].connected_dominoes[12]));
        Assert.Equal((10, 4), (board.dominoes[24].first_connected_id, board.dominoes[24].connected_dominoes[10]));
        // The row grows to the left with halves 2 units apart. Tile 12 covers −1 and 1, tile 10
        // puts its 1 at −3 beside the 1 of tile 12, and tile 24 puts its 4 at −7 and ends at −9.
        Assert.Equal((new GridPoint(-1, 0), new GridPoint(1, 0)), (board.dominoes[12].bottom_pos, board.dominoes[12].top_pos));
        Assert.Equal((new GridPoint(-3, 0), new GridPoint(-5, 0)), (board.dominoes[10].bottom_pos, board.dominoes[10].top_pos));
        Assert.Equal((new GridPoint(-7, 0), new GridPoint(-9, 0)), (board.dominoes[24].bottom_pos, board.dominoes[24].top_pos));
        Assert.Equal([3, 22, 26, 27, 19], board.players[0].idsInHand);
        Assert.Equal([1, 8, 13, 17, 21, 5], board.players[1].idsInHand);
        Assert.Equal(1, board.playerTurn);
        // Three laid tiles and hands of five and six leave 28 − 14 = 14. They are sorted first
        // because their order depends on the random source.
        Assert.Equal(Enumerable.Range(0, 28).Except([12, 10, 24, 3, 22, 26, 27, 19, 1, 8, 13, 17, 21, 5]), board.boneyardDominoes.Order());
        Assert.Equal(Enumerable.Range(2, 13).Reverse(), asked); // the 14 left over were shuffled
        board.AssertInvariant();

        // The hand number and your score start different from the record, so the result proves
        // that they were overwritten.
        int hand = 1, you = 0, opponent = 0, seats = 2;
        record.ApplyScores(ref hand, ref you, ref opponent, ref seats);
        Assert.Equal((2, 15, 0, 2), (hand, you, opponent, seats));

        // The expected X is the middle of the row: (−9 + 1) / 2 = −4.
        CameraTarget camera = board.AdjustCamera(Portrait(), 15);
        Assert.Equal(-4f, camera.position.X); // framed on the extents x −9…1

        Assert.Equal(TurnAction.ComputerPlays, board.NextTurn(false)); // seat 1 moves first
        Assert.Equal(1, board.playerTurn);
    }

    [Fact]
    public void Saving_the_restored_example_again_gives_the_same_members_with_a_new_start_time()
    {
        var board = new DominoBoard(new Random(1).Next);
        board.Restore(SavedGame.Read(Example, 0), 0, 2);
        var now = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        string again = SavedGame.SaveGame(board, false, false, 2, 15, 0, now)!;

        List<(string name, string value)> before = Members(Example);
        List<(string name, string value)> after = Members(again);
        Assert.Equal(before.Select(m => m.name), after.Select(m => m.name)); // same members, same order
        // The start time is the first member and the only one allowed to differ, hence Skip(1).
        Assert.Equal(before.Skip(1), after.Skip(1));
        Assert.Equal(("started", "\"2025-01-02 03:04:05\""), after[0]);
    }

    [Fact]
    public void A_record_saved_after_the_hand_ended_restores_as_the_next_hand()
    {
        DominoBoard board = Board(2);
        board.StartNewHand(2, 2);
        board.playerTurn = 1;
        // The first flag says the hand is over: the tiles on the table and in the hands are left
        // out and the hand number is saved one higher, 3 becoming 4. The turn is kept, so the next
        // hand knows who begins.
        string text = SavedGame.SaveGame(board, true, false, 3, 40, 55, SavedAt)!;
        Assert.Equal("{\"started\":\"2024-03-01 18:22:05\",\"laid\":[],\"handcount\":\"4\",\"you\":\"40\",\"opponent\":\"55\",\"playercount\":\"2\",\"turn\":\"1\"}", text);

        SavedGameRecord record = SavedGame.Read(text, 2);
        Assert.True(record.IsValid);
        var fresh = new DominoBoard(new Random(3).Next);
        // With no hands in the record there is nothing to lay out, so Restore deals seven new
        // tiles per seat and takes over only the turn.
        Assert.Equal(RestoreOutcome.BetweenHands, fresh.Restore(record, 2, 2));
        Assert.Equal(1, fresh.playerTurn);
        Assert.All(fresh.players, p => Assert.Equal(7, p.dominoes_in_hand));
        fresh.AssertInvariant();
        Assert.Null(SavedGame.SaveGame(board, true, true, 3, 40, 55, SavedAt)); // a finished game is not saved
        Assert.Equal(["savedgame_0", "savedgame_1", "savedgame_2"], new[] { 0, 1, 2 }.Select(SavedGame.KeyFor));
    }

    [Fact]
    public void Readers_take_numbers_as_well_as_digit_strings()
    {
        string numbers = "{\"laid\":[[12,0],[10,12],[24,10]],\"players\":[{\"ids\":[3,22,26,27,19]},{\"ids\":[1,8,13,17,21,5]}],\"handcount\":2,\"you\":15,\"opponent\":0,\"playercount\":2,\"turn\":1}";
        SavedGameRecord record = SavedGame.Read(numbers, 0);
        Assert.True(record.IsValid, record.refusal);
        Assert.Equal((2, 15, 0, 2, 1), (record.handcount, record.you, record.opponent, record.playercount, record.turn));
        // The opening tile has no partner. Its stored 0 is read as −1, which keeps it apart from a
        // real joint with tile 0, the double blank.
        Assert.Equal([new LaidPair(12, -1), new LaidPair(10, 12), new LaidPair(24, 10)], record.laid);
    }

    /// <summary>
    /// Each case damages one spot of the example and names a part of the expected refusal. The text
    /// {"ids":["1", matches only the second hand, as the first begins with 3, so adding "3" there
    /// puts one tile in both hands. The case with "x" moves the old list under an unknown name,
    /// which keeps the JSON well formed while laid becomes an object.
    /// </summary>
    [Theory]
    [InlineData("[\"12\",\"0\"],[\"10\",\"12\"],[\"24\",\"10\"]", "[\"31\",\"0\"],[\"10\",\"12\"],[\"24\",\"10\"]", "outside 0-27")]
    [InlineData("[\"24\",\"10\"]]", "[\"24\",\"10\"],[\"24\",\"10\"]]", "laid twice")]
    [InlineData("[\"10\",\"12\"],[\"24\",\"10\"]", "[\"24\",\"10\"],[\"10\",\"12\"]", "not laid before it")]
    [InlineData("[\"24\",\"10\"]", "[\"24\",\"40\"]", "not laid before it")]
    [InlineData("[\"24\",\"10\"]", "[\"24\",\"10\"],[\"3\",\"12\"]", "cannot join")] // [0,3] on [1,6]
    [InlineData("{\"ids\":[\"1\",", "{\"ids\":[\"3\",\"1\",", "already laid or held")] // in both hands
    [InlineData("{\"ids\":[\"1\",", "{\"ids\":[\"12\",\"1\",", "already laid or held")] // in a hand and on the board
    [InlineData("{\"ids\":[\"1\",", "{\"ids\":[-1,\"1\",", "outside 0-27")]
    [InlineData("{\"ids\":[\"1\",", "{\"ids\":[\"x\",\"1\",", "not a tile id")]
    [InlineData("[\"12\",\"0\"],", "[\"12\",\"0\",\"5\"],", "not a pair")]
    [InlineData("\"laid\":[", "\"laid\":{},\"x\":[", "not a list of tile pairs")]
    [InlineData("{\"ids\":[\"1\",", "\"seat\",{\"ids\":[\"1\",", "no list of tile ids")]
    public void Inconsistent_records_are_refused_as_a_whole_and_keep_their_scores(string find, string replace, string reason)
    {
        string text = Example.Replace(find, replace);
        // A search text that no longer occurs in the example would leave it valid; this stops such
        // a case before the later checks confuse the reader.
        Assert.NotEqual(Example, text);
        SavedGameRecord record = SavedGame.Read(text, 0);
        Assert.Equal(SavedGameStatus.Refused, record.status);
        Assert.Contains(reason, record.refusal);

        var board = new DominoBoard(new Random(8).Next);
        // Refusal is not partial: no tile of the record reaches the table, and Restore deals an
        // ordinary hand instead.
        Assert.Equal(RestoreOutcome.Refused, board.Restore(record, 0, 2));
        Assert.Empty(board.layed_ids);
        Assert.All(board.players, p => Assert.Equal(7, p.dominoes_in_hand));
        board.AssertInvariant();

        // Scores are read apart from the tiles, so the player keeps 15 points and hand 2 even
        // though the layout is lost.
        int hand = 1, you = 0, opponent = 0, seats = 2;
        record.ApplyScores(ref hand, ref you, ref opponent, ref seats);
        Assert.Equal((2, 15, 0), (hand, you, opponent));
        Assert.False(SavedGame.Summarize(text, 0, SavedAt, Text).canLoad);
    }

    [Fact]
    public void Players_as_a_wrong_type_is_refused_but_scalars_of_a_wrong_type_are_skipped()
    {
        Assert.Equal(SavedGameStatus.Refused, SavedGame.Read("{\"players\":5,\"you\":\"3\"}", 0).status);

        // Here you has a wrong type, while turn 7 and a player count of 3 are well typed but not
        // usable values. The three become null and the tiles are still restored.
        SavedGameRecord record = SavedGame.Read(Example.Replace("\"you\":\"15\"", "\"you\":true").Replace("\"turn\":\"1\"", "\"turn\":\"7\"").Replace("\"playercount\":\"2\"", "\"playercount\":\"3\""), 0);
        Assert.True(record.IsValid, record.refusal);
        Assert.Equal((null, null, null), (record.you, record.turn, record.playercount));
        var board = new DominoBoard(new Random(2).Next);
        Assert.Equal(RestoreOutcome.Restored, board.Restore(record, 0, 2));
        Assert.Equal((0, 2), (board.playerTurn, board.playerCount)); // a missing member keeps the current value
    }

    [Fact]
    public void A_four_seat_record_brings_four_seats()
    {
        var board = new DominoBoard(new Random(11).Next);
        board.StartNewHand(0, 4);
        // One real move is made so that the record holds a laid tile and one hand shorter than the
        // others.
        board.DecideWhichPlayerStarts();
        board.NextTurn(false);
        board.TryGetComputerMove(out int id, out int on);
        board.PlayTile(board.playerTurn, id, on);
        string text = SavedGame.SaveGame(board, false, false, 1, 0, 0, SavedAt)!;

        // Both Read and Restore are told two seats, yet the four in the record win and bring the
        // five-tile deal with them.
        SavedGameRecord record = SavedGame.Read(text, 0, currentPlayerCount: 2);
        Assert.Equal(4, record.playercount);
        var copy = new DominoBoard(new Random(12).Next);
        Assert.Equal(RestoreOutcome.Restored, copy.Restore(record, 0, 2));
        Assert.Equal((4, 5), (copy.playerCount, copy.startDominoCount));
        Assert.Equal(board.players.Select(p => p.idsInHand.Count), copy.players.Select(p => p.idsInHand.Count));
        copy.AssertInvariant();
    }

    /// <summary>
    /// Seconds are first rounded up to minutes, and the unit is chosen from that result. 59 minutes
    /// 30 seconds becomes 60 minutes and so shows as 1 hour, and 3 days and 1 minute become 4 days.
    /// The cases rely on SavedAt being the start time stored in the example.
    /// </summary>
    [Theory]
    [InlineData(30, "Started 1 minutes ago")]
    [InlineData(59 * 60, "Started 59 minutes ago")]
    [InlineData((59 * 60) + 30, "Started 1 hours ago")] // 59.5 minutes round up to 60
    [InlineData(90 * 60, "Started 2 hours ago")]
    [InlineData(23 * 3600, "Started 23 hours ago")]
    [InlineData(24 * 3600, "Started 1 days ago")]
    [InlineData((3 * 86400) + 60, "Started 4 days ago")]
    [InlineData(0, "Started 0 minutes ago")]
    [InlineData(-600, "Started 0 minutes ago")] // a clock set back counts as just now
    public void The_menu_summary_tells_the_age_rounded_up(int secondsLater, string age)
    {
        SavedGameSummary summary = SavedGame.Summarize(Example, 0, SavedAt.AddSeconds(secondsLater), Text);
        Assert.True(summary.canLoad);
        Assert.Equal("Round 2 - You 15 / 0 Opponent", summary.statsLine);
        Assert.Equal(age, summary.ageLine);
        Assert.Equal(Members(Example), Members(summary.savedGame!));
    }

    /// <summary>
    /// The score part needs both scores: if one is missing or has the wrong type, neither is shown,
    /// while the round and its dash stay.
    /// </summary>
    [Theory]
    [InlineData("\"handcount\":\"2\",", "", "You 15 / 0 Opponent")]
    [InlineData("\"you\":\"15\",", "", "Round 2 - ")]
    [InlineData("\"opponent\":\"0\",", "\"opponent\":[],", "Round 2 - ")]
    public void The_stats_line_shows_what_the_record_has(string find, string replace, string stats)
    {
        Assert.Equal(stats, SavedGame.Summarize(Example.Replace(find, replace), 0, SavedAt, Text).statsLine);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"started\":")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("not json")]
    public void Absent_unreadable_or_non_object_records_offer_no_load(string? text)
    {
        SavedGameSummary summary = SavedGame.Summarize(text, 0, SavedAt, Text);
        Assert.Equal(new SavedGameSummary(false, "", "", null), summary);
        var board = new DominoBoard(new Random(1).Next);
        Assert.Equal(RestoreOutcome.Refused, board.Restore(SavedGame.Read(text, 0), 1, 2));
        board.AssertInvariant();
    }

    [Fact]
    public void Records_far_longer_than_any_real_one_are_not_parsed()
    {
        // 20,000 pairs give about 200,000 characters. Had they been parsed, the repeated tile 1
        // would give Refused, so Unreadable shows that the length is checked first.
        string huge = "{\"laid\":[" + string.Join(",", Enumerable.Repeat("[\"1\",\"2\"]", 20_000)) + "]}";
        SavedGameRecord record = SavedGame.Read(huge, 0);
        Assert.Equal(SavedGameStatus.Unreadable, record.status);
        Assert.Contains("characters long", record.refusal);
        Assert.Equal(SavedGameStatus.Unreadable, SavedGame.Read(System.Text.Encoding.UTF8.GetBytes(huge), 0).status);
        Assert.Equal(SavedGameStatus.Unreadable, SavedGame.Read([0x7B, 0xFF, 0x7D], 0).status); // not UTF-8
        // Zero bytes mean that nothing was saved, which is kept apart from text that cannot be
        // read.
        Assert.Equal(SavedGameStatus.Absent, SavedGame.Read(ReadOnlySpan<byte>.Empty, 0).status);
    }

    [Fact]
    public void A_record_without_started_has_no_age_line()
    {
        SavedGameSummary summary = SavedGame.Summarize("{\"you\":\"1\",\"opponent\":\"2\"}", 1, SavedAt, Text);
        Assert.Equal(new SavedGameSummary(true, "You 1 / 2 Opponent", "", "{\"you\":\"1\",\"opponent\":\"2\"}"), summary);
        // The start time must have the form that SaveGame writes, as in 2024-03-01 18:22:05.
        // Another form gives an empty line instead of an exception.
        Assert.Equal("", SavedGame.AgeLine("01/03/2024 18:22", SavedAt, Text));
    }
}

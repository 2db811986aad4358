/*
 * Feeds damaged saved games to the reader and to the board's restore, and checks that nothing
 * throws and that the board stays consistent whether the record is accepted or refused. Seeds
 * collects valid records from played games; each round parses one afresh, passes it through Mutate
 * one to three times, and may then damage the text or its UTF-8 bytes as well. The record that is
 * read goes to a new board, and a restored board is played on for a few moves. One seeded random
 * source drives the rounds and is also handed to the boards, so an extra draw anywhere shifts the
 * later rounds.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tilebrawl.Game.Dominoes.Table;

namespace Tilebrawl.Game.Tests.Dominoes;

public class SavedGameFuzzTests
{
    /// <summary>
    /// Values of the wrong kind or range: 28 is one past the last tile id, 99999999999 does not fit
    /// an int, and some strings only resemble numbers. A JsonNode can have one parent, so these
    /// shared nodes must be cloned before they are put into a record.
    /// </summary>
    private static readonly JsonNode?[] OddValues =
    [
        null, true, false, 3.5, -1, 99999999999L, 28, "", "x", "-1", "12 ", "٣", new JsonObject(), new JsonArray(), new JsonArray("1", "2", "3"),
    ];

    /// <summary>Valid records of every rule set and seat count, taken from games part-way through.</summary>
    private static List<(int rules, string text)> Seeds()
    {
        var seeds = new List<(int, string)> { (0, Fixture.Read("saved-example.json").Trim()) };
        var stamp = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (int rules in new[] { 0, 1, 2 })
        {
            foreach (int seats in new[] { 2, 4 })
            {
                int n = 0;
                var game = new CoreGame(rules, seats, 77 + rules + seats)
                {
                    afterMove = (board, g) =>
                    {
                        // n runs on through the whole game, so moves 1, 5, 9 and so on are saved
                        // and the records come from different stages of play.
                        if (n++ % 4 == 0)
                        {
                            seeds.Add((rules, SavedGame.SaveGame(board, false, false, g.handCount, g.you, g.opponent, stamp)!));
                        }
                    },
                };
                game.PlayGame();
            }
        }

        return seeds;
    }

    [Fact]
    public void Ten_thousand_mutated_records_never_throw_and_never_break_the_tile_count()
    {
        List<(int rules, string text)> seeds = Seeds();
        // The fixed seed makes a failing round come back on the next run.
        var random = new Random(20240301);
        var outcomes = new Dictionary<RestoreOutcome, int>();
        for (int i = 0; i < 10_000; i++)
        {
            (int rules, string seed) = seeds[random.Next(seeds.Count)];
            // Parsing again gives each round its own tree, so mutations do not leak into the
            // stored seed.
            JsonNode root = JsonNode.Parse(seed)!;
            int mutations = 1 + random.Next(3);
            for (int m = 0; m < mutations; m++)
            {
                Mutate(root, random);
            }

            string text = root.ToJsonString();
            SavedGameRecord record;
            // Values 0 to 2 damage the serialized form too; the other three leave well-formed JSON
            // with odd content, so about half the rounds get past the parser to the checks behind
            // it.
            switch (random.Next(6))
            {
                case 0:
                    // The upper bound is exclusive, so the + 1 allows both an empty text and the
                    // uncut one.
                    text = text[..random.Next(text.Length + 1)];
                    record = SavedGame.Read(text, rules);
                    break;
                case 1:
                    // One character is picked at a time, so either of the last two becomes an
                    // unpaired surrogate, which is not valid text.
                    const string Breakers = "\"[]{},:0\\\uD800\uDFFF";
                    var chars = text.ToCharArray();
                    chars[random.Next(chars.Length)] = Breakers[random.Next(Breakers.Length)];
                    text = new string(chars);
                    record = SavedGame.Read(text, rules);
                    break;
                case 2:
                    byte[] bytes = Encoding.UTF8.GetBytes(text);
                    // In order: a byte that UTF-8 does not use, a lead byte without its
                    // continuation, an encoded surrogate, a five-byte form, and a three-byte
                    // sequence cut short.
                    byte[][] bad = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82]];
                    int at = random.Next(bytes.Length + 1);
                    byte[] broken = [.. bytes[..at], .. bad[random.Next(bad.Length)], .. bytes[at..]];
                    record = SavedGame.Read(broken, rules);
                    text = Encoding.UTF8.GetString(broken); // as a store would decode it
                    // Decoding has replaced the bad bytes with U+FFFD, so the string overload gets
                    // different input from the byte overload. The result is dropped because the
                    // call just has to return.
                    SavedGame.Read(text, rules);
                    break;
                default:
                    record = SavedGame.Read(text, rules);
                    break;
            }

            var board = new DominoBoard(random.Next);
            RestoreOutcome outcome = board.Restore(record, rules, 2);
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            // A null result means no fault. The check runs for refused records as well, so a
            // refusal may not leave a half-filled board behind.
            string? fault = board.CheckInvariant();
            Assert.True(fault == null, $"{fault} after restoring {text}");

            int hand = 1, you = 0, opponent = 0, seats = 2;
            // Runs whatever the outcome was, and no value is compared: here and in the summary
            // below, an exception is what would fail the test.
            record.ApplyScores(ref hand, ref you, ref opponent, ref seats);
            SavedGame.Summarize(text, rules, new DateTime(2024, 6, 1, 0, 0, 0, DateTimeKind.Utc), _ => "Started 3 minutes ago");

            if (outcome == RestoreOutcome.Restored)
            {
                // A restored table plays on without faults.
                TurnAction action = board.NextTurn(false);
                // The "or" belongs to the pattern, so the limit of six steps applies to both kinds
                // of turn. The computer's choice is played for human seats too, which needs no
                // input.
                for (int step = 0; step < 6 && action is TurnAction.ComputerPlays or TurnAction.HumanPlays; step++)
                {
                    Assert.True(board.TryGetComputerMove(out int id, out int on));
                    Assert.True(board.PlayTile(board.playerTurn, id, on).laid);
                    board.LayDominoesOnBoard();
                    Assert.Null(board.CheckInvariant());
                    action = board.NextTurn(true);
                }
            }
        }

        // The mutations reach both sides of the check.
        Assert.True(outcomes.GetValueOrDefault(RestoreOutcome.Restored) > 500);
        Assert.True(outcomes.GetValueOrDefault(RestoreOutcome.Refused) > 3000);
    }

    private static void Mutate(JsonNode root, Random random)
    {
        // Earlier mutations may have removed or replaced these members, so each cast may give null
        // and the guards below test for it.
        JsonObject record = root as JsonObject ?? new JsonObject();
        JsonArray? laid = record["laid"] as JsonArray;
        JsonArray? players = record["players"] as JsonArray;
        JsonArray? hand = players != null && players.Count > 0 ? (players[random.Next(players.Count)] as JsonObject)?["ids"] as JsonArray : null;
        string[] members = ["started", "laid", "players", "handcount", "you", "opponent", "playercount", "turn"];
        // A case whose guard fails falls through to default, as does the value 10, so a record
        // without a usable board still gets a new turn and seat count.
        switch (random.Next(11))
        {
            case 0 when laid is { Count: > 0 } && laid[random.Next(laid.Count)] is JsonArray { Count: 2 } pair:
                // An id out of range, or any id at all.
                pair[random.Next(2)] = Id(random, -3, 40);
                break;
            case 1 when laid is { Count: > 1 }:
                // A repeat or a swap of laying order.
                int a = random.Next(laid.Count), b = random.Next(laid.Count);
                if (random.Next(2) == 0)
                {
                    laid.Add(laid[a]?.DeepClone());
                }
                else
                {
                    // Both entries are cloned before either is written: the originals still have a
                    // parent, and the first assignment would overwrite what the second needs. When
                    // a equals b the order stays as it was.
                    JsonNode? x = laid[a]?.DeepClone(), y = laid[b]?.DeepClone();
                    laid[a] = y;
                    laid[b] = x;
                }

                break;
            case 2 when hand is { Count: > 0 }:
                hand[random.Next(hand.Count)] = Id(random, -2, 30);
                break;
            case 3 when hand != null && laid is { Count: > 0 } && laid[random.Next(laid.Count)] is JsonArray { Count: > 0 } pair:
                // A laid tile also in a hand.
                hand.Add(pair[0]?.DeepClone());
                break;
            case 4:
                // A null picked here is stored as a JSON null, which differs from the missing
                // member that the next case produces.
                record[members[random.Next(members.Length)]] = OddValues[random.Next(OddValues.Length)]?.DeepClone();
                break;
            case 5:
                record.Remove(members[random.Next(members.Length)]);
                break;
            case 6:
                // A huge array in place of the board, a hand or the seats.
                var huge = new JsonArray();
                // Gives 29 to 128 entries, just over the 28 tiles of a set, or 300 to 1499.
                int size = random.Next(2) == 0 ? 29 + random.Next(100) : 300 + random.Next(1200);
                for (int k = 0; k < size; k++)
                {
                    // Mixes the shapes of a laid pair, a seat and a bare id, so wherever the array
                    // ends up part of its entries are of the wrong kind, though the ids themselves
                    // are in range.
                    huge.Add(random.Next(3) switch
                    {
                        0 => new JsonArray(Id(random, 0, 28), Id(random, 0, 28)),
                        1 => new JsonObject { ["ids"] = new JsonArray(Id(random, 0, 28)) },
                        _ => Id(random, 0, 28),
                    });
                }

                if (random.Next(3) == 0 && hand != null)
                {
                    hand.Clear();
                    // The loop walks a copy because Remove changes the array, and a node must
                    // leave its old parent before the hand can accept it.
                    foreach (JsonNode? node in huge.ToArray())
                    {
                        huge.Remove(node);
                        hand.Add(node);
                    }
                }
                else
                {
                    record[random.Next(2) == 0 ? "laid" : "players"] = huge;
                }

                break;
            case 7 when laid is { Count: > 0 }:
                laid[random.Next(laid.Count)] = OddValues[random.Next(OddValues.Length)]?.DeepClone();
                break;
            case 8:
                // Ends as 81 nested arrays, deeper than the 64 levels System.Text.Json reads by
                // default.
                JsonNode deep = new JsonArray();
                for (int k = 0; k < 80; k++)
                {
                    deep = new JsonArray(deep);
                }

                record[members[random.Next(members.Length)]] = deep;
                break;
            case 9 when players is { Count: > 0 }:
                if (random.Next(2) == 0)
                {
                    players.RemoveAt(random.Next(players.Count));
                }
                else
                {
                    // Repeating the first seat also repeats the tiles in its hand.
                    players.Add(players[0]?.DeepClone());
                }

                break;
            default:
                record["turn"] = Id(random, -1, 6);
                record["playercount"] = Id(random, 0, 6);
                break;
        }
    }

    /// <summary>
    /// Returns a number from min up to but not including max, half the time as a string, so that 5
    /// and "5" both reach the reader.
    /// </summary>
    private static JsonNode Id(Random random, int min, int max)
    {
        int v = random.Next(min, max);
        return random.Next(2) == 0 ? JsonValue.Create(v.ToString()) : JsonValue.Create(v);
    }
}

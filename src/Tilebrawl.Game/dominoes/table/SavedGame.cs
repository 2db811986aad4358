using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>How far a saved record could be read.</summary>
public enum SavedGameStatus
{
    /// <summary>No record (no key or an empty text).</summary>
    Absent,

    /// <summary>The text is not JSON (or too long to be a record).</summary>
    Unreadable,

    /// <summary>JSON, but not an object.</summary>
    NotAnObject,

    /// <summary>An object whose board or hands cannot be restored; its valid score members still count.</summary>
    Refused,

    /// <summary>A record that restores as it stands.</summary>
    Valid,
}

/// <summary>What the table does after <see cref="DominoBoard.Restore"/>.</summary>
public enum RestoreOutcome
{
    /// <summary>The hand in progress is back: board laid out, hands given, boneyard reshuffled. Frame the camera and run NextTurn(false).</summary>
    Restored,

    /// <summary>Saved between hands: a fresh hand was dealt; NextTurn(false) lets the saved seat start.</summary>
    BetweenHands,

    /// <summary>The record was refused or unreadable: a fresh hand was dealt; decide the starter (DecideWhichPlayerStarts), then NextTurn(false).</summary>
    Refused,
}

/// <summary>One laid tile of a record and the tile it was joined to.</summary>
public readonly record struct LaidPair(int id, int connected_id);

/// <summary>A saved dominoes record as read: the members that were valid and whether the hand can be restored.</summary>
public sealed class SavedGameRecord
{
    public SavedGameStatus status;

    /// <summary>Why the record cannot be restored as it stands (for the warning line); null when valid.</summary>
    public string? refusal;

    /// <summary>"yyyy-MM-dd HH:mm:ss", UTC, when present as a string.</summary>
    public string? started;

    public int? handcount;
    public int? you;
    public int? opponent;

    /// <summary>2 or 4 when present and valid.</summary>
    public int? playercount;

    /// <summary>The seat to move, when present and below the seat count.</summary>
    public int? turn;

    /// <summary>The laid tiles in laying order (empty when "laid" is absent).</summary>
    public readonly List<LaidPair> laid = [];

    /// <summary>The hands of the seats below the seat count, in seat order; null when "players" is absent (saved between hands).</summary>
    public List<List<int>>? players;

    /// <summary>The parsed object written back as compact JSON; null unless it parsed as an object.</summary>
    public string? normalizedJson;

    public bool IsValid => status == SavedGameStatus.Valid;

    /// <summary>Copies the valid members that are present; absent or invalid ones leave the fields as they are.</summary>
    public void ApplyScores(ref int handCount, ref int yourPoints, ref int opponentPoints, ref int playerCount)
    {
        if (handcount is int h)
        {
            handCount = h;
        }

        if (you is int y)
        {
            yourPoints = y;
        }

        if (opponent is int o)
        {
            opponentPoints = o;
        }

        if (playercount is int p)
        {
            playerCount = p;
        }
    }

    /// <summary><see cref="ApplyScores"/> into <see cref="StaticData"/>.</summary>
    public void ApplyToStaticData() =>
        ApplyScores(ref StaticData.handCount, ref StaticData.yourPoints, ref StaticData.opponentPoints, ref StaticData.playerCount);
}

/// <summary>The menu's lines for a saved game; <see cref="canLoad"/> false means hide "Load saved game" and change nothing.</summary>
public readonly record struct SavedGameSummary(bool canLoad, string statsLine, string ageLine, string? savedGame);

/// <summary>
/// The saved dominoes record: one JSON object per rule set under "savedgame_" + rule set. Every
/// number is written as a digit string; readers take digit strings or JSON numbers. A record
/// whose tiles are out of range, repeated, joined to a tile not laid before them, or joined
/// where the rules would not allow, is refused as a whole; nothing here throws.
/// </summary>
public static class SavedGame
{
    public const string StartedFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>A real record is a few hundred characters; anything this long is not one.</summary>
    public const int MaxRecordLength = 64 * 1024;

    public static string KeyFor(int gameType) => "savedgame_" + gameType.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The record text, or null when the game has ended (nothing is written then). During a hand
    /// it carries the board and the hands; after the hand ended (before Continue) only the scores,
    /// with the next hand's number.
    /// </summary>
    public static string? SaveGame(
        DominoBoard board, bool handEnded, bool gameEnded, int handCount, int yourPoints, int opponentPoints, DateTime utcNow)
    {
        if (gameEnded)
        {
            return null;
        }

        var buffer = new ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("started", utcNow.ToString(StartedFormat, CultureInfo.InvariantCulture));
            writer.WriteStartArray("laid");
            if (!handEnded)
            {
                for (int i = 0; i < board.layed_ids.Count; i++)
                {
                    int id = board.layed_ids[i];
                    writer.WriteStartArray();
                    writer.WriteStringValue(Digits(id));
                    writer.WriteStringValue(i == 0 ? "0" : Digits(board.dominoes[id].first_connected_id));
                    writer.WriteEndArray();
                }
            }

            writer.WriteEndArray();
            if (!handEnded)
            {
                writer.WriteStartArray("players");
                foreach (PlayerManager player in board.players)
                {
                    writer.WriteStartObject();
                    writer.WriteStartArray("ids");
                    foreach (int id in player.idsInHand)
                    {
                        writer.WriteStringValue(Digits(id));
                    }

                    writer.WriteEndArray();
                    writer.WriteEndObject();
                }

                writer.WriteEndArray();
            }

            writer.WriteString("handcount", Digits(handEnded ? handCount + 1 : handCount));
            writer.WriteString("you", Digits(yourPoints));
            writer.WriteString("opponent", Digits(opponentPoints));
            writer.WriteString("playercount", Digits(board.playerCount));
            writer.WriteString("turn", Digits(board.playerTurn));
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads and checks a record for the rule set <paramref name="gameType"/>. The seat count is the
    /// record's "playercount", or <paramref name="currentPlayerCount"/> when it has none.
    /// </summary>
    public static SavedGameRecord Read(string? text, int gameType, int currentPlayerCount = 2)
    {
        var record = new SavedGameRecord();
        if (string.IsNullOrEmpty(text))
        {
            record.status = SavedGameStatus.Absent;
            return record;
        }

        if (text.Length > MaxRecordLength)
        {
            return Unreadable(record, $"the record is {text.Length} characters long, more than {MaxRecordLength}");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            return Unreadable(record, "the record is not valid JSON: " + ex.Message);
        }

        using (document)
        {
            try
            {
                ReadObject(document.RootElement, record, gameType, currentPlayerCount);
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException)
            {
                return Unreadable(new SavedGameRecord(), "the record cannot be read: " + ex.Message);
            }
        }

        return record;
    }

    /// <summary><see cref="Read(string?, int, int)"/> for raw bytes, which may not be valid UTF-8.</summary>
    public static SavedGameRecord Read(ReadOnlySpan<byte> utf8, int gameType, int currentPlayerCount = 2)
    {
        if (utf8.Length > MaxRecordLength * 3)
        {
            return Unreadable(new SavedGameRecord(), $"the record is {utf8.Length} bytes long");
        }

        string text;
        try
        {
            // The JSON reader checks UTF-8 only when a string is read out, so check it all first.
            text = StrictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException)
        {
            return Unreadable(new SavedGameRecord(), "the record is not valid UTF-8");
        }

        return Read(text, gameType, currentPlayerCount);
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static SavedGameRecord Unreadable(SavedGameRecord record, string reason)
    {
        record.status = SavedGameStatus.Unreadable;
        record.refusal = reason;
        return record;
    }

    private static void ReadObject(JsonElement root, SavedGameRecord record, int gameType, int currentPlayerCount)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            record.status = SavedGameStatus.NotAnObject;
            record.refusal = "the record is not a JSON object";
            return;
        }

        record.normalizedJson = JsonSerializer.Serialize(root);
        if (root.TryGetProperty("started", out JsonElement started) && started.ValueKind == JsonValueKind.String)
        {
            record.started = started.GetString();
        }

        record.handcount = ReadNumber(root, "handcount", 1);
        record.you = ReadNumber(root, "you", 0);
        record.opponent = ReadNumber(root, "opponent", 0);
        record.playercount = ReadNumber(root, "playercount", 2) is int pc && pc is 2 or 4 ? pc : null;
        int seats = record.playercount ?? (currentPlayerCount == 4 ? 4 : 2);
        record.turn = ReadNumber(root, "turn", 0) is int t && t < seats ? t : null;

        string? refusal = null;
        if (root.TryGetProperty("players", out JsonElement players))
        {
            refusal = ReadPlayers(players, seats, record)
                ?? (root.TryGetProperty("laid", out JsonElement laid) ? ReadLaid(laid, record) : null)
                ?? Replay(record, gameType, seats);
        }

        record.refusal = refusal;
        record.status = refusal == null ? SavedGameStatus.Valid : SavedGameStatus.Refused;
    }

    /// <summary>A non-negative integer at least <paramref name="min"/>, from a JSON number or a digit string; null otherwise.</summary>
    private static int? ReadNumber(JsonElement root, string name, int min) =>
        root.TryGetProperty(name, out JsonElement value) && TryReadInt(value, out int n) && n >= min ? n : null;

    private static bool TryReadInt(JsonElement value, out int n)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                return value.TryGetInt32(out n);
            case JsonValueKind.String:
                return int.TryParse(value.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out n);
            default:
                n = 0;
                return false;
        }
    }

    private static string? ReadPlayers(JsonElement players, int seats, SavedGameRecord record)
    {
        if (players.ValueKind != JsonValueKind.Array)
        {
            return "\"players\" is not a list of seats";
        }

        record.players = new List<List<int>>(seats);
        int seat = 0;
        foreach (JsonElement entry in players.EnumerateArray())
        {
            if (seat >= seats)
            {
                break; // seats beyond the seat count are not part of the table
            }

            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("ids", out JsonElement ids)
                || ids.ValueKind != JsonValueKind.Array)
            {
                return $"seat {seat} has no list of tile ids";
            }

            var hand = new List<int>(8);
            foreach (JsonElement idElement in ids.EnumerateArray())
            {
                if (hand.Count == DominoIds.Count)
                {
                    return $"seat {seat} holds more than {DominoIds.Count} tiles";
                }

                if (!TryReadInt(idElement, out int id))
                {
                    return $"seat {seat} holds something that is not a tile id";
                }

                hand.Add(id);
            }

            record.players.Add(hand);
            seat++;
        }

        return null;
    }

    private static string? ReadLaid(JsonElement laid, SavedGameRecord record)
    {
        if (laid.ValueKind != JsonValueKind.Array)
        {
            return "\"laid\" is not a list of tile pairs";
        }

        int index = 0;
        foreach (JsonElement pair in laid.EnumerateArray())
        {
            if (index == DominoIds.Count)
            {
                return $"more than {DominoIds.Count} tiles are laid";
            }

            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
            {
                return $"laid entry {index} is not a pair of tile ids";
            }

            if (!TryReadInt(pair[0], out int id))
            {
                return $"laid entry {index} does not name a tile";
            }

            int connected = -1;
            // The first tile's partner is ignored; it is written as "0".
            if (index > 0 && !TryReadInt(pair[1], out connected))
            {
                return $"laid entry {index} does not name the tile it joins";
            }

            record.laid.Add(new LaidPair(id, connected));
            index++;
        }

        return null;
    }

    // Plays the record on a scratch board under the rules: every tile must exist, appear once,
    // and join a tile laid before it at an end that is open under the rules.
    private static string? Replay(SavedGameRecord record, int gameType, int seats)
    {
        var board = new DominoBoard(static _ => 0);
        board.InstantiatePlayers(seats);
        board.SetRules(gameType);
        return ApplyHand(board, record);
    }

    /// <summary>Lays the record's tiles and gives its hands on an empty board; the reason when it cannot.</summary>
    internal static string? ApplyHand(DominoBoard board, SavedGameRecord record)
    {
        for (int i = 0; i < record.laid.Count; i++)
        {
            (int id, int connected) = record.laid[i];
            if (!DominoIds.IsValid(id))
            {
                return $"laid tile id {id} is outside 0-27";
            }

            if (board.IsLaid(id))
            {
                return $"tile {DominoIds.Describe(id)} is laid twice";
            }

            if (i == 0)
            {
                connected = -1;
            }
            else if (!board.IsLaid(connected))
            {
                return $"tile {DominoIds.Describe(id)} joins tile id {connected}, which is not laid before it";
            }
            else if (!board.CanJoin(id, connected))
            {
                return $"tile {DominoIds.Describe(id)} cannot join {DominoIds.Describe(connected)} under the rules";
            }

            if (!board.LayDomino(id, connected).laid)
            {
                return $"tile {DominoIds.Describe(id)} cannot be laid";
            }

            board.boneyardDominoes.Remove(id);
        }

        List<List<int>> hands = record.players ?? [];
        for (int seat = 0; seat < hands.Count && seat < board.players.Length; seat++)
        {
            foreach (int id in hands[seat])
            {
                if (!DominoIds.IsValid(id))
                {
                    return $"seat {seat} holds tile id {id}, outside 0-27";
                }

                if (!board.GiveTile(seat, id))
                {
                    return $"tile {DominoIds.Describe(id)} of seat {seat} is already laid or held";
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The menu's summary of the record of one rule set. A record that is absent, does not parse,
    /// is not an object or is refused gives <c>canLoad</c> false (hide the load button).
    /// </summary>
    /// <param name="texts">The text table by key (keys 33 to 37 are used).</param>
    public static SavedGameSummary Summarize(string? text, int gameType, DateTime utcNow, Func<int, string> texts, int currentPlayerCount = 2)
    {
        SavedGameRecord record = Read(text, gameType, currentPlayerCount);
        if (!record.IsValid)
        {
            return new SavedGameSummary(false, "", "", null);
        }

        string prefix = record.handcount is int hand ? "Round " + Digits(hand) + " - " : "";
        string stats = record.you is int you && record.opponent is int opponent
            ? prefix + texts(33) + " " + Digits(you) + " / " + Digits(opponent) + " " + texts(34)
            : prefix;
        return new SavedGameSummary(true, stats, AgeLine(record.started, utcNow, texts), record.normalizedJson);
    }

    /// <summary>
    /// "Started N minutes / hours / days ago", each count rounded up; empty when "started" is
    /// absent or not in the saved format. A save time in the future counts as just now.
    /// </summary>
    public static string AgeLine(string? started, DateTime utcNow, Func<int, string> texts)
    {
        if (started == null
            || !DateTime.TryParseExact(
                started,
                StartedFormat,
                CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal,
                out DateTime savedAt))
        {
            return "";
        }

        TimeSpan elapsed = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc) - savedAt;
        if (elapsed < TimeSpan.Zero)
        {
            elapsed = TimeSpan.Zero;
        }

        long minutes = (long)Math.Ceiling(elapsed.TotalMinutes);
        if (minutes < 60)
        {
            return texts(36).Replace("3", minutes.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        long hours = (long)Math.Ceiling(elapsed.TotalHours);
        if (hours < 24)
        {
            return texts(37).Replace("3", hours.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        long days = (long)Math.Ceiling(elapsed.TotalDays);
        return texts(35).Replace("3", days.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}

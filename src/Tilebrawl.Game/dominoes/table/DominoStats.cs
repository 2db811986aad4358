using System.Globalization;
using System.Text.Json;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>The tally of one rule set at one computer level, from your side's point of view.</summary>
public sealed class StatsEntry
{
    public int played;
    public int won;
    public int lost;
    public int currentStreak;
    public int bestStreak;

    /// <summary>The most points your side scored in one hand (All Fives points of its moves included).</summary>
    public int bestHand;

    /// <summary>The widest winning margin of a won game (your points minus the other side's).</summary>
    public int bestMargin;

    /// <summary>Won games in percent, rounded down; 0 before the first game.</summary>
    public int WinRatePercent => played == 0 ? 0 : (int)(100L * won / played);

    public bool IsConsistent =>
        played >= 0 && won >= 0 && lost >= 0 && won + lost == played
        && currentStreak >= 0 && currentStreak <= bestStreak && bestStreak <= won
        && bestHand >= 0 && bestMargin >= 0;
}

/// <summary>
/// Game statistics per rule set and computer level, kept as one JSON object under the preference "dominoesStats".
/// A store that cannot be read (not JSON, another layout, numbers that contradict each other) is never trusted in
/// part: the tally starts from zero and a warning says why. Each game is counted once, by the serial number the
/// table gives it when it starts, so a saved game restored and finished again is not counted twice.
/// </summary>
public sealed class DominoStats
{
    public const string PrefKey = "dominoesStats";
    public const string SerialKeyPrefix = "dominoesGameSerial_";
    public const string CountedKeyPrefix = "dominoesCountedSerial_";
    private const int Version = 1;

    private readonly Dictionary<(int rules, Difficulty level), StatsEntry> entries = new();

    public StatsEntry Get(int rules, Difficulty level)
    {
        if (!entries.TryGetValue((rules, level), out var entry))
        {
            entry = new StatsEntry();
            entries[(rules, level)] = entry;
        }

        return entry;
    }

    /// <summary>A finished game: played, won or lost, the streaks and the margin.</summary>
    public void RecordGame(int rules, Difficulty level, bool won, int yourPoints, int opponentPoints)
    {
        var e = Get(rules, level);
        e.played = Add(e.played, 1);
        if (won)
        {
            e.won = Add(e.won, 1);
            e.currentStreak = Add(e.currentStreak, 1);
            e.bestStreak = Math.Max(e.bestStreak, e.currentStreak);
            e.bestMargin = Math.Max(e.bestMargin, yourPoints - opponentPoints);
        }
        else
        {
            e.lost = Add(e.lost, 1);
            e.currentStreak = 0;
        }
    }

    /// <summary>A finished hand: the points your side scored in it.</summary>
    public void RecordHand(int rules, Difficulty level, int yourHandPoints)
    {
        var e = Get(rules, level);
        e.bestHand = Math.Max(e.bestHand, yourHandPoints);
    }

    private static int Add(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + b);

    public string Serialize()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartArray("entries");
            foreach (var ((rules, level), e) in entries.OrderBy(p => p.Key.rules).ThenBy(p => p.Key.level))
            {
                if (e.played == 0 && e.bestHand == 0)
                {
                    continue;
                }
                w.WriteStartObject();
                w.WriteNumber("rules", rules);
                w.WriteString("level", Difficulties.Name(level));
                w.WriteNumber("played", e.played);
                w.WriteNumber("won", e.won);
                w.WriteNumber("lost", e.lost);
                w.WriteNumber("streak", e.currentStreak);
                w.WriteNumber("bestStreak", e.bestStreak);
                w.WriteNumber("bestHand", e.bestHand);
                w.WriteNumber("bestMargin", e.bestMargin);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a stored tally; null or empty is a fresh one. Anything unreadable gives a fresh one and a warning.</summary>
    public static DominoStats Parse(string? text, Action<string>? warn)
    {
        var stats = new DominoStats();
        if (string.IsNullOrEmpty(text))
        {
            return stats;
        }

        string? problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || version.GetInt32() != Version
                || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                problem = "not a version " + Version.ToString(CultureInfo.InvariantCulture) + " tally";
            }
            else
            {
                foreach (var item in list.EnumerateArray())
                {
                    problem = ReadEntry(item, stats);
                    if (problem is not null)
                    {
                        break;
                    }
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            problem = "not JSON (" + ex.Message + ")";
        }

        if (problem is null)
        {
            return stats;
        }

        warn?.Invoke($"Statistics: the stored tally \"{PrefKey}\" is {problem}; counting starts again from zero");
        return new DominoStats();
    }

    private static string? ReadEntry(JsonElement item, DominoStats stats)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            return "holding an entry that is not an object";
        }

        int Number(string name) => item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : -1;
        var rules = Number("rules");
        var levelName = item.TryGetProperty("level", out var lv) && lv.ValueKind == JsonValueKind.String ? lv.GetString() : null;
        if (rules is < 0 or > 2 || !Difficulties.TryParse(levelName, out var level))
        {
            return "holding an entry of an unknown rule set or level";
        }

        var e = new StatsEntry
        {
            played = Number("played"),
            won = Number("won"),
            lost = Number("lost"),
            currentStreak = Number("streak"),
            bestStreak = Number("bestStreak"),
            bestHand = Number("bestHand"),
            bestMargin = Number("bestMargin"),
        };
        if (!e.IsConsistent)
        {
            return $"holding counts that contradict each other ({TableAutoplay.RulesName(rules)}, {Difficulties.Name(level)})";
        }

        if (stats.entries.ContainsKey((rules, level)))
        {
            return "holding the same rule set and level twice";
        }

        stats.entries[(rules, level)] = e;
        return null;
    }

    /// <summary>The tally in the preference store (warnings to the debug log).</summary>
    public static DominoStats Load() =>
        Parse(PlayerPrefs.HasKey(PrefKey) ? PlayerPrefs.GetString(PrefKey) : null, m => Debug.LogWarning(m));

    public void Store()
    {
        PlayerPrefs.SetString(PrefKey, Serialize());
        PlayerPrefs.Save();
    }

    /// <summary>A new game of the rule set starts: its serial number, by which its end is counted once.</summary>
    public static int StartGame(int rules)
    {
        var key = SerialKeyPrefix + rules.ToString(CultureInfo.InvariantCulture);
        var serial = PlayerPrefs.GetInt(key) + 1;
        PlayerPrefs.SetInt(key, serial);
        return serial;
    }

    /// <summary>The serial number of the game in progress of the rule set.</summary>
    public static int PlayingSerial(int rules) => PlayerPrefs.GetInt(SerialKeyPrefix + rules.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Counts a finished game unless the game with this serial number has been counted already; true when counted.
    /// </summary>
    public static bool CountGameEnd(int rules, Difficulty level, bool won, int yourPoints, int opponentPoints, int serial, out StatsEntry entry)
    {
        var stats = Load();
        var counted = CountedKeyPrefix + rules.ToString(CultureInfo.InvariantCulture);
        var fresh = !PlayerPrefs.HasKey(counted) || PlayerPrefs.GetInt(counted) != serial;
        if (fresh)
        {
            stats.RecordGame(rules, level, won, yourPoints, opponentPoints);
            PlayerPrefs.SetInt(counted, serial);
            stats.Store();
        }

        entry = stats.Get(rules, level);
        return fresh;
    }
}

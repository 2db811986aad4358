using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilebrawl.Game.Dominoes.Menu;

/// <summary>
/// The design purchases record, stored under "purchases": a JSON object
/// {"backgrounds": [...], "dominoes": [...]} whose arrays list the bought item numbers as digit strings in the
/// order bought, for example {"backgrounds":["2"],"dominoes":["1","3"]}. Nothing here throws.
/// </summary>
public static class Purchases
{
    public const string Key = "purchases";
    public const string BackgroundsMember = "backgrounds";
    public const string DominoesMember = "dominoes";

    /// <summary>Items 1–5 of each kind are sold; 0 is free and never listed.</summary>
    public const int FirstItem = 1;
    public const int LastItem = 5;

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 16 };

    /// <summary>
    /// Reads the bought items of a record into the two lists (skipping ones already there). False when the text is
    /// not a JSON object; the lists are then untouched. Entries that are not item numbers 1–5, as a digit string or a
    /// whole JSON number, are skipped.
    /// </summary>
    public static bool TryRead(string? text, List<int> backgrounds, List<int> dominoes)
    {
        if (Parse(text) is not JsonObject record)
        {
            return false;
        }
        AddItems(record[BackgroundsMember], backgrounds);
        AddItems(record[DominoesMember], dominoes);
        return true;
    }

    /// <summary>
    /// The record with <paramref name="item"/> appended, as a digit string, to the array of its kind; the array is
    /// created when absent. Other members are kept as they are. Where the stored text is damaged (not an object) or a
    /// kind's member is not an array, the items unlocked in memory are written back in its place, so that a damaged
    /// record never loses earlier purchases.
    /// </summary>
    public static string Append(string? stored, bool isBackground, int item, IReadOnlyList<int> backgrounds, IReadOnlyList<int> dominoes)
    {
        var record = Parse(stored) as JsonObject ?? new JsonObject();
        var bought = Member(record, BackgroundsMember, backgrounds, isBackground ? item : -1, create: isBackground);
        var boughtSkins = Member(record, DominoesMember, dominoes, isBackground ? -1 : item, create: !isBackground);
        (isBackground ? bought : boughtSkins)!.Add(JsonValue.Create(Digits(item)));
        return record.ToJsonString();
    }

    private static JsonArray? Member(JsonObject record, string name, IReadOnlyList<int> unlocked, int except, bool create)
    {
        if (record[name] is JsonArray array)
        {
            return array;
        }
        var rebuilt = ListOf(unlocked, except);
        if (!create && rebuilt.Count == 0)
        {
            return null;
        }
        record[name] = rebuilt;
        return rebuilt;
    }

    private static JsonNode? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(text, documentOptions: ReadOptions);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static void AddItems(JsonNode? member, List<int> into)
    {
        if (member is not JsonArray array)
        {
            return;
        }
        foreach (var entry in array)
        {
            if (ItemNumber(entry) is int item && !into.Contains(item))
            {
                into.Add(item);
            }
        }
    }

    private static int? ItemNumber(JsonNode? entry)
    {
        if (entry is not JsonValue value)
        {
            return null;
        }
        int n;
        if (value.TryGetValue(out string? s))
        {
            if (s.Length is 0 or > 9 || !s.All(char.IsAsciiDigit) || !int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n))
            {
                return null;
            }
        }
        else if (value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
        {
            n = (int)d;
        }
        else
        {
            return null;
        }
        return n is >= FirstItem and <= LastItem ? n : null;
    }

    private static JsonArray ListOf(IReadOnlyList<int> unlocked, int except)
    {
        var array = new JsonArray();
        foreach (var i in unlocked)
        {
            if (i is >= FirstItem and <= LastItem && i != except)
            {
                array.Add(JsonValue.Create(Digits(i)));
            }
        }
        return array;
    }

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}

using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// The key-value preference store: integers, floats and strings by key. With a file, every change is written at the
/// end of the frame (and on <see cref="Save"/>) to a new file that then replaces the old one by rename, so an
/// interrupted write leaves either the old store or the new one, never half of one.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Action<LogLevel, string> log;
    // Set by a failed write, cleared by the next good one: the store is saved every frame it changes, and a disk
    // that stays full or read-only must not fill the log with one line a frame.
    private bool saveFailing;

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, long I, double F, string? S);

    /// <summary>A store kept in memory only.</summary>
    public PreferenceStore(Action<LogLevel, string>? log = null)
    {
        this.log = log ?? ((_, _) => { });
    }

    /// <summary>A store kept in <paramref name="filePath"/>; reads it now.</summary>
    public PreferenceStore(string filePath, Action<LogLevel, string>? log = null)
        : this(log)
    {
        path = filePath;
        Load();
    }

    public string? FilePath => path;

    public bool IsDirty { get; private set; }

    public int Count => values.Count;

    public IEnumerable<string> Keys => values.Keys;

    private void Load()
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }
        try
        {
            var bytes = File.ReadAllBytes(path);
            var node = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("the store is not a JSON object");
            foreach (var (key, v) in node)
            {
                if (v is not JsonObject o || o["t"] is not JsonValue t || o["v"] is not JsonValue val)
                {
                    throw new JsonException($"entry '{key}' is malformed");
                }
                switch (t.GetValue<string>())
                {
                    case "i":
                        // An int store holds ints: a wider number is damage, not a value to wrap.
                        values[key] = new Entry(Kind.Int, val.GetValue<int>(), 0, null);
                        break;
                    case "f":
                        values[key] = new Entry(Kind.Float, 0, ReadFloat(val), null);
                        break;
                    case "s":
                        values[key] = new Entry(Kind.String, 0, 0, val.GetValue<string>());
                        break;
                    default:
                        throw new JsonException($"entry '{key}' has an unknown type");
                }
            }
        }
        // ArgumentException: the same key twice in the file.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values.Clear();
            log(LogLevel.Warning, $"Preference store '{path}' could not be read ({ex.Message}); starting with defaults");
            // Keep the unreadable file beside the new one for inspection instead of silently overwriting it.
            try
            {
                File.Copy(path, path + ".corrupt", overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        IsDirty = true;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    private void Set(string key, Entry e)
    {
        if (values.TryGetValue(key, out var old) && old == e)
        {
            return;
        }
        values[key] = e;
        IsDirty = true;
    }

    /// <summary>
    /// Writes the store if it changed. A failure keeps the in-memory values and the change pending, so a later save
    /// tries again; only the first failure in a row is logged, and the first write that works again says so.
    /// </summary>
    public void Save()
    {
        if (!IsDirty)
        {
            return;
        }
        IsDirty = false;
        if (path is null)
        {
            return;
        }
        try
        {
            WriteAtomically(path, Serialize());
            if (saveFailing)
            {
                saveFailing = false;
                log(LogLevel.Info, $"Preference store '{path}' saved again");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            IsDirty = true;
            if (!saveFailing)
            {
                saveFailing = true;
                log(LogLevel.Error, $"Preference store '{path}' could not be saved ({ex.Message}); the settings stay in memory and later saves keep trying");
            }
        }
    }

    internal byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("t", "i");
                        w.WriteNumber("v", e.I);
                        break;
                    case Kind.Float:
                        w.WriteString("t", "f");
                        if (double.IsFinite(e.F))
                        {
                            w.WriteNumber("v", e.F);
                        }
                        else
                        {
                            // JSON has no number for these; writing one would throw and lose the whole save.
                            w.WriteString("v", e.F.ToString(CultureInfo.InvariantCulture));
                        }
                        break;
                    default:
                        w.WriteString("t", "s");
                        w.WriteString("v", e.S);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static double ReadFloat(JsonValue v)
    {
        if (v.TryGetValue<string>(out var text))
        {
            return text switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                _ => throw new JsonException($"'{text}' is not a number"),
            };
        }
        return v.GetValue<double>();
    }

    /// <summary>Writes a sibling temporary file, flushes it to disk, then renames it over the target.</summary>
    public static void WriteAtomically(string target, byte[] content)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(target) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk fails mid-write: leave the old store, not a half-written temporary file beside it.
            try
            {
                File.Delete(tmp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }
}

/// <summary>Static access to the current engine's preference store.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore Store => Engine.Current.Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void Save() => Store.Save();
}

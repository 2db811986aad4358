using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tilebrawl.Game.Dominoes.Menu;

/// <summary>
/// The 57 numbered texts of the dominoes game in one language, read from
/// <c>Resources/Texts/{code}.json</c>. The file is an object whose keys are "0".."56"
/// and whose values are the texts (line breaks as JSON "\n").
/// Engine-free: the persistent <c>Language</c> component owns one of these.
/// A broken language file never stops the game: its problems are logged and the
/// English texts are used instead.
/// </summary>
public sealed class LanguageTable
{
    public const int KeyCount = 57;

    /// <summary>The texts of the computer's levels, the game statistics and the menu's link notice: keys 100 to 114.</summary>
    public const int LevelKeysFirst = 100;
    public const int LevelKeysCount = 15;

    /// <summary>Every key a language file must hold: 0–56, then the blocks added since.</summary>
    public static IEnumerable<int> AllKeys => Enumerable.Range(0, KeyCount).Concat(Enumerable.Range(LevelKeysFirst, LevelKeysCount));

    private static bool IsKnownKey(int key) => key is >= 0 and < KeyCount || (key >= LevelKeysFirst && key < LevelKeysFirst + LevelKeysCount);
    public const string English = "en";

    /// <summary>The language codes that have a text file, English first.</summary>
    public static IReadOnlyList<string> Codes { get; } = ["en", "fr", "es", "pt"];

    /// <summary>
    /// Letters the game's font must carry beyond printable ASCII: what French, Spanish
    /// and Portuguese use (both cases), the Spanish opening marks, and the few
    /// typographic marks a translator is likely to type.
    /// </summary>
    public const string ExtraFontCharacters =
        "ÀÂÄÇÉÈÊËÎÏÔÖÙÛÜŸÆŒàâäçéèêëîïôöùûüÿæœ" +
        "ÁÍÑÓÚáíñóú¡¿ºª" +
        "ÃÕãõ" +
        "«»’‘“”…–—·";

    public Dictionary<int, string> dictionary { get; }

    /// <summary>
    /// The app's named texts (hub, rewards panels, wheel, house ads): keys with a dot, such as "hub.wheel", kept in the
    /// same files beside the numbered dominoes texts.
    /// </summary>
    public Dictionary<string, string> named { get; }

    /// <summary>The code of the language whose texts are held ("en" after a fallback).</summary>
    public string Code { get; }

    private LanguageTable(string code, Dictionary<int, string> texts, Dictionary<string, string> namedTexts)
    {
        Code = code;
        dictionary = texts;
        named = namedTexts;
    }

    /// <summary>Whether a key names an app text rather than a numbered dominoes text.</summary>
    public static bool IsNamedKey(string key) => key.Contains('.', StringComparison.Ordinal);

    /// <summary>The named text of <paramref name="key"/>, if this language has it.</summary>
    public bool TryGetNamed(string key, out string text) => named.TryGetValue(key, out text!);

    /// <summary>The folder the game ships its resources in (next to the assembly).</summary>
    public static string DefaultResourcesDir => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>
    /// Maps what the platform reports as system language to a text file code.
    /// Accepts ISO codes with or without region ("pt", "pt-BR", "fr_FR.UTF-8", "spa")
    /// and language names in English or in the language itself ("French", "Español").
    /// Anything else, including null, is English.
    /// </summary>
    public static string ChooseLanguage(string? systemLanguage)
    {
        if (string.IsNullOrWhiteSpace(systemLanguage))
            return English;
        string s = systemLanguage.Trim().ToLowerInvariant();
        int cut = s.IndexOfAny(['-', '_', '.', '@', ' ']);
        string head = cut > 0 ? s[..cut] : s;
        return head switch
        {
            "pt" or "por" or "portuguese" or "português" or "portugues" => "pt",
            "es" or "spa" or "spanish" or "español" or "espanol" or "castellano" or "castilian" => "es",
            "fr" or "fra" or "fre" or "french" or "français" or "francais" => "fr",
            _ => English,
        };
    }

    /// <summary>Loads the texts for the system language from <paramref name="resourcesDir"/>/Texts.</summary>
    public static LanguageTable Load(string resourcesDir, string? systemLanguage, Action<string>? log = null) =>
        Load(ChooseLanguage(systemLanguage), code => ReadTextFile(resourcesDir, code), log);

    /// <summary>
    /// Loads the texts of <paramref name="code"/> through <paramref name="readFile"/>, which
    /// returns a language file's JSON or null when it cannot be read. Problems are logged;
    /// a broken file other than English falls back to English. A broken English file keeps
    /// the texts it has that are valid, and the rest read as "".
    /// </summary>
    public static LanguageTable Load(string code, Func<string, string?> readFile, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        if (!Codes.Contains(code))
        {
            log?.Invoke($"Texts: no text file for language \"{code}\"; using English");
            code = English;
        }

        var namedTexts = new Dictionary<string, string>(StringComparer.Ordinal);
        Dictionary<int, string> texts = ReadAndCheck(code, readFile, log, namedTexts, out bool valid);
        if (valid || code == English)
            return new LanguageTable(code, texts, namedTexts);

        log?.Invoke($"Texts: {FileName(code)} is not usable; using English");
        namedTexts.Clear();
        return new LanguageTable(English, ReadAndCheck(English, readFile, log, namedTexts, out _), namedTexts);
    }

    /// <summary>
    /// The text of <paramref name="key"/>; "" for a key outside 0–56. When
    /// <paramref name="replace"/> is given, every occurrence of it becomes <paramref name="by"/>.
    /// </summary>
    public string Get(int key, string? replace = null, int by = 0)
    {
        if (!dictionary.TryGetValue(key, out string? text))
            return "";
        if (string.IsNullOrEmpty(replace))
            return text;
        return text.Replace(replace, by.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>
    /// Parses and checks one language file. Returns the valid texts it holds and lists every
    /// problem (each naming <paramref name="fileName"/> and the key) in <paramref name="problems"/>.
    /// </summary>
    public static Dictionary<int, string> Parse(string json, string fileName, List<string> problems) => Parse(json, fileName, problems, null);

    /// <summary>As <see cref="Parse(string, string, List{string})"/>, also filling <paramref name="namedTexts"/> with the named texts.</summary>
    public static Dictionary<int, string> Parse(string json, string fileName, List<string> problems, Dictionary<string, string>? namedTexts)
    {
        var texts = new Dictionary<int, string>(KeyCount);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            problems.Add($"{fileName}: not valid JSON ({e.Message})");
            return texts;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{fileName}: expected an object of texts keyed \"0\"..\"{KeyCount - 1}\"");
                return texts;
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    problems.Add($"{fileName}: key \"{p.Name}\" appears twice");
                    continue;
                }
                if (IsNamedKey(p.Name))
                {
                    if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                        problems.Add($"{fileName}: key \"{p.Name}\" must be a text");
                    else if (namedTexts is not null)
                        namedTexts[p.Name] = p.Value.GetString()!;
                    continue;
                }
                if (!TryParseKey(p.Name, out int key))
                {
                    problems.Add($"{fileName}: unknown key \"{p.Name}\" (keys are \"0\"..\"{KeyCount - 1}\" and \"{LevelKeysFirst}\"..\"{LevelKeysFirst + LevelKeysCount - 1}\")");
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    problems.Add($"{fileName}: key \"{p.Name}\" must be a string");
                    continue;
                }
                string text = p.Value.GetString()!;
                if (string.IsNullOrWhiteSpace(text))
                {
                    problems.Add($"{fileName}: key \"{p.Name}\" is empty");
                    continue;
                }
                texts[key] = text;
            }

            foreach (int key in AllKeys)
            {
                if (!seen.Contains(key.ToString(CultureInfo.InvariantCulture)))
                    problems.Add($"{fileName}: key \"{key}\" is missing");
            }
        }
        return texts;
    }

    /// <summary>
    /// Every codepoint the renderer must load glyphs for: printable ASCII (numbers and the
    /// fixed fragments such as " sats") plus every character of the four text files, sorted.
    /// Line breaks and other control characters are not glyphs and are left out.
    /// </summary>
    public static int[] AllCodepoints(string resourcesDir)
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++)
            set.Add(c);
        foreach (string code in Codes)
        {
            string? json = ReadTextFile(resourcesDir, code);
            if (json is null)
                continue;
            var problems = new List<string>();
            var namedTexts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string text in Parse(json, FileName(code), problems, namedTexts).Values.Concat(namedTexts.Values))
            {
                foreach (Rune r in text.EnumerateRunes())
                {
                    if (!Rune.IsControl(r))
                        set.Add(r.Value);
                }
            }
        }
        return [.. set];
    }

    /// <summary>Printable ASCII plus <see cref="ExtraFontCharacters"/>: what a text may use.</summary>
    public static bool IsFontCharacter(Rune r) =>
        (r.Value >= 0x20 && r.Value <= 0x7E) || r.Value == '\n' || ExtraFontCharacters.Contains(r.ToString(), StringComparison.Ordinal);

    public static string FileName(string code) => $"Texts/{code}.json";

    private static bool TryParseKey(string name, out int key)
    {
        key = -1;
        // Canonical decimal only: "07" or "+7" would be a second spelling of a key.
        if (name.Length == 0 || name.Length > 3 || (name.Length > 1 && name[0] == '0'))
            return false;
        foreach (char c in name)
        {
            if (c < '0' || c > '9')
                return false;
        }
        key = int.Parse(name, CultureInfo.InvariantCulture);
        return IsKnownKey(key);
    }

    private static Dictionary<int, string> ReadAndCheck(string code, Func<string, string?> readFile, Action<string>? log, Dictionary<string, string> namedTexts, out bool valid)
    {
        string fileName = FileName(code);
        string? json;
        try
        {
            json = readFile(code);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            json = null;
        }
        if (json is null)
        {
            log?.Invoke($"Texts: {fileName} could not be read");
            valid = false;
            return new Dictionary<int, string>();
        }

        var problems = new List<string>();
        Dictionary<int, string> texts = Parse(json, fileName, problems, namedTexts);
        foreach (string problem in problems)
            log?.Invoke($"Texts: {problem}");
        valid = problems.Count == 0;
        return texts;
    }

    private static string? ReadTextFile(string resourcesDir, string code)
    {
        string path = Path.Combine(resourcesDir, "Texts", code + ".json");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

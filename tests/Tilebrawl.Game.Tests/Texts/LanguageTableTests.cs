/*
 * Tests how a device language becomes a table of numbered texts: choosing the file, parsing it,
 * falling back to English and replacing sample numbers in a text. Shipped files are read from the
 * resources directory, while faulty ones are made by FakeFile and passed to Load through a reader
 * function, so no test writes to disk. Problems come back as messages in a list or through a log
 * callback, and the tests check their wording.
 */
using System.Text;
using System.Text.Json;
using Tilebrawl.Game.Dominoes.Menu;

namespace Tilebrawl.Game.Tests.Texts;

public class LanguageTableTests
{
    private static readonly string ResourcesDir = LanguageTable.DefaultResourcesDir;

    private static LanguageTable LoadShipped(string systemLanguage, List<string>? log = null) =>
        LanguageTable.Load(ResourcesDir, systemLanguage, log is null ? null : log.Add);

    /// <summary>A complete, valid file whose text of key k is "&lt;tag&gt; k".</summary>
    private static string FakeFile(string tag, Action<Dictionary<string, object>>? edit = null)
    {
        var d = new Dictionary<string, object>();
        foreach (int k in LanguageTable.AllKeys)
            d[k.ToString()] = $"{tag} {k}";
        edit?.Invoke(d);
        return JsonSerializer.Serialize(d);
    }

    /// <summary>
    /// Upper or lower case, a region after a hyphen or underscore, an encoding suffix and the
    /// English name of a language are all accepted. Anything else, null and empty included, gives
    /// English.
    /// </summary>
    [Theory]
    [InlineData("de", "en")]
    [InlineData("German", "en")]
    [InlineData(null, "en")]
    [InlineData("", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("pt", "pt")]
    [InlineData("pt-BR", "pt")]
    [InlineData("Portuguese", "pt")]
    [InlineData("es_ES", "es")]
    [InlineData("Spanish", "es")]
    [InlineData("fr_FR.UTF-8", "fr")]
    [InlineData("French", "fr")]
    [InlineData("FR", "fr")]
    public void System_language_picks_the_text_file(string? system, string expected)
    {
        Assert.Equal(expected, LanguageTable.ChooseLanguage(system));
    }

    [Fact]
    public void German_device_gets_the_English_texts()
    {
        var log = new List<string>();
        LanguageTable t = LoadShipped("de-DE", log);
        Assert.Equal("en", t.Code);
        Assert.Equal("The player with the highest double domino starts", t.Get(0));
        Assert.Equal("No more moves.\nYou have to pass", t.Get(2));
        // An unsupported language is a normal case: it's answered in English without a log line.
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("en", "15 is a multiple of 5.\nYou score!")]
    [InlineData("fr", "15 est un multiple de 5. Vous marquez!")]
    [InlineData("es", "15 es un múltiplo de 5. ¡Tu marcas!")]
    [InlineData("pt", "15 é um múltiplo de 5. Você ganha!")]
    public void Key_55_with_the_score_replaced(string lang, string expected)
    {
        // The stored text contains the sample number 10, and Get swaps that fragment for the
        // value: "10" becomes "15".
        Assert.Equal(expected, LoadShipped(lang).Get(55, "10", 15));
    }

    [Theory]
    [InlineData("en", "Started 13 minutes ago")]
    [InlineData("fr", "Commencé il y a 13 minutes")]
    [InlineData("es", "Iniciado hace 13 minutos")]
    [InlineData("pt", "Começou há 13 minutos")]
    public void Key_36_with_the_age_replaced(string lang, string expected)
    {
        Assert.Equal(expected, LoadShipped(lang).Get(36, "3", 13));
    }

    [Theory]
    [InlineData("en", "First player to 150 points win")]
    [InlineData("fr", "Premier joueur à gagner 150 points")]
    public void Key_20_with_the_target_replaced(string lang, string expected)
    {
        Assert.Equal(expected, LoadShipped(lang).Get(20, "100", 150));
    }

    [Fact]
    public void Every_occurrence_of_the_fragment_is_replaced_and_the_key_range_is_enforced()
    {
        string json = FakeFile("x", d => d["36"] = "3 of 3, then 33");
        // This overload takes a function that returns the JSON for a language code in place of a
        // directory.
        LanguageTable t = LanguageTable.Load("en", _ => json);
        // Both digits of 33 are replaced, giving 1313, and the 3 inside an inserted 13 isn't
        // replaced again.
        Assert.Equal("13 of 13, then 1313", t.Get(36, "3", 13));
        Assert.Equal("3 of 3, then 33", t.Get(36));
        // An empty fragment must return the text as it is; string.Replace would throw on one.
        Assert.Equal("3 of 3, then 33", t.Get(36, ""));
        Assert.Equal("", t.Get(-1));
        // Keys 0 to 56 are the first block, so 57 is the first one past it. Keys out of range give
        // an empty text and don't throw.
        Assert.Equal("", t.Get(57));
        Assert.Equal("", t.Get(int.MaxValue, "3", 1));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    [InlineData("es")]
    [InlineData("pt")]
    public void Shipped_file_has_every_key_non_empty(string lang)
    {
        string json = File.ReadAllText(Path.Combine(ResourcesDir, "Texts", lang + ".json"));
        var problems = new List<string>();
        Dictionary<int, string> texts = LanguageTable.Parse(json, LanguageTable.FileName(lang), problems);
        Assert.Empty(problems);
        // The keys are sorted before the comparison, so this also holds AllKeys to ascending
        // order.
        Assert.Equal(LanguageTable.AllKeys, texts.Keys.Order());
        Assert.All(texts.Values, v => Assert.False(string.IsNullOrWhiteSpace(v)));

        var log = new List<string>();
        // The code shows that the file itself was used, as a rejected French, Spanish or
        // Portuguese file would give "en".
        Assert.Equal(lang, LoadShipped(lang, log).Code);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("es")]
    [InlineData("pt")]
    public void Translations_keep_the_fragments_callers_replace(string lang)
    {
        LanguageTable t = LoadShipped(lang);
        // A translation without the sample number would still load, but Get would find nothing to
        // replace and the real value would never be shown.
        Assert.Contains("100", t.Get(20));
        foreach (int key in new[] { 35, 36, 37 })
            Assert.Contains("3", t.Get(key));
        // The trailing space makes sure that the 10 stands alone and isn't the start of a longer
        // number such as 100.
        foreach (int key in new[] { 55, 56 })
            Assert.StartsWith("10 ", t.Get(key));
    }

    [Fact]
    public void Every_character_of_the_texts_is_one_the_font_covers()
    {
        foreach (string lang in LanguageTable.Codes)
        {
            string json = File.ReadAllText(Path.Combine(ResourcesDir, "Texts", lang + ".json"));
            var texts = LanguageTable.Parse(json, lang, []);
            foreach ((int key, string text) in texts)
            {
                // Runes are whole code points, so a character stored as two chars is checked once
                // and not as two halves.
                foreach (Rune r in text.EnumerateRunes())
                    Assert.True(LanguageTable.IsFontCharacter(r), $"{lang}.json key {key}: U+{r.Value:X4} '{r}' is outside the font's set");
            }
        }

        int[] codepoints = LanguageTable.AllCodepoints(ResourcesDir);
        Assert.Equal(codepoints.Order(), codepoints);
        // A line break occurs in the texts but isn't a character to draw, so it must be kept out
        // of the font's list.
        Assert.DoesNotContain('\n', codepoints);
        foreach (char c in "09 az AZ" + "éèêàçñãõóúí¡ÉÀ")
            Assert.Contains(c, codepoints);
        Assert.All(codepoints, c => Assert.True(LanguageTable.IsFontCharacter(new Rune(c))));
    }

    /// <summary>
    /// Each row holds the content of a French file and a part of the message it must cause. The
    /// keys 57 and 115 lie just past the two blocks of valid keys. "07" must be unknown and not
    /// read as 7, so keys are matched as written. The last two rows fail as whole files, before any
    /// key is looked at.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { FakeFile("fr", d => d.Remove("12")), "Texts/fr.json: key \"12\" is missing" },
        { FakeFile("fr", d => d["40"] = "  "), "Texts/fr.json: key \"40\" is empty" },
        { FakeFile("fr", d => d["57"] = "extra"), "Texts/fr.json: unknown key \"57\"" },
        { FakeFile("fr", d => d["115"] = "past the added texts"), "Texts/fr.json: unknown key \"115\"" },
        { FakeFile("fr", d => d.Remove("109")), "Texts/fr.json: key \"109\" is missing" },
        { FakeFile("fr", d => d["07"] = "seven again"), "Texts/fr.json: unknown key \"07\"" },
        { FakeFile("fr", d => d["3"] = 3), "Texts/fr.json: key \"3\" must be a string" },
        { "[\"a\"]", "Texts/fr.json: expected an object" },
        { "{\"0\": \"unfinished", "Texts/fr.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_language_file_is_named_in_the_log_and_English_is_used(string frJson, string expectedMessage)
    {
        string en = FakeFile("en");
        var log = new List<string>();
        // Only the French request gets the broken file; the fallback then reads a valid English
        // one.
        LanguageTable t = LanguageTable.Load("fr", code => code == "fr" ? frJson : en, log.Add);

        Assert.Equal("en", t.Code);
        // Where only another key is at fault, French had a valid text for 12, so this shows that
        // the whole file is dropped and not just the bad entry.
        Assert.Equal("en 12", t.Get(12));
        Assert.Contains(log, line => line.Contains(expectedMessage, StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_file_falls_back_and_a_broken_English_file_keeps_its_valid_texts()
    {
        var log = new List<string>();
        // Neither the Portuguese nor the English file exists here, so the result is an English
        // table whose texts are empty, not an exception.
        LanguageTable t = LanguageTable.Load(ResourcesDir + "-does-not-exist", "pt", log.Add);
        Assert.Equal("en", t.Code);
        Assert.Contains(log, l => l.Contains("Texts/pt.json could not be read", StringComparison.Ordinal));
        Assert.Equal("", t.Get(0));

        log.Clear();
        string en = FakeFile("en", d => d.Remove("5"));
        // English has nothing further to fall back on, so it loses only the faulty key: 4 keeps
        // its text and 5 becomes empty.
        t = LanguageTable.Load("en", _ => en, log.Add);
        Assert.Equal("en 4", t.Get(4));
        Assert.Equal("", t.Get(5));
        Assert.Single(log, l => l.Contains("Texts/en.json: key \"5\" is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Duplicate_key_is_reported()
    {
        var problems = new List<string>();
        // A dictionary can't hold a key twice, so the closing brace is cut off and a second "4" is
        // added to the JSON by hand.
        string json = FakeFile("x")[..^1] + ",\"4\":\"again\"}";
        LanguageTable.Parse(json, "Texts/es.json", problems);
        Assert.Contains("Texts/es.json: key \"4\" appears twice", problems);
    }
}

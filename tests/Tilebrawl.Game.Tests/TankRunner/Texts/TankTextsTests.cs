/*
 * Tests TankTexts, which turns a translation file into the texts of the tank runner. The shipped
 * files are parsed for complete keys, printable letters and real translations; small files made by
 * File, each with one fault, show what falls back to English and what is logged. Load takes the
 * file reader as a delegate, so a test can hand it a shipped file, a made-up string or null
 * without touching the disk layout.
 */
using Krellwick;
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Texts;

public sealed class TankTextsTests
{
    public static TheoryData<string> Translations => new() { "fr", "es", "pt" };

    /// <summary>
    /// Also passed to Load as its reader, which is why it takes just the language code.
    /// </summary>
    private static string Shipped(string code) => DataAssetProbe.Shipped(TankTexts.FileName(code));

    /// <summary>The English texts as a translation file, with <paramref name="change"/> applied to the entries.</summary>
    private static string File(Action<Dictionary<string, object?>> change)
    {
        // The prefix leaves the slots of each text intact, so the file is valid until it is
        // changed, and a translated text can be told from its English fallback. Values are objects
        // so that a change can put in a number.
        var entries = Enum.GetValues<TankText>().ToDictionary(k => k.ToString(), k => (object?)("fr " + TankTexts.English(k)));
        change(entries);
        return System.Text.Json.JsonSerializer.Serialize(entries);
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void Every_text_has_its_translation_with_its_slot_and_letters_the_font_carries(string code)
    {
        var problems = new List<string>();
        var texts = TankTexts.Parse(Shipped(code), problems);
        Assert.Empty(problems);
        // A dictionary promises no order, so the keys are sorted before they are compared with the
        // enum's ascending values.
        Assert.Equal(Enum.GetValues<TankText>(), texts.Keys.Order());
        foreach (var (key, text) in texts)
        {
            Assert.NotEqual("", TankTexts.English(key));
            // Runes are used and not chars, so a letter stored as a surrogate pair is checked as
            // one character.
            foreach (var r in text.EnumerateRunes())
            {
                Assert.True(LanguageTable.IsFontCharacter(r), $"{code} {key}: U+{r.Value:X4} '{r}' is outside the font's set");
            }
        }
        // The day's tile reads its day number from the text's last digit.
        Assert.EndsWith(TankTexts.Slot, texts[TankText.DailyRewardDay], StringComparison.Ordinal);
    }

    [Fact]
    public void The_screens_words_are_translated_not_copied()
    {
        // Only the game's name stays as it is in every language.
        foreach (var code in new[] { "fr", "es", "pt" })
        {
            var texts = TankTexts.Parse(Shipped(code), new List<string>());
            var same = texts.Where(t => t.Value == TankTexts.English(t.Key)).Select(t => t.Key);
            // The list must match exactly: another text equal to its English fails, and so does a
            // game name that was translated.
            Assert.Equal([TankText.GameTitle, TankText.GameSubtitle], same);
        }
    }

    /// <summary>
    /// The system value can be a bare code, a code with a region after a hyphen or underscore, one
    /// with an encoding behind it, or the language's own name. A language without texts, such as
    /// "de", gives English.
    /// </summary>
    [Theory]
    [InlineData("fr", "fr", "RÉCOMPENSE DU JOUR", "Niveau 12")]
    [InlineData("es-ES", "es", "RECOMPENSA DIARIA", "Nivel: 12")]
    [InlineData("pt_BR.UTF-8", "pt", "RECOMPENSA DIÁRIA", "Nível: 12")]
    [InlineData("Français", "fr", "RÉCOMPENSE DU JOUR", "Niveau 12")]
    [InlineData("de", "en", "DAILY REWARD", "Level: 12")]
    [InlineData("", "en", "DAILY REWARD", "Level: 12")]
    public void The_system_language_picks_the_texts_as_it_picks_the_dominoes_ones(string system, string code, string title, string level)
    {
        using var kit = new TextKit(system);
        Assert.Equal(LanguageTable.ChooseLanguage(system), kit.Texts.Code);
        Assert.Equal(code, kit.Texts.Code);
        Assert.Equal(title, kit.Texts[TankText.DailyRewardTitle]);
        Assert.Equal(level, kit.Texts.Count(TankText.Level, 12));
        // A text that fell back to English would leave a warning with this prefix, so its absence
        // shows that the file was accepted.
        Assert.DoesNotContain(kit.Engine.Log.Lines, l => l.Level >= LogLevel.Warning && l.Message.StartsWith("Texts:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_translated_count_is_one_shared_string_per_number()
    {
        var tx = TankTexts.Load("fr", Shipped);
        var first = tx.Count(TankText.Level, 7);
        Assert.Equal("Niveau 7", first);
        // The second call must return the same instance and not just an equal string, so asking
        // again for the same number builds no new text.
        Assert.Same(first, tx.Count(TankText.Level, 7));
        Assert.Equal("Lettres, points et espaces, de 2 à 20 caractères", tx.Count(TankText.UsernameRule, 20));
        Assert.Equal("JOUR 3", tx.Format(TankText.DailyRewardDay, "3"));
        Assert.Equal("N/D. Al", tx.Format(TankText.NoRank, "Al"));
    }

    /// <summary>
    /// An unknown key only causes a warning, so its rows name the key "", which matches no text,
    /// and everything stays translated. The keys "0" and "Play, Home" are there because .NET enum
    /// parsing accepts numbers and comma-separated names; a key has to be one exact name, in its
    /// exact case.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenFiles => new()
    {
        // file, the key that falls back to English (null: every key), what the warning says
        { "{ not json", null, "not valid JSON" },
        { "[]", null, "expected an object" },
        { File(e => e.Remove("Confirm")), "Confirm", "key \"Confirm\" is missing" },
        { File(e => e["Confirm"] = "  "), "Confirm", "key \"Confirm\" must be a text" },
        { File(e => e["Confirm"] = 3), "Confirm", "key \"Confirm\" must be a text" },
        { File(e => e["Level"] = "Niveau"), "Level", "key \"Level\" must have 1 \"{0}\"" },
        { File(e => e["Confirm"] = "OK {0}"), "Confirm", "key \"Confirm\" must have 0 \"{0}\"" },
        { File(e => e["Level"] = "{0} Niveau {0}"), "Level", "key \"Level\" must have 1 \"{0}\"" },
        { File(e => e["Unknown"] = "x"), "", "unknown key \"Unknown\"" },
        { File(e => e["0"] = "x"), "", "unknown key \"0\"" },
        { File(e => e["confirm"] = "x"), "", "unknown key \"confirm\"" },
        { File(e => e["Play, Home"] = "x"), "", "unknown key \"Play, Home\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_faulty_translation_falls_back_to_English_where_it_is_faulty_and_says_so(string json, string? key, string warning)
    {
        var log = new List<string>();
        var tx = TankTexts.Load("fr", _ => json, log.Add);
        Assert.Contains(log, l => l.Contains("Texts/TankRunner/fr.json", StringComparison.Ordinal) && l.Contains(warning, StringComparison.Ordinal));
        foreach (var k in Enum.GetValues<TankText>())
        {
            // With a null key the whole file was refused and every text is English; otherwise only
            // the named one is, and its neighbours must keep their "fr " prefix.
            var english = key is null || k.ToString() == key;
            Assert.Equal(english ? TankTexts.English(k) : "fr " + TankTexts.English(k), tx[k]);
        }
    }

    [Fact]
    public void A_missing_translation_file_gives_English_with_one_warning()
    {
        var log = new List<string>();
        var tx = TankTexts.Load("pt", _ => null, log.Add);
        // The code reports the language really in use, not the one asked for.
        Assert.Equal("en", tx.Code);
        Assert.Equal("DAILY REWARD", tx[TankText.DailyRewardTitle]);
        Assert.Equal(["Texts: Texts/TankRunner/pt.json could not be read; the tank runner speaks English"], log);
        // Values outside the enum give an empty text and do not throw, both here and through
        // Count.
        Assert.Equal("", tx[(TankText)999]);
        Assert.Equal("", tx.Count((TankText)(-1), 3));
    }
}

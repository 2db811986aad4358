using System.Text.Json;
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>The tank runner's player-facing texts, by name. A text with "{0}" has a number or a name put in there.</summary>
public enum TankText
{
    // Shared by the screens.
    Level,
    Claim,

    // Daily reward screen.
    DailyRewardTitle,
    DailyRewardNextIn,
    DailyRewardFreeCoins,
    DailyRewardDay,
    DailyRewardClaimed,

    // Leaderboard screen.
    LeaderboardTitle,
    ChooseUsername,
    UsernameRule,
    UsernamePlaceholder,
    Confirm,
    ServicesUnavailable,
    ServicesUnavailableText,
    UsernameRefused,
    UsernameTaken,

    /// <summary>The player's own line before the board has ranked the name.</summary>
    NoRank,

    // Character screen.
    CharactersTitle,
    Locked,
    StatHealth,
    StatDamage,
    StatRange,
    StatAccuracy,
    StatFireRate,
    Unlock,
    Select,
    Upgrade,
    MaxLevel,

    // Home screen: the game's name, and the captions of the round buttons (the end screen shares some).
    GameTitle,
    GameSubtitle,
    Play,
    CaptionDaily,
    CaptionTanks,
    CaptionRanks,
    CaptionRate,
    CaptionShare,
    CaptionNoAds,
    CaptionHome,

    // Loading screen.
    Loading,

    // Ingame screen: the level, the stats in three letters, the two lessons.
    LevelCaps,
    StatDamageShort,
    StatRangeShort,
    StatAccuracyShort,
    StatFireRateShort,
    DriveLessonTitle,
    DriveLessonText,
    MergeLessonTitle,
    MergeLessonText,
    GotIt,

    // Revive screen.
    ReviveTitle,
    Revive,
    NoAd,
    NoThanks,

    // End screen.
    LevelCompleted,
    LevelFailed,
    NextLevel,
    TryAgain,
}

/// <summary>
/// The tank runner's texts in the app's language: English as written below, French, Spanish and Portuguese from
/// <c>Resources/Texts/TankRunner/{code}.json</c> (an object of texts keyed by <see cref="TankText"/> names). The
/// language is picked from the system language exactly as the dominoes texts pick theirs, once per engine.
/// A missing or broken translation never stops the game: the English text stands in and the problem is logged.
/// </summary>
/// <remarks>
/// Texts with a count are split once around their "{0}", so that <see cref="Count"/> hands out the shared strings of
/// <see cref="CountTexts"/> and a number shown every frame allocates nothing once it has been shown.
/// </remarks>
public sealed class TankTexts
{
    public const string Folder = "Texts/TankRunner/";

    /// <summary>Where a number or a name goes in a text.</summary>
    public const string Slot = "{0}";

    private static readonly TankText[] Keys = Enum.GetValues<TankText>();

    private readonly string[] texts;
    private readonly string[] before;
    private readonly string[] after;

    private TankTexts(string code, string[] texts)
    {
        Code = code;
        this.texts = texts;
        before = new string[texts.Length];
        after = new string[texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            var at = texts[i].IndexOf(Slot, StringComparison.Ordinal);
            (before[i], after[i]) = at < 0 ? (texts[i], "") : (texts[i][..at], texts[i][(at + Slot.Length)..]);
        }
    }

    /// <summary>The language whose texts are held: "en", "fr", "es" or "pt".</summary>
    public string Code { get; }

    /// <summary>The text of <paramref name="key"/>, with its "{0}" left in.</summary>
    public string this[TankText key] => (uint)key < (uint)texts.Length ? texts[(int)key] : "";

    /// <summary>The text of <paramref name="key"/> with <paramref name="n"/> in its slot; shared strings, see the remarks.</summary>
    public string Count(TankText key, int n) => (uint)key < (uint)texts.Length ? CountTexts.Of(before[(int)key], n, after[(int)key]) : "";

    /// <summary>The text of <paramref name="key"/> with <paramref name="value"/> in its slot (a new string each call).</summary>
    public string Format(TankText key, string value) => (uint)key < (uint)texts.Length ? before[(int)key] + value + after[(int)key] : "";

    /// <summary>The texts for <paramref name="engine"/>'s system language, read the first time they are asked for.</summary>
    public static TankTexts Of(Engine engine)
    {
        var t = engine.GetService<TankTexts>();
        if (t is null)
        {
            t = Load(LanguageTable.ChooseLanguage(engine.SystemLanguage), code => engine.Resources.LoadText(FileName(code)),
                m => engine.Log.Write(LogLevel.Warning, m));
            engine.SetService(t);
        }
        return t;
    }

    public static string FileName(string code) => Folder + code + ".json";

    /// <summary>
    /// The texts of <paramref name="code"/> ("en", "fr", "es", "pt"; anything else is English). <paramref name="readFile"/>
    /// gives a translation file's JSON, or null when it cannot be read; each problem is logged and the English text of
    /// every key the file does not carry well stands in.
    /// </summary>
    public static TankTexts Load(string code, Func<string, string?> readFile, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        var texts = Keys.Select(English).ToArray();
        if (code == LanguageTable.English || !LanguageTable.Codes.Contains(code))
        {
            return new TankTexts(LanguageTable.English, texts);
        }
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
            log?.Invoke($"Texts: {FileName(code)} could not be read; the tank runner speaks English");
            return new TankTexts(LanguageTable.English, texts);
        }
        var problems = new List<string>();
        foreach (var (key, text) in Parse(json, problems))
        {
            texts[(int)key] = text;
        }
        foreach (var p in problems)
        {
            log?.Invoke($"Texts: {FileName(code)}: {p}");
        }
        return new TankTexts(code, texts);
    }

    /// <summary>
    /// The usable texts of a translation file; every other entry, and every key it lacks, is listed in
    /// <paramref name="problems"/>. A text must keep the "{0}" of its English text, once, and add none.
    /// </summary>
    public static Dictionary<TankText, string> Parse(string json, List<string> problems)
    {
        var found = new Dictionary<TankText, string>();
        var seen = new HashSet<TankText>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            problems.Add($"not valid JSON ({e.Message})");
            return found;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("expected an object of texts keyed by name");
                return found;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // The exact name only: the parser would also take a number, another case or a list of names.
                if (!Enum.TryParse<TankText>(p.Name, out var key) || key.ToString() != p.Name)
                {
                    problems.Add($"unknown key \"{p.Name}\"");
                    continue;
                }
                if (!seen.Add(key))
                {
                    problems.Add($"key \"{p.Name}\" appears twice");
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                {
                    problems.Add($"key \"{p.Name}\" must be a text that is not empty");
                    continue;
                }
                var text = p.Value.GetString()!;
                if (Slots(text) != Slots(English(key)))
                {
                    problems.Add($"key \"{p.Name}\" must have {Slots(English(key))} \"{Slot}\", as its English text \"{English(key)}\"");
                    continue;
                }
                found[key] = text;
            }
        }
        foreach (var key in Keys)
        {
            if (!seen.Contains(key))
            {
                problems.Add($"key \"{key}\" is missing");
            }
        }
        return found;
    }

    private static int Slots(string text)
    {
        var n = 0;
        for (var at = text.IndexOf(Slot, StringComparison.Ordinal); at >= 0; at = text.IndexOf(Slot, at + Slot.Length, StringComparison.Ordinal))
        {
            n++;
        }
        return n;
    }

    /// <summary>The English text of <paramref name="key"/>.</summary>
    public static string English(TankText key) => key switch
    {
        TankText.Level => "Level: {0}",
        TankText.Claim => "CLAIM",
        TankText.DailyRewardTitle => "DAILY REWARD",
        TankText.DailyRewardNextIn => "NEXT REWARD IN",
        TankText.DailyRewardFreeCoins => "FREE COINS",
        TankText.DailyRewardDay => "DAY {0}",
        TankText.DailyRewardClaimed => "CLAIMED",
        TankText.LeaderboardTitle => "LEADERBOARD",
        TankText.ChooseUsername => "CHOOSE A USERNAME",
        TankText.UsernameRule => "Letters, dots and spaces, 2 to {0} characters",
        TankText.UsernamePlaceholder => "Your name",
        TankText.Confirm => "CONFIRM",
        TankText.ServicesUnavailable => "SERVICES UNAVAILABLE",
        TankText.ServicesUnavailableText => "The leaderboard cannot be reached right now. Please try again later.",
        TankText.UsernameRefused => LeaderboardManager.UsernameRefusedMessage,
        TankText.UsernameTaken => LeaderboardManager.UsernameTakenMessage,
        TankText.NoRank => "N/A. {0}",
        TankText.CharactersTitle => "CHARACTERS",
        TankText.Locked => "LOCKED",
        TankText.StatHealth => "HEALTH",
        TankText.StatDamage => "DAMAGE",
        TankText.StatRange => "RANGE",
        TankText.StatAccuracy => "ACCURACY",
        TankText.StatFireRate => "FIRE RATE",
        TankText.Unlock => "UNLOCK",
        TankText.Select => "SELECT",
        TankText.Upgrade => "UPGRADE",
        TankText.MaxLevel => "MAX LEVEL",
        TankText.GameTitle => "TANK",
        TankText.GameSubtitle => "MERGE RUN",
        TankText.Play => "PLAY",
        TankText.CaptionDaily => "Daily",
        TankText.CaptionTanks => "Tanks",
        TankText.CaptionRanks => "Ranks",
        TankText.CaptionRate => "Rate",
        TankText.CaptionShare => "Share",
        TankText.CaptionNoAds => "No ads",
        TankText.CaptionHome => "Home",
        TankText.Loading => "LOADING",
        TankText.LevelCaps => "LEVEL {0}",
        TankText.StatDamageShort => "DMG",
        TankText.StatRangeShort => "RNG",
        TankText.StatAccuracyShort => "ACC",
        TankText.StatFireRateShort => "ROF",
        TankText.DriveLessonTitle => "HOW TO DRIVE",
        TankText.DriveLessonText => "Hold and drag left or right to steer.\nShoot targets free and drive over the tanks they hold to grow your squad.",
        TankText.MergeLessonTitle => "MERGE YOUR TANKS",
        TankText.MergeLessonText => "Drag a tank onto another of the same grade to merge them into a stronger one.\nThen destroy every enemy.",
        TankText.GotIt => "GOT IT",
        TankText.ReviveTitle => "CONTINUE?",
        TankText.Revive => ReviveViewController.ReviveLabel,
        TankText.NoAd => ReviveViewController.NoAdLabel,
        TankText.NoThanks => "NO THANKS",
        TankText.LevelCompleted => "LEVEL COMPLETED!",
        TankText.LevelFailed => "LEVEL FAILED",
        TankText.NextLevel => "NEXT LEVEL",
        TankText.TryAgain => "TRY AGAIN",
        _ => "",
    };
}

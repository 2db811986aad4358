using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>One playable tank character. Its name also names its stat asset, its icon and its preferences.</summary>
public sealed class CharacterInfo
{
    /// <summary>Letters and digits only: it is a file name and a preference key (the unlock flag) as it stands.</summary>
    public string name = "";

    /// <summary>Name shown on the character screen.</summary>
    public string displayName = "";

    /// <summary>Which lead tank model the character drives, 0 to <see cref="ActorArt.LeadTankModels"/> − 1.</summary>
    public int leadTankModel;

    /// <summary>Coins to unlock; 0 is unlocked from the start.</summary>
    public int price;

    /// <summary>Coins for one level up, the same at every level.</summary>
    public int upgradePrice = 100;

    /// <summary>Tint (r, g, b, a in 0..1) of the showcase model while the character is locked.</summary>
    public float[] lockedColor = { 0f, 0f, 0f, 1f };

    /// <summary>Tint of the showcase model once unlocked; white shows the model's own colours.</summary>
    public float[] unlockedColor = { 1f, 1f, 1f, 1f };

    public string Name => name;

    public string DisplayName => displayName;

    public int LeadTankModel => leadTankModel;

    public int Price => price;

    public int UpgradePrice => upgradePrice;

    public Color LockedColor => ToColor(lockedColor);

    public Color UnlockedColor => ToColor(unlockedColor);

    private static Color ToColor(float[] c) => new(c[0], c[1], c[2], c[3]);
}

/// <summary>The roster file: the characters in the order the character screen lists them.</summary>
public sealed class CharacterRosterData : IValidatedData
{
    public List<CharacterInfo> characters = new();

    /// <summary>
    /// The bare keys (letters and digits only) the rest of the app keeps in the same preference store. The unlock
    /// flag of a character is stored under its bare name, so a character called, say, "stars" would unlock itself
    /// from the dominoes star count, and buying it would overwrite that count. Compared ignoring case, to stay clear.
    /// The prefixed keys ("ZORVEN_...", "savedgame_...") hold an underscore and the follow-link keys are web
    /// addresses, which a name never is. The two cash-out keys are the shipped settings' names.
    /// </summary>
    public static readonly IReadOnlyList<string> OtherKeys = new[]
    {
        "stars", "bgIdx", "dominoIdx", "purchases", "nosound", "nomusic", "Levelno", "CallEvent",
        "pelmarWalletTutorial", "TotalCoins", "TargetDate", "TimeStartNow", "pelmar", "referral", "CompleteRV",
        "RewardCallBack", "CashOutStartTime", "CashOutStartDay", "dominoesStats",
    };

    public string? Validate()
    {
        if (characters is null || characters.Count == 0)
        {
            return "characters: at least one character";
        }
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var previousPrice = -1;
        for (var i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            var where = $"characters[{i}]";
            if (c is null)
            {
                return $"{where}: missing";
            }
            if (string.IsNullOrEmpty(c.name) || !c.name.All(char.IsAsciiLetterOrDigit))
            {
                return $"{where}.name: '{c.name}'; letters and digits only, since it names files and a preference";
            }
            if (!seen.Add(c.name))
            {
                return $"{where}.name: '{c.name}' is used twice";
            }
            if (OtherKeys.Contains(c.name, StringComparer.OrdinalIgnoreCase))
            {
                return $"{where}.name: '{c.name}' equals a preference key of the app; the unlock flag is stored under the name";
            }
            if (string.IsNullOrWhiteSpace(c.displayName))
            {
                return $"{where}.displayName: empty";
            }
            if (c.leadTankModel < 0 || c.leadTankModel >= ActorArt.LeadTankModels)
            {
                return $"{where}.leadTankModel: {c.leadTankModel}; 0 to {ActorArt.LeadTankModels - 1}";
            }
            if (c.price < 0)
            {
                return $"{where}.price: {c.price}; not negative";
            }
            if (c.upgradePrice < 1)
            {
                // A free level up would let a tap raise the character to its top level at no cost.
                return $"{where}.upgradePrice: {c.upgradePrice}; at least 1 coin";
            }
            if (ColorProblem(c.lockedColor) is { } locked)
            {
                return $"{where}.lockedColor: {locked}";
            }
            if (ColorProblem(c.unlockedColor) is { } unlocked)
            {
                return $"{where}.unlockedColor: {unlocked}";
            }
            if (i == 0 && c.price != 0)
            {
                // The default selection is the first character; it must be playable without coins.
                return $"{where}.price: {c.price}; the first character is free (0)";
            }
            if (c.price < previousPrice)
            {
                return $"{where}.price: {c.price} is below the price before it ({previousPrice}); prices rise along the list";
            }
            previousPrice = c.price;
        }
        return null;
    }

    private static string? ColorProblem(float[]? c) =>
        c is null || c.Length != 4 ? "four values: red, green, blue, alpha"
        : c.Any(v => !float.IsFinite(v) || v < 0 || v > 1) ? "each value from 0 to 1"
        : null;
}

/// <summary>The tank characters and the player's choice among them.</summary>
public static class CharacterRoster
{
    public const string ResourcePath = "TankRunner/Characters.json";

    /// <summary>
    /// The characters in list order, read once per resource store and checked (names distinct and usable, first
    /// free, prices rising). A bad file throws a <see cref="DataAssetException"/>; the start-up check reads it first.
    /// </summary>
    public static IReadOnlyList<CharacterInfo> All(ResourceStore resources) =>
        resources.LoadJson<CharacterRosterData>(ResourcePath).characters;

    /// <summary>
    /// A usable index for a stored one: below 0 gives 0, <paramref name="count"/> or more gives the last
    /// (count − 1); 0 when there are no characters.
    /// </summary>
    public static int ClampIndex(int storedIndex, int count) =>
        count <= 0 ? 0 : Math.Clamp(storedIndex, 0, count - 1);

    /// <summary>The selected character: the stored index (default 0), clamped to the roster.</summary>
    public static CharacterInfo Selected(Engine engine)
    {
        var all = All(engine.Resources);
        return all[ClampIndex(engine.Prefs.GetInt(PreferenceKeys.PPK_SELECTED_CHARACTER, 0), all.Count)];
    }

    /// <summary>The character's level: its stored level (default 1), never below 1.</summary>
    public static int Level(Engine engine, string charName) =>
        Math.Max(1, engine.Prefs.GetInt(PreferenceKeys.CharacterLevel(charName), 1));
}

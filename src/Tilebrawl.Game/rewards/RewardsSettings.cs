/*
 * Holds the configuration of the rewards layer as init-only objects that Load fills from one JSON
 * resource. The root's Validate checks its own fields and the follow links, then asks the cash-out
 * and wallet sections to check theirs; a null result means valid, and a text names the first bad
 * field. Sections return names relative to themselves and the root puts its prefix in front, so
 * the message carries the full path. RewardsServices.Install calls Load when it is given no
 * settings and takes the timeout, time hosts and wallet commands from the result.
 */
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// Addresses, codes, store pages, follow links and limits of the rewards layer (Resources/rewards.json). Read strictly:
/// an unknown field, a wrong type or a value out of range stops the program at start-up with the field's name.
/// </summary>
public sealed class RewardsSettings : IValidatedData
{
    public const string ResourcePath = "rewards.json";

    /// <summary>The rewards service; empty means the game starts its own.</summary>
    public string backendUrl { get; init; } = "";

    public string titleId { get; init; } = "TILEBRAWL";

    /// <summary>
    /// Empty makes RewardsServices.Install use the back-end address for this time service;
    /// timeScriptHost falls back the same way.
    /// </summary>
    public string worldTimeHost { get; init; } = "";

    public string timeScriptHost { get; init; } = "";

    /// <summary>
    /// One limit for the back-end client and both time clients.
    /// </summary>
    public int requestTimeoutSeconds { get; init; } = 10;

    /// <summary>The daily withdrawal cap in sats, as the service applies it.</summary>
    public int satsRedeemedValue { get; init; } = 200;

    /// <summary>Coins per sat for coin conversion.</summary>
    public int perUnit { get; init; } = 100;

    public CashOutSettings cashOut { get; init; } = new();

    /// <summary>The game's store page, put into every share text.</summary>
    public string storeUrl { get; init; } = "";

    public string greeting { get; init; } = "";

    public List<FollowLinkSettings> followLinks { get; init; } = [];

    public WalletSettings wallet { get; init; } = new();

    /// <summary>
    /// A missing resource yields the defaults without a call to Validate here, so any changed
    /// default must itself satisfy the rules below.
    /// </summary>
    public static RewardsSettings Load(ResourceStore store) =>
        store.Exists(ResourcePath) ? store.LoadJson<RewardsSettings>(ResourcePath) : new RewardsSettings();

    public string? Validate()
    {
        if (backendUrl.Length > 0 && !IsWebAddress(backendUrl))
        {
            return $"field backendUrl: '{backendUrl}' is not an http or https address";
        }
        // These three addresses are optional: empty passes, anything else must be a full web
        // address. The name travels with the value so the message can say which one failed.
        foreach (var (field, value) in new[] { (nameof(worldTimeHost), worldTimeHost), (nameof(timeScriptHost), timeScriptHost), (nameof(storeUrl), storeUrl) })
        {
            if (value.Length > 0 && !IsWebAddress(value))
            {
                return $"field {field}: '{value}' is not an http or https address";
            }
        }
        if (string.IsNullOrWhiteSpace(titleId))
        {
            return "field titleId: must not be empty";
        }
        if (requestTimeoutSeconds is < 1 or > 120)
        {
            return "field requestTimeoutSeconds: must be from 1 to 120";
        }
        if (satsRedeemedValue <= 0)
        {
            return "field satsRedeemedValue: must be above 0";
        }
        if (perUnit <= 0)
        {
            return "field perUnit: must be above 0";
        }
        if (cashOut.Validate() is { } c)
        {
            return "field cashOut." + c;
        }
        // Compared ordinally because the url serves as a preference key: two urls that differ only
        // in letter case count as two rewards.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < followLinks.Count; i++)
        {
            var link = followLinks[i];
            if (link is null || !IsWebAddress(link.url) || string.IsNullOrWhiteSpace(link.title))
            {
                return $"field followLinks[{i}]: needs a title and an http or https url";
            }
            // Add returns false for a url already seen, so the later entry is the one reported:
            // equal urls at 0 and 2 name followLinks[2].
            if (!seen.Add(link.url))
            {
                return $"field followLinks[{i}]: the url '{link.url}' is listed twice (it is also the reward's key)";
            }
        }
        return wallet.Validate() is { } w ? "field wallet." + w : null;
    }

    internal static bool IsWebAddress(string? value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;
}

/// <summary>The cash-out cooldown and the names of the two preferences that hold its state.</summary>
public sealed class CashOutSettings
{
    public int hours { get; init; } = 12;

    public int minutes { get; init; }

    public int seconds { get; init; }

    public string dataName { get; init; } = "CashOutStartTime";

    public string dataName2 { get; init; } = "CashOutStartDay";

    public TimeSpan Length => new(hours, minutes, seconds);

    internal string? Validate()
    {
        // A single part may be zero (0, 0, 30 is a 30 second cooldown) but not the sum. The timer
        // subtracts two times of day within one server day, so elapsed time never reaches 24 hours
        // and a longer cooldown could not run out that way.
        if (hours is < 0 or > 23 || minutes is < 0 or > 59 || seconds is < 0 or > 59 || Length <= TimeSpan.Zero)
        {
            return "hours/minutes/seconds: the cooldown is a time of day above zero and under 24 hours";
        }
        // The timer writes the start time under one name and then the day number under the other;
        // a shared name would let the second overwrite the first.
        if (string.IsNullOrWhiteSpace(dataName) || string.IsNullOrWhiteSpace(dataName2) || dataName == dataName2)
        {
            return "dataName/dataName2: two different, non-empty preference names";
        }
        return null;
    }
}

public sealed class FollowLinkSettings
{
    public string title { get; init; } = "";

    /// <summary>Picture of the row: Plane, Bird, Play, Globe or Camera.</summary>
    public string icon { get; init; } = "Globe";

    /// <summary>The page; also the preference key that remembers its reward.</summary>
    public string url { get; init; } = "";

    public bool isRewarding { get; init; } = true;
}

public sealed class WalletSettings
{
    /// <summary>
    /// Names without braces, matched case-sensitively: {amount} is accepted, {Amount} is not.
    /// </summary>
    public static readonly string[] Placeholders = ["amount", "symbol", "apiKey", "package", "uri"];

    public string clientId { get; init; } = "vwl";

    public string makersWalletPackage { get; init; } = "com.vantor.wallet";

    public string makersWalletStoreUrl { get; init; } = "";

    public string launcherClass { get; init; } = "";

    public string tokenWalletPackage { get; init; } = "com.pelmar.wallet";

    public string tokenWalletStoreUrl { get; init; } = "";

    /// <summary>
    /// Install groups these by app and keeps the last entry, so a repeated app is no error: the
    /// later command and arguments win.
    /// </summary>
    public List<WalletCommandSettings> commands { get; init; } = [];

    internal string? Validate()
    {
        foreach (var (field, value) in new[] { (nameof(makersWalletPackage), makersWalletPackage), (nameof(tokenWalletPackage), tokenWalletPackage) })
        {
            if (!IsPackageId(value))
            {
                return $"{field}: '{value}' is not a package id (letters, digits and '_' in dotted parts)";
            }
        }
        foreach (var (field, value) in new[] { (nameof(makersWalletStoreUrl), makersWalletStoreUrl), (nameof(tokenWalletStoreUrl), tokenWalletStoreUrl) })
        {
            if (value.Length > 0 && !RewardsSettings.IsWebAddress(value))
            {
                return $"{field}: '{value}' is not an http or https address";
            }
        }
        // The length test is needed because All is true for an empty string.
        if (clientId.Length is 0 or > 64 || !clientId.All(char.IsAsciiLetterOrDigit))
        {
            return "clientId: 1 to 64 letters or digits";
        }
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c is null || !IsPackageId(c.app))
            {
                return $"commands[{i}].app: not a package id";
            }
            foreach (var arg in c.arguments)
            {
                if (arg is null || arg.IndexOf('\0') >= 0)
                {
                    return $"commands[{i}].arguments: an argument is missing or holds a NUL character";
                }
                // Takes each '{' up to the next '}': "a={amount}&s={symbol}" checks amount, then
                // symbol. An unclosed brace gives an empty name, which is not in the list, so a
                // literal '{' cannot appear in an argument.
                for (var at = arg.IndexOf('{'); at >= 0; at = arg.IndexOf('{', at + 1))
                {
                    var close = arg.IndexOf('}', at);
                    var name = close < 0 ? "" : arg[(at + 1)..close];
                    if (!Placeholders.Contains(name))
                    {
                        return $"commands[{i}].arguments: '{arg}' has an unknown placeholder (known: {string.Join(", ", Placeholders.Select(p => "{" + p + "}"))})";
                    }
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Each dotted part must start with an ASCII letter, so "com..app" and "com.9app" fail, while a
    /// single part without dots passes. The length test comes before part[0] is read.
    /// </summary>
    internal static bool IsPackageId(string? value) =>
        !string.IsNullOrEmpty(value) && value.Length <= 200
        && value.Split('.').All(part => part.Length > 0 && char.IsAsciiLetter(part[0]) && part.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_'));
}

public sealed class WalletCommandSettings
{
    public string app { get; init; } = "";

    /// <summary>The program: an absolute path or a name found on PATH; empty means the app is not installed.</summary>
    public string command { get; init; } = "";

    public List<string> arguments { get; init; } = [];
}

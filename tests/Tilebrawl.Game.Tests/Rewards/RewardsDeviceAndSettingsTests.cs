/*
 * Tests the parts below the rewards screens without starting a game: the stored device id, the
 * language choice, the starting of wallet programs and the loading of settings. Each test works in
 * a temporary folder of its own, where it writes the id file, small shell scripts or a settings
 * file and then calls the real code on them. Tests that run or look up scripts return early on
 * Windows.
 */
using System.Globalization;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Platform.Device;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Rewards;

/// <summary>The device layer the rewards stand on, and the rewards settings file.</summary>
public sealed class RewardsDeviceAndSettingsTests : IDisposable
{
    /// <summary>
    /// The new GUID keeps tests that run side by side out of each other's files, since the test
    /// class is created anew for each test and Dispose deletes the whole folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tilebrawl-rewards-tests", Guid.NewGuid().ToString("N"));

    public RewardsDeviceAndSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_device_identifier_is_made_once_kept_and_remade_when_damaged()
    {
        var first = DeviceIdFile.Load(folder).DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, DeviceIdFile.Load(folder).DeviceUniqueIdentifier);
        // The id belongs to the folder, not to the machine: a second folder gets a different one,
        // and Load copes with that folder not existing yet.
        Assert.NotEqual(first, DeviceIdFile.Load(Path.Combine(folder, "other")).DeviceUniqueIdentifier);
        if (!OperatingSystem.IsWindows())
        {
            // The file may be read and written by its owner only. Windows has no such mode bits,
            // hence the check around it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, DeviceIdFile.FileName)));
        }

        // Text that isn't 32 hex digits counts as damaged. Load then makes a new id, reports it
        // through the callback once, and stores it, so the next Load returns the same one.
        File.WriteAllText(Path.Combine(folder, DeviceIdFile.FileName), "not an id");
        var warnings = new List<string>();
        var remade = DeviceIdFile.Load(folder, (_, m) => warnings.Add(m)).DeviceUniqueIdentifier;
        Assert.NotEqual(first, remade);
        Assert.Single(warnings);
        Assert.Equal(remade, DeviceIdFile.Load(folder).DeviceUniqueIdentifier);
    }

    /// <summary>
    /// LANGUAGE comes first, then LC_ALL, then LANG, then the culture. "C" and "POSIX" name no
    /// language and are passed over, so LC_ALL "C" with LANG "es_ES" gives "es". Only the part
    /// before the underscore is kept.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", null, null, "en-US", "fr")]
    [InlineData(null, "pt_BR.UTF-8", "en_US.UTF-8", "en-US", "pt")]
    [InlineData(null, "C", "es_ES", "en-US", "es")]
    [InlineData(null, null, "POSIX", "de-DE", "de")]
    [InlineData("", null, null, "", "en")]
    public void The_system_language_follows_the_locale_variables_then_the_culture(string? language, string? lcAll, string? lang, string culture, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LANG"] = lang };
        // The variables are read through a function, so the rows don't have to change the
        // environment of the test process, which other tests share.
        Assert.Equal(expected, SystemLanguage.Detect(n => env.GetValueOrDefault(n), CultureInfo.GetCultureInfo(culture)));
    }

    /// <summary>
    /// Writes a shell script into the test folder and returns its full path. The first line lets
    /// the system start it directly, and the execute bit is needed both for starting it and for it
    /// to count as installed.
    /// </summary>
    private string Program(string name, string body)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }

    [Fact]
    public void A_wallet_app_is_installed_only_when_its_configured_program_exists()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var script = Program("wallet", "exit 0");
        File.WriteAllText(Path.Combine(folder, "plain"), "");
        // An absolute path and a bare name found on the search path are accepted. "./wallet" is
        // refused even though a program of that name exists, because it would depend on the
        // current directory.
        var launcher = new CommandAppLauncher(new Dictionary<string, AppCommand>
        {
            ["a.absolute"] = new(script, []),
            ["a.onpath"] = new("wallet", []),
            ["a.relative"] = new("./wallet", []),
            ["a.missing"] = new(Path.Combine(folder, "nope"), []),
            ["a.notexecutable"] = new(Path.Combine(folder, "plain"), []),
            ["a.empty"] = new("", []),
        }, pathVariable: () => "relative/dir" + Path.PathSeparator + folder);
        Assert.True(launcher.IsInstalled("a.absolute"));
        Assert.True(launcher.IsInstalled("a.onpath"));
        // The bare name resolves to the full path in the test folder, which stands second on the
        // search path behind a relative entry.
        Assert.Equal(script, launcher.Resolve("a.onpath"));
        foreach (var id in new[] { "a.relative", "a.missing", "a.notexecutable", "a.empty", "a.unknown" })
        {
            Assert.False(launcher.IsInstalled(id), id);
            // Launch has to refuse the same ids as IsInstalled, including one that was never
            // configured, by returning false and not by throwing.
            Assert.False(launcher.Launch(id, new Dictionary<string, string>(), null), id);
        }
    }

    /// <summary>
    /// The template is gone through once, so an amount of "{apiKey}" stays as that text and doesn't
    /// turn into the key. Unknown names and a lone brace are left as they are, and "{{symbol}}" has
    /// only its inner part replaced.
    /// </summary>
    [Theory]
    [InlineData("{amount} {symbol}", "7", "7 PLX")]
    [InlineData("--amount={amount}", "{apiKey}", "--amount={apiKey}")]
    [InlineData("{symbol}{amount}", "{apiKey}", "PLX{apiKey}")]
    [InlineData("{unknown} {", "7", "{unknown} {")]
    [InlineData("{{symbol}}", "7", "{PLX}")]
    [InlineData("--key={apiKey}", "7", "--key=k")]
    public void Placeholders_are_filled_once_and_a_value_is_never_read_as_a_placeholder(string template, string amount, string expected)
    {
        var values = new Dictionary<string, string> { ["amount"] = amount, ["symbol"] = "PLX", ["apiKey"] = "k" };
        // One template gives exactly one argument, even when the filled text has a space in it, as
        // in "7 PLX".
        Assert.Equal([expected], CommandAppLauncher.Arguments([template], values));
    }

    [Fact]
    public async Task A_wallet_app_is_started_without_a_shell_and_its_answer_comes_back()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var marker = Path.Combine(folder, "touched");
        // The program prints its arguments one per line; the first is the transaction id.
        var echo = Program("echo-args", "for a in \"$@\"; do printf '%s\\n' \"$a\"; done");
        // A failure is told by the exit code, 3 here, and its message comes from the error output.
        var fail = Program("fail", "echo 'no funds' >&2; exit 3");
        var launcher = new CommandAppLauncher(new Dictionary<string, AppCommand>
        {
            ["w.echo"] = new(echo, ["{amount} {symbol}", "--key={apiKey}"]),
            ["w.fail"] = new(fail, ["{amount}"]),
        });
        // A shell would run these commands and create the marker file. Passed as a plain argument,
        // the text has to come back unchanged and the file must not exist.
        var hostile = "$(touch " + marker + "); `touch " + marker + "`";

        // The answer arrives through a callback, probably outside the test's own flow, so the rest
        // of the test is made to continue separately and not inside that callback.
        var answer = new TaskCompletionSource<AppLaunchOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(launcher.Launch("w.echo", new Dictionary<string, string> { ["amount"] = hostile, ["symbol"] = "PLX", ["apiKey"] = "k" }, answer.SetResult));
        var outcome = await answer.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(outcome.Success);
        // The script prints two lines, one for each argument, and only the first becomes the
        // message. That it holds both amount and symbol shows the template stayed one argument.
        Assert.Equal(hostile + " PLX", outcome.Message);
        Assert.False(File.Exists(marker));

        var failed = new TaskCompletionSource<AppLaunchOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(launcher.Launch("w.fail", new Dictionary<string, string> { ["amount"] = "1" }, failed.SetResult));
        // The message comes without the line break that echo adds. The time limit turns an answer
        // that never comes into a failure instead of a hanging test.
        Assert.Equal(new AppLaunchOutcome(false, "no funds"), await failed.Task.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void The_shipped_rewards_settings_are_valid()
    {
        // Reads the real Resources folder beside the test binaries, so a mistake in the shipped
        // settings file fails here before it fails in the game.
        var store = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources"));
        var s = RewardsSettings.Load(store);
        Assert.Equal(200, s.satsRedeemedValue);
        Assert.Equal("vwl", s.wallet.clientId);
        Assert.NotEmpty(s.followLinks);
        Assert.All(s.wallet.commands, c => Assert.Equal("", c.command));
    }

    /// <summary>
    /// Each row breaks one rule, among them: addresses need an accepted scheme, the cap must be
    /// above zero, 24 cooldown hours are too many, the two data names must differ, a link address
    /// may appear once, and arguments may use known placeholders only. List entries are named by
    /// index from 0, so the repeated link is followLinks[1].
    /// </summary>
    [Theory]
    [InlineData("""{ "backendUrl": "ftp://x" }""", "backendUrl")]
    [InlineData("""{ "storeUrl": "not an address" }""", "storeUrl")]
    [InlineData("""{ "satsRedeemedValue": 0 }""", "satsRedeemedValue")]
    [InlineData("""{ "perUnit": "ten" }""", "perUnit")]
    [InlineData("""{ "cashOut": { "hours": 24 } }""", "cashOut")]
    [InlineData("""{ "cashOut": { "dataName": "A", "dataName2": "A" } }""", "cashOut")]
    [InlineData("""{ "followLinks": [ { "title": "A", "url": "https://a" }, { "title": "B", "url": "https://a" } ] }""", "followLinks[1]")]
    [InlineData("""{ "wallet": { "commands": [ { "app": "x.y", "command": "/bin/w", "arguments": [ "{shell}" ] } ] } }""", "wallet.commands[0]")]
    [InlineData("""{ "wallet": { "makersWalletPackage": "com..x" } }""", "wallet.makersWalletPackage")]
    [InlineData("""{ "unknownField": 1 }""", "unknownField")]
    public void Bad_rewards_settings_are_refused_with_the_field_named(string json, string field)
    {
        File.WriteAllText(Path.Combine(folder, RewardsSettings.ResourcePath), json);
        var ex = Assert.Throws<DataAssetException>(() => RewardsSettings.Load(new ResourceStore(folder)));
        // Checking for the field's name makes sure the file was refused for the fault in that row
        // and not for some other reason.
        Assert.Contains(field, ex.Message, StringComparison.Ordinal);
    }
}

/*
 * Checks the named texts from two sides. The language files are parsed and each translation is
 * compared with English for its keys and its numbered slots. Then a headless host is started per
 * language, the hub and the rewards panels are opened, and some labels are read back from the
 * running scene.
 */
using System.Text.RegularExpressions;
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.Texts;

/// <summary>The app's named texts: complete in all four languages, and every screen that shows them finds them.</summary>
public sealed partial class AppTextTests
{
    /// <summary>
    /// Parse fills the last argument with the named texts; its return value, the texts with number
    /// keys, isn't needed here. Any problem in the file fails the calling test at once.
    /// </summary>
    private static Dictionary<string, string> Named(string lang)
    {
        var json = File.ReadAllText(Path.Combine(LanguageTable.DefaultResourcesDir, "Texts", lang + ".json"));
        var named = new Dictionary<string, string>(StringComparer.Ordinal);
        var problems = new List<string>();
        LanguageTable.Parse(json, lang, problems, named);
        Assert.Empty(problems);
        return named;
    }

    /// <summary>
    /// Matches a numbered slot such as {0} or {12}.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Slot();

    [Theory]
    [InlineData("fr")]
    [InlineData("es")]
    [InlineData("pt")]
    public void Every_named_text_has_all_four_languages_with_the_same_slots(string lang)
    {
        var english = Named("en");
        var other = Named(lang);
        // Without this, two files lacking the whole block would have equal, empty key sets and
        // pass.
        Assert.True(english.Count > 50, "the English block is there");
        Assert.Equal(english.Keys.Order(StringComparer.Ordinal), other.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, text) in english)
        {
            Assert.False(string.IsNullOrWhiteSpace(other[key]), $"{lang}.json {key} is empty");
            // The slots are sorted before comparing, so a translation may put {1} before {0} but
            // can't drop, add or repeat one.
            Assert.Equal(Slot().Matches(text).Select(m => m.Value).Order(), Slot().Matches(other[key]).Select(m => m.Value).Order());
        }
    }

    /// <summary>Every screen of the app's own, opened at once so that each of its texts is looked up.</summary>
    private static GameHost EveryScreen(string lang)
    {
        var host = TilebrawlHost.CreateHeadless(language: lang);
        host.LoadScene(SceneNames.Hub);
        // The scene gets a frame to run before its controller is fetched.
        host.Step();
        var rewards = GameController.Instance!;
        foreach (var panel in new[] { rewards.WithdrawPanel, rewards.FollowPanel, rewards.ReferralCodePanel, rewards.FortuneWheelPanel, rewards.parentPanel, rewards.CoinRedeemPanel, rewards.UserNamePanel, rewards.ReferralPanel, rewards.TutorialPanel, rewards.loding_canva })
        {
            panel.SetActive(true);
        }
        // The opened panels need frames of their own before their labels are read.
        host.Step(3);
        return host;
    }

    [Theory]
    [InlineData("en", "Wheel", "FORTUNE WHEEL", "Choose your name")]
    [InlineData("fr", "Roue", "ROUE DE LA FORTUNE", "Choisissez votre nom")]
    [InlineData("es", "Ruleta", "RULETA DE LA FORTUNA", "Elige tu nombre")]
    [InlineData("pt", "Roleta", "ROLETA DA SORTE", "Escolha seu nome")]
    public void The_hub_the_rewards_panels_and_the_wheel_speak_the_system_language(string lang, string wheelLabel, string wheelTitle, string namePrompt)
    {
        var host = EveryScreen(lang);
        // Inactive objects are searched too, so a label is found even if its screen is hidden; a
        // wrong path throws.
        string Label(string path) => host.Find(path, includeInactive: true)!.GetComponent<Text>()!.text;
        Assert.Equal(wheelLabel, Label("HubCanvas/Features/OpenWheelLabel"));
        Assert.Equal(wheelTitle, Label("FortuneWheelPanel/Title"));
        Assert.Equal(namePrompt, Label("UserNamePanel/Card/Title"));
        Assert.DoesNotContain(host.Log.Lines, l => l.Message.StartsWith("Texts:", StringComparison.Ordinal));
    }
}

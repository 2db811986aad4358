using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Game.Tests.Table;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.Menu;

/// <summary>The dominoes menu opened headless, with preferences set before it starts and short songs for its music.</summary>
internal sealed class MenuRun
{
    public static readonly DateTimeOffset Now = new(2024, 3, 1, 18, 22, 5, TimeSpan.Zero);

    /// <param name="prefs">Run on the fresh store before the menu is built (what an earlier run left).</param>
    /// <param name="songs">Lengths in seconds of the music player's songs; short ones keep tests fast.</param>
    public MenuRun(Action? prefs = null, string language = "en", float[]? songs = null, int seed = 1, string? dataDir = null)
    {
        Clock = new PinnedClock(Now);
        Host = TilebrawlHost.CreateHeadless(seed, dataDir, language: language, wallClock: Clock);
        Engine.Current = Host.Engine;
        prefs?.Invoke();
        Host.LoadScene(SceneNames.DominoesMenu);
        Songs = (songs ?? [2f, 3f, 1.5f]).Select((s, i) => Tone("song" + i, s)).ToArray();
        MusicManager.Instance!.clips = MusicPlaylist.FromClips(Songs);
        Host.Step();
    }

    public GameHost Host { get; }

    public PinnedClock Clock { get; }

    public AudioClip[] Songs { get; }

    public MenuManager Menu => MenuManager.instance ?? throw new InvalidOperationException("no menu");

    public SoundManager Sounds => Menu._SM;

    public MusicManager Music => MusicManager.Instance!;

    public string Scene => Host.Engine.ActiveScene!.name;

    public void Press(string button) => Assert.True(Host.Press(button), "no active button " + button);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Lets every panel slide finish (a third of a second, with margin).</summary>
    public void Settle() => Host.Step(30);

    public Text TextOf(string name) => Host.Find(name, includeInactive: true)!.GetComponent<Text>()!;

    public bool IsActive(string name) => Host.Find(name) is not null;

    /// <summary>Names of the clips the effect sources are playing, in source order.</summary>
    public string[] PlayingEffects(SoundManager? sounds = null) =>
        (sounds ?? Sounds).AS.Where(s => s.isPlaying).Select(s => s.clip!.name).ToArray();

    public static AudioClip Tone(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 8000);

    public static string L(int key) => Language.Text(key);
}

/// <summary>Saved records of the table, in the stored form.</summary>
internal static class Records
{
    public static string Example(int hand, int you, int opponent, string started = "2024-03-01 18:22:05") =>
        $$"""{"started":"{{started}}","laid":[["12","0"],["10","12"],["24","10"]],"players":[{"ids":["3","22","26","27","19"]},{"ids":["1","8","13","17","21","5"]}],"handcount":"{{hand}}","you":"{{you}}","opponent":"{{opponent}}","playercount":"2","turn":"1"}""";

    public static void Store(int rules, string record) => PlayerPrefs.SetString(SavedGame.KeyFor(rules), record);
}

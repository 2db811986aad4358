/*
 * Drives a level in a headless host and checks its state changes, the music, sounds and screens
 * they ask for, the progress they save and what a level's first frame sets up. Requests takes the
 * place of the sound and view services and writes each call into one list, so a test can compare
 * whole sequences or only what came after a noted count. LevelFlowTests mostly goes through
 * Playing, which loads a level, steps it until it is playing and only then records state changes.
 * LevelStartTests works on a LevelKit directly, because it looks at the start itself. Preferences,
 * settings and level data have to be in place before the load that uses them.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.World;

/// <summary>Screen and sound requests of the level, in the order they were made.</summary>
internal sealed class Requests : ITankRunnerSound, ITankRunnerViews
{
    /// <summary>
    /// Sound and view calls share this list, which keeps the order between a screen request and a
    /// music request.
    /// </summary>
    public List<string> Made { get; } = new();

    /// <summary>
    /// Registers one object under both interfaces. Tests call it before the level loads, so
    /// requests from the start of the level are recorded too.
    /// </summary>
    public static Requests Install(Engine engine)
    {
        var r = new Requests();
        engine.SetService<ITankRunnerSound>(r);
        engine.SetService<ITankRunnerViews>(r);
        return r;
    }

    /// <summary>
    /// The mark is a value of Made.Count noted before an action: with a mark of 2 and four entries,
    /// the last two come back. Skip runs lazily, so entries added before the result is read are
    /// included.
    /// </summary>
    public IEnumerable<string> Since(int mark) => Made.Skip(mark);

    private void Add(string what) => Made.Add(what);

    public void PlaySound(string clip) => Add("sound " + clip);

    /// <summary>
    /// The track name is left out, so tests pin the fade but not the track. Invariant formatting
    /// keeps 0.5 from turning into "0,5" on a machine with a decimal comma.
    /// </summary>
    public void PlayMusic(string track, float fadeSeconds) => Add(FormattableString.Invariant($"play music {fadeSeconds}"));

    public void PauseMusic(float fadeSeconds) => Add(FormattableString.Invariant($"pause music {fadeSeconds}"));

    public void ResumeMusic(float fadeSeconds) => Add(FormattableString.Invariant($"resume music {fadeSeconds}"));

    public void StopMusic(float fadeSeconds) => Add(FormattableString.Invariant($"stop music {fadeSeconds}"));

    public void OnShowView(ViewType view) => Add("show " + view);
}

public class LevelFlowTests
{
    /// <summary>
    /// Hands back a level that is already playing. The raised list is still empty, since recording
    /// begins after the opening change, but requests holds the entries made during the start, so
    /// callers note a count before they act. The event is static: without the unsubscribe call in a
    /// finally block, levels of later tests would go on adding to this list.
    /// </summary>
    private static (LevelKit kit, Requests requests, List<IngameState> raised, Action unsubscribe) Playing(int testLevel = 0, Action<PreferenceStore>? prefs = null)
    {
        var kit = LevelKit.Create();
        kit.Settings = new LevelSettings { testLevel = testLevel, initialPlatformAmount = 2 };
        prefs?.Invoke(kit.Engine.Prefs);
        var requests = Requests.Install(kit.Engine);
        kit.Load();
        // Covers the start delay, which ends between 0.1 and 0.2 seconds after the first frame, as
        // the first test below shows.
        kit.Host.StepSeconds(0.2f);
        Assert.Equal(IngameState.Ingame_Playing, kit.Ingame.IngameState);
        var raised = new List<IngameState>();
        Action<IngameState> record = raised.Add;
        IngameManager.IngameStateChanged += record;
        return (kit, requests, raised, () => IngameManager.IngameStateChanged -= record);
    }

    [Fact]
    public void A_level_starts_in_its_initial_state_and_plays_after_a_short_delay()
    {
        var kit = LevelKit.Create();
        var requests = Requests.Install(kit.Engine);
        var raised = new List<IngameState>();
        Action<IngameState> record = raised.Add;
        IngameManager.IngameStateChanged += record;
        try
        {
            kit.Load();
            // A level that has not begun reads as Ingame_GameOver, so right after loading this
            // value does not mean a loss.
            Assert.Equal(IngameState.Ingame_GameOver, kit.Ingame.IngameState);
            kit.Host.StepSeconds(0.1f);
            Assert.Empty(raised);
            kit.Host.StepSeconds(0.1f);
            Assert.Equal(new[] { IngameState.Ingame_Playing }, raised);
            // The screen is requested before the music, and nothing else is requested during the
            // start.
            Assert.Equal(new[] { "show INGAME_VIEW", "play music 0.5" }, requests.Made);
        }
        finally
        {
            IngameManager.IngameStateChanged -= record;
        }
    }

    [Fact]
    public void Setting_the_state_it_is_already_in_raises_nothing()
    {
        var (kit, _, raised, unsubscribe) = Playing();
        try
        {
            // The level is playing already, so this call raises nothing. The first GameOver is a
            // real change and the second is not, which leaves one entry from three calls.
            kit.Ingame.PlayingGame();
            kit.Ingame.GameOver();
            kit.Ingame.GameOver();
            Assert.Equal(new[] { IngameState.Ingame_GameOver }, raised);
        }
        finally
        {
            unsubscribe();
        }
    }

    [Fact]
    public void The_first_death_offers_the_revive_and_the_death_after_an_accepted_revive_ends_the_level()
    {
        var (kit, requests, raised, unsubscribe) = Playing();
        try
        {
            kit.Ingame.HandlePlayerDied();
            Assert.Equal(IngameState.Ingame_Revive, kit.Ingame.IngameState);
            kit.Ingame.SetContinueGame();
            Assert.True(kit.Ingame.IsRevived);
            // Accepting the revive only marks it. The state stays Ingame_Revive until the host
            // steps, so code that reads it straight after the call still sees the old state.
            Assert.Equal(IngameState.Ingame_Revive, kit.Ingame.IngameState);
            var accepted = requests.Made.Count;
            kit.Host.StepSeconds(0.05f);
            Assert.Equal(IngameState.Ingame_Playing, kit.Ingame.IngameState);
            // Back from a revive: the in-game screen at once and the music resumed, not restarted.
            Assert.Equal(new[] { "show INGAME_VIEW", "resume music 0.5" }, requests.Since(accepted));
            // IsRevived is now set, so this death skips the offer and goes straight to
            // Ingame_GameOver.
            kit.Ingame.HandlePlayerDied();
            Assert.Equal(new[] { IngameState.Ingame_Revive, IngameState.Ingame_Playing, IngameState.Ingame_GameOver }, raised);
        }
        finally
        {
            unsubscribe();
        }
    }

    /// <summary>
    /// Each row gives the operation, the screen it leads to, the delay of that screen in seconds
    /// and the requests expected at once. A loss shows its screen after 0.25 seconds when GameOver
    /// is called directly, but after 1 second when it comes from a death after a revive.
    /// </summary>
    public static TheoryData<string, string, float, string[]> Ends => new()
    {
        { "Revive", "REVIVE_VIEW", 1f, new[] { "pause music 0.5" } },
        { "GameOver", "ENDGAME_VIEW", 0.25f, new[] { "stop music 0.5", "sound levelFailed" } },
        { "CompletedLevel", "ENDGAME_VIEW", 1f, new[] { "stop music 0.5", "sound levelCompleted" } },
        { "HandlePlayerDied after a revive", "ENDGAME_VIEW", 1f, new[] { "stop music 0.5", "sound levelFailed" } },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Each_change_asks_for_its_music_at_once_and_its_screen_after_its_delay(string operation, string view, float delay, string[] music)
    {
        var (kit, requests, _, unsubscribe) = Playing();
        try
        {
            var ingame = kit.Ingame;
            if (operation.StartsWith("HandlePlayerDied", StringComparison.Ordinal))
            {
                // Uses up the revive first, as the first death would otherwise lead to the revive
                // offer. The step comes before the count is noted, which keeps its requests out of
                // the comparison.
                ingame.SetContinueGame();
                kit.Host.StepSeconds(0.1f);
            }
            var at = requests.Made.Count;
            Action act = operation switch
            {
                "Revive" => ingame.Revive,
                "GameOver" => ingame.GameOver,
                "CompletedLevel" => ingame.CompletedLevel,
                _ => ingame.HandlePlayerDied,
            };
            act();
            // No step lies between the call and this check, so the music must be requested inside
            // the call itself. Comparing the full list also shows that no screen has been
            // requested yet.
            Assert.Equal(music, requests.Since(at));
            // Brackets the delay by 0.02 seconds on either side: for 0.25 the screen must be
            // missing at about 0.23 and present at about 0.27.
            kit.Host.StepSeconds(delay - 0.02f);
            Assert.DoesNotContain("show " + view, requests.Since(at));
            kit.Host.StepSeconds(0.04f);
            Assert.Contains("show " + view, requests.Since(at));
        }
        finally
        {
            unsubscribe();
        }
    }

    // Each in its own level: the first end of a level is final, so the second call would be ignored.
    [Theory]
    [InlineData(false, "game over")]
    [InlineData(true, "game win")]
    public void Losing_and_winning_write_their_debug_lines(bool win, string line)
    {
        var (kit, _, _, unsubscribe) = Playing();
        try
        {
            if (win)
            {
                kit.Ingame.CompletedLevel();
            }
            else
            {
                kit.Ingame.GameOver();
            }
            Assert.True(kit.Host.Log.Contains(line));
        }
        finally
        {
            unsubscribe();
        }
    }

    /// <summary>
    /// Each row gives the chosen level, the saved level before and the saved level after, with null
    /// for a key that is not there. A chosen level of 0 means none was chosen. Then 3 becomes 4,
    /// and a missing key counts as zero and becomes 1. With level 5 chosen, the preference stays as
    /// it was, even if that means missing.
    /// </summary>
    [Theory]
    [InlineData(0, null, 1)]
    [InlineData(0, 3, 4)]
    [InlineData(5, 3, 3)]
    [InlineData(5, null, null)]
    public void Completing_a_level_raises_the_saved_level_unless_a_level_number_was_chosen(int testLevel, int? saved, int? expected)
    {
        var (kit, _, _, unsubscribe) = Playing(testLevel, p =>
        {
            if (saved is { } s)
            {
                p.SetInt(PreferenceKeys.PPK_SAVED_LEVEL, s);
            }
        });
        try
        {
            kit.Ingame.CompletedLevel();
            var prefs = kit.Engine.Prefs;
            // HasKey is asked first, so that a key that was never written shows as null and not as
            // whatever GetInt returns for it.
            Assert.Equal(expected, prefs.HasKey(PreferenceKeys.PPK_SAVED_LEVEL) ? prefs.GetInt(PreferenceKeys.PPK_SAVED_LEVEL) : null);
        }
        finally
        {
            unsubscribe();
        }
    }

    /// <summary>
    /// Both conditions must hold. The first row lacks a name and the last one plays a chosen level,
    /// so only the middle row leaves an upload owed.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(5, true)]
    public void The_leaderboard_hears_of_a_completed_level_only_from_a_named_player_playing_the_saved_level(int testLevel, bool named)
    {
        var (kit, _, _, unsubscribe) = Playing(testLevel, p =>
        {
            if (named)
            {
                p.SetString(PreferenceKeys.PPK_SAVED_USER_NAME, "Mira");
            }
        });
        try
        {
            kit.Ingame.CompletedLevel();
            // No service runs here, so a report that was due stays owed until the board can be reached.
            Assert.Equal(testLevel == 0 && named, LeaderboardManager.Of(kit.Host.Engine).UploadOwed);
        }
        finally
        {
            unsubscribe();
        }
    }
}

public class LevelStartTests
{
    /// <summary>
    /// A chosen level wins over a saved one, so 4 is played although 7 is saved. Zero falls back to
    /// the saved level, or to 1 when none is saved.
    /// </summary>
    [Theory]
    [InlineData(0, null, 1)]
    [InlineData(0, 7, 7)]
    [InlineData(4, 7, 4)]
    public void The_level_number_is_the_chosen_one_or_else_the_saved_one(int testLevel, int? saved, int expected)
    {
        var kit = LevelKit.Create();
        if (saved is { } s)
        {
            kit.Engine.Prefs.SetInt(PreferenceKeys.PPK_SAVED_LEVEL, s);
        }
        kit.Settings = new LevelSettings { testLevel = testLevel };
        kit.Load();
        Assert.Equal(expected, kit.Ingame.CurrentLevel);
    }

    [Fact]
    public void The_start_resets_the_coins_draws_the_lead_tank_params_and_builds_the_first_platforms_from_the_lead_tank()
    {
        var kit = LevelKit.Create();
        kit.Data = TestLevels.Data(TestLevels.Config(c =>
        {
            // The upper bounds are not drawn, so 6 to 7 can only give 6 and 9 to 10 can only give
            // 9, whatever the seed.
            c.minPlayerMovementSpeed = 6;
            c.maxPlayerMovementSpeed = 7;
            c.minPlayerSteeringSpeed = 9;
            c.maxPlayerSteeringSpeed = 10;
            c.playerTankType = PlayerTankType.PLAYER_TANK_3;
            c.platformType = PlatformType.CEMETERY;
        }));
        kit.Settings = new LevelSettings { initialPlatformAmount = 3 };
        // A count other than zero, so that the zero checked below proves a reset.
        CoinManager.Of(kit.Engine).CollectedCoins = 12;
        // The load and the first frame are run apart here, unlike in Load. The lead tank exists
        // after the load, and it has to be moved before the frame that builds platforms from its
        // position.
        kit.Host.LoadScene(LevelKit.SceneName);
        var lead = kit.Engine.FindObjectOfType<PlayerController>()!;
        lead.transform.position = new Vector3(4, 0, -2);
        kit.Host.Step(1);

        Assert.Equal(0, CoinManager.Of(kit.Engine).CollectedCoins);
        Assert.Equal((6f, 9f, PlayerTankType.PLAYER_TANK_3), (lead.PlayerParams.PlayerMovementSpeed, lead.PlayerParams.PlayerSteeringSpeed, lead.PlayerParams.PlayerTankType));
        Assert.Equal(PlatformType.CEMETERY, IngameManager.PlatformType);
        var platforms = kit.Active<PlatformController>();
        Assert.Equal(3, platforms.Count);
        Assert.All(platforms, p => Assert.Equal(PlatformType.CEMETERY, p.PlatformType));
        VectorAssert.Near(new Vector3(4, 0, -2), platforms[0].transform.position);
        // One platform length further along Z: from -2 to 14 is 16, with X unchanged.
        VectorAssert.Near(new Vector3(4, 0, 14), platforms[1].transform.position);
        Assert.False(kit.Finish.gameObject.activeSelf);
        Assert.Equal(TrackArt.SkyColor(PlatformType.CEMETERY), Camera.main!.backgroundColor);
        Assert.Equal((5f, 70), (kit.Ingame.ReviveWaitTime, kit.Ingame.BulletMovementSpeed));
    }

    [Fact]
    public void A_level_number_no_configuration_covers_is_warned_about_and_still_played()
    {
        var kit = LevelKit.Create();
        // The only configuration covers levels 1 to 5, so level 9 matches none.
        kit.Data = TestLevels.Data(TestLevels.Config(c => c.maxLevel = 5));
        kit.Settings = new LevelSettings { testLevel = 9 };
        kit.Load();
        Assert.True(kit.Host.Log.WarningCount > 0);
        Assert.Equal(10, kit.Active<PlatformController>().Count);
    }

    [Fact]
    public void Empty_lists_in_the_level_data_are_reported_once_and_the_track_is_still_built()
    {
        var kit = LevelKit.Start(config: TestLevels.Config(c =>
        {
            c.listTowerConfiguration.Clear();
            c.listObstacleConfiguration.Clear();
            // With the upper bound left out, 1 to 2 asks for exactly one tower, and likewise one
            // obstacle, on each platform that is not empty.
            c.minTowerAmount = 1;
            c.maxTowerAmount = 2;
            c.minObstacleAmount = 1;
            c.maxObstacleAmount = 2;
        }));
        // One error for each of the two emptied lists, not one for each platform that needed a
        // record.
        Assert.Equal(2, kit.Host.Log.ErrorCount);
        // Ten platforms are built by default and the first of a track is empty, which leaves nine
        // with one tower each.
        Assert.Equal(9, kit.Active<TowerController>().Count);
    }

    /// <summary>
    /// Keeps the params the lead tank has at the moment this component starts. A check made after
    /// the frame could not tell whether they were set in time.
    /// </summary>
    private sealed class StartProbe : MonoBehaviour
    {
        public PlayerParams? seen;

        protected override void Start() => seen = Engine.Current.FindObjectOfType<PlayerController>()!.PlayerParams;
    }

    [Fact]
    public void The_lead_tank_has_its_params_before_anything_made_after_the_level_controller_starts()
    {
        var kit = LevelKit.Create();
        StartProbe? probe = null;
        kit.Data = TestLevels.Data(TestLevels.Config(c => c.playerTankType = PlayerTankType.PLAYER_TANK_7));
        kit.Engine.RegisterScene("Probed", () =>
        {
            IngameScene.BuildLevel(kit.Settings, kit.Data);
            // Added after BuildLevel has made the level controller, so the probe starts later than
            // it within the same frame.
            probe = kit.Engine.Find("Player", true)!.AddComponent<StartProbe>();
        });
        kit.Host.LoadScene("Probed");
        kit.Host.Step(1);
        Assert.Equal(PlayerTankType.PLAYER_TANK_7, probe!.seen!.PlayerTankType);
        Assert.True(probe.seen.PlayerMovementSpeed > 0);
        // Components start in the order they were made: the level controller and the pools come before the lead tank.
        var order = kit.Engine.Behaviours.ToList();
        var lead = order.FindIndex(c => c is PlayerController);
        Assert.True(order.FindIndex(c => c is IngameManager) < lead && order.FindIndex(c => c is PoolManager) < lead);
    }
}

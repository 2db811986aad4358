/*
 * Runs the level and home scenes on a headless host and checks what they show, which level they
 * start, and how the manager instances and a corner's trigger behave. A second class checks the
 * level settings: the shipped values, the refusal of bad files, and settings handed to a run as a
 * service. Preferences and services are put in place before a scene is loaded, because the tests
 * expect the scene to start from them. Steps after a change give the scene time to react to it.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.World;

public class IngameSceneTests
{
    [Fact]
    public void The_level_scene_runs_for_seconds_without_an_error_and_its_display_follows_the_level()
    {
        var host = TilebrawlHost.CreateHeadless(3);
        host.Engine.Prefs.SetInt(PreferenceKeys.PPK_TUTORIAL_1, 1);
        host.LoadScene(SceneNames.TankIngame);
        host.StepSeconds(5);
        Assert.Equal(0, host.Log.ErrorCount);
        Assert.Equal(IngameState.Ingame_Playing, IngameManager.Instance!.IngameState);
        Assert.Single(host.Engine.FindObjectsOfType<IngameManager>());
        Assert.Single(host.Engine.FindObjectsOfType<PoolManager>());
        Assert.Single(host.Engine.FindObjectsOfType<PlayerController>());
        Assert.Single(host.Engine.FindObjectsOfType<CameraRootController>());
        Assert.Single(host.Engine.FindObjectsOfType<EffectManager>(true));
        Assert.Equal("LEVEL 1", host.Find("LevelText")!.GetComponent<Text>()!.text);
        var coins = host.Find("CoinsText")!.GetComponent<Text>()!;
        Assert.Equal("0", coins.text);

        CoinManager.Of(host.Engine).CollectedCoins = 3;
        host.Step(1);
        Assert.Equal("3", coins.text);
        // The text is written when the count changes, not every frame.
        coins.text = "untouched";
        // The count is still 3, so a display that wrote its text on any of these steps would
        // replace the marker word.
        host.Step(3);
        Assert.Equal("untouched", coins.text);
    }

    [Fact]
    public void Home_keeps_a_saved_level_that_exists()
    {
        var host = TilebrawlHost.CreateHeadless();
        host.Engine.Prefs.SetInt(PreferenceKeys.PPK_SAVED_LEVEL, 6);
        host.LoadScene(SceneNames.TankHome);
        host.Step(1);
        Assert.Equal("Level: 6", host.Find("currentLevelText")!.GetComponent<Text>()!.text);
        // Presses the button by the name of its handler. The level scene does not come at once, so
        // up to 600 steps are allowed for it, and one more before the level is read.
        host.Press(nameof(HomeViewController.OnClickPlayButton));
        Assert.True(host.StepUntil(() => host.Engine.ActiveScene!.name == SceneNames.TankIngame, 600));
        host.Step(1);
        Assert.Equal(6, IngameManager.Instance!.CurrentLevel);
    }

    [Fact]
    public void A_second_level_controller_or_pool_replaces_the_first_at_once()
    {
        var kit = LevelKit.Start();
        var firstIngame = kit.Ingame;
        var firstPool = kit.Pool;
        var ingame = new GameObject("IngameManager2").AddComponent<IngameManager>();
        var pool = new GameObject("PoolManager2").AddComponent<PoolManager>();
        Assert.Same(ingame, IngameManager.Instance);
        Assert.Same(pool, PoolManager.Instance);
        // No step has run since the new components were added, so the takeover and the destruction
        // of the old objects must happen while they are being added.
        Assert.True(firstIngame.gameObject.isDestroyed);
        Assert.True(firstPool.gameObject.isDestroyed);
        GameObject.Destroy(ingame.gameObject);
        kit.Host.Step(1);
        // Destroying the current controller leaves the instance null, neither a dead object nor
        // the first controller again, and does not touch the pool.
        Assert.Null(IngameManager.Instance);
        Assert.Same(pool, PoolManager.Instance);
    }

    [Fact]
    public void A_corner_notices_what_enters_its_box_on_the_lead_tank_layer_and_nothing_else()
    {
        var kit = LevelKit.Start(settings: new LevelSettings { initialPlatformAmount = 1 });
        var corner = kit.Pool.GetCornerPlatformController(PlatformType.FOREST, CornerType.LEFT_CORNER);
        // Ahead of the lead tank (which stands at the origin), so that the corner does not retire as passed.
        corner.transform.position = new Vector3(0, 0, 40);
        corner.transform.forward = Vector3.UnitZ;
        corner.gameObject.SetActive(true);

        // Starts on the wrong layer but inside the box, so the first check isolates the layer.
        var visitor = new GameObject("Visitor") { layer = Layers.PlayerTank };
        visitor.AddComponent<BoxCollider>();
        // 5 in along the corner's forward, 1 up: inside the box.
        visitor.transform.position = corner.transform.position + 5 * corner.transform.forward + Vector3.UnitY;
        kit.Host.Step(2);
        Assert.False(corner.IsPlayerPassed);

        visitor.layer = Layers.Player;
        // Moved 12 sideways in the same frame as the layer change, before a step runs, so the
        // corner never sees the right layer inside the box. The second check thus isolates the
        // position, and moving back meets both conditions.
        visitor.transform.position += 12 * corner.transform.right;
        kit.Host.Step(2);
        Assert.False(corner.IsPlayerPassed);
        visitor.transform.position -= 12 * corner.transform.right;
        kit.Host.Step(1);
        Assert.True(corner.IsPlayerPassed);
    }
}

/// <summary>
/// Covers LevelSettings both as data read from a resource folder and as a service that overrides
/// the shipped file.
/// </summary>
public class LevelSettingsTests
{
    [Fact]
    public void The_shipped_settings_hold_the_level_values()
    {
        var host = TilebrawlHost.CreateHeadless();
        // Compares by value against a freshly built object, so a field not named here has to match
        // its default as well.
        Assert.Equal(new LevelSettings { testLevel = 0, reviveWaitTime = 5, initialPlatformAmount = 10, bulletMovementSpeed = 70 }, LevelSettings.Load(host.Engine.Resources));
    }

    /// <summary>
    /// The first four rows are out of range, the fifth has an unknown field and the sixth a wrong
    /// type. Zero is refused for three of the fields but is valid for testLevel, which the shipped
    /// settings hold at 0, so its row uses -1.
    /// </summary>
    [Theory]
    [InlineData("""{ "testLevel": -1 }""", "testLevel")]
    [InlineData("""{ "reviveWaitTime": 0 }""", "reviveWaitTime")]
    [InlineData("""{ "initialPlatformAmount": 0 }""", "initialPlatformAmount")]
    [InlineData("""{ "bulletMovementSpeed": 0 }""", "bulletMovementSpeed")]
    [InlineData("""{ "initialPlatforms": 3 }""", "initialPlatforms")]
    [InlineData("""{ "testLevel": "one" }""", "testLevel")]
    public void Bad_settings_are_refused_naming_the_field(string json, string field)
    {
        // A fresh name for each row keeps rows and parallel runs from reading each other's file.
        var dir = Path.Combine(Path.GetTempPath(), "tilebrawl-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "TankRunner"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "TankRunner", "Level.json"), json);
            var ex = Assert.Throws<DataAssetException>(() => LevelSettings.Load(new ResourceStore(dir)));
            Assert.Contains(field, ex.Message);
            // The message must name the resource as well as the field, so that a reader knows
            // which file to open.
            Assert.Contains(LevelSettings.ResourcePath, ex.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_run_with_its_own_settings_plays_the_level_they_name()
    {
        var host = TilebrawlHost.CreateHeadless();
        // Set before the scene loads. Level 12 and 2 platforms differ from the shipped 0 and 10,
        // so the checks cannot pass on the shipped file.
        host.Engine.SetService(new LevelSettings { testLevel = 12, initialPlatformAmount = 2 });
        host.LoadScene(SceneNames.TankIngame);
        host.Step(1);
        Assert.Equal(12, IngameManager.Instance!.CurrentLevel);
        Assert.Equal(2, host.Engine.FindObjectsOfType<PlatformController>().Count);
    }
}

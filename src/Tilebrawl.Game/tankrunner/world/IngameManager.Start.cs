using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

public sealed partial class IngameManager
{
    private List<PlatformParams> listPlatformParams = new();
    private LevelConfiguration? currentLevelConfigs;
    private string backgroundMusic = "";

    /// <summary>The straight platforms of the level in track order, as drawn at level start.</summary>
    public IReadOnlyList<PlatformParams> PlatformParamsList => listPlatformParams;

    /// <summary>The configuration the level runs with.</summary>
    public LevelConfiguration? CurrentLevelConfiguration => currentLevelConfigs;

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        CoinManager.Of(engine).CollectedCoins = 0;
        ShowView(ViewType.INGAME_VIEW, 0f);

        IsRevived = false;
        var pool = PoolManager.Instance;
        if (pool is null)
        {
            engine.Log.Write(LogLevel.Error, "IngameManager: the level has no pool manager; no track is built");
        }
        PlatformSize = pool?.PlatformSize() ?? new Vector3(TrackArt.PlatformWidth, 0.5f, TrackArt.PlatformLength);
        finishPlatformController?.gameObject.SetActive(false);

        // The lead tank registers itself when it wakes; looking it up covers one that has not.
        var lead = TrackPiece.Lead(this) ?? engine.FindObjectOfType<PlayerController>();
        nextPlatformPos = lead?.transform.position ?? Vector3.Zero;
        nextPlatformForwardDir = Vector3.UnitZ;

        CurrentLevel = testLevel != 0 ? testLevel : LevelData.ReadSavedLevel(engine);
        if (levelData.listLevelConfiguration.Count == 0)
        {
            engine.Log.Write(LogLevel.Error, "IngameManager: the level data has no level configuration; no track is built");
            return;
        }
        var config = levelData.LevelFor(CurrentLevel, m => engine.Log.Write(LogLevel.Warning, m));
        currentLevelConfigs = config;
        PlatformType = config.PlatformType;
        backgroundMusic = config.BackgroundMusicClip;
        if (levelCamera is not null)
        {
            levelCamera.backgroundColor = TrackArt.SkyColor(PlatformType);
        }

        var playerParams = new PlayerParams
        {
            PlayerMovementSpeed = Rand.Range(config.MinPlayerMovementSpeed, config.MaxPlayerMovementSpeed),
            PlayerSteeringSpeed = Rand.Range(config.MinPlayerSteeringSpeed, config.MaxPlayerSteeringSpeed),
            PlayerTankType = config.PlayerTankType,
        };
        if (lead is not null)
        {
            lead.SetupParams(playerParams);
        }
        else
        {
            engine.Log.Write(LogLevel.Error, "IngameManager: the level has no lead tank to hand its params to");
        }

        listPlatformParams = DrawPlatformList(config, Rand.Range, GetTargetConfiguration, m => engine.Log.Write(LogLevel.Error, m));
        engine.Log.Write(LogLevel.Info, $"Level {CurrentLevel}: {PlatformType}, {listPlatformParams.Count} platforms");

        for (var i = 0; i < initialPlatformAmount; i++)
        {
            CreateNextPlatform();
        }

        // Until the first tutorial has been closed once, closing its panel starts play. A level with no screens (a
        // test's bare level) and the pilot of --autoplay have no panel to close: those start as if it had been.
        if (Utilities.IsShowFirstTutorial() || ViewManager.Of(engine) is null || TankRunnerServices.IsAutoplay(engine))
        {
            Invoke(nameof(PlayingGame), 0.15f);
        }
        else
        {
            engine.Log.Write(LogLevel.Info, "IngameManager: waiting for the first tutorial to be closed");
        }
    }
}

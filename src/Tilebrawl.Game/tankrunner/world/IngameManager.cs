using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>Runs one level of the tank runner: the level data, the track ahead of the lead tank and the level's state.</summary>
public sealed partial class IngameManager : MonoBehaviour
{
    private IngameState ingameState = IngameState.Ingame_GameOver;

    public static IngameManager? Instance { get; private set; }

    /// <summary>Raised on every change of the level's state; never empty.</summary>
    public static event Action<IngameState> IngameStateChanged = delegate { };

    /// <summary>Theme of the running level.</summary>
    public static PlatformType PlatformType { get; private set; }

    public IngameState IngameState => ingameState;

    public Vector3 PlatformSize { get; private set; }

    public int CurrentLevel { get; private set; }

    public bool IsRevived { get; private set; }

    public float ReviveWaitTime => 5f;

    public int BulletMovementSpeed => 70;

    public FinishPlatformController? FinishPlatformController { get; private set; }

    public void PlayingGame()
    {
    }

    public void Revive()
    {
    }

    public void HandlePlayerDied()
    {
    }

    public void GameOver()
    {
    }

    public void CompletedLevel()
    {
    }

    public void SetContinueGame()
    {
    }

    public void CreateNextPlatform()
    {
    }

    public TargetConfiguration GetTargetConfiguration() => new();

    public TowerConfiguration GetTowerConfiguration() => new();

    public ObstacleConfiguration GetObstacleConfiguration() => new();

    public BoosterConfiguration? GetBoosterConfiguration() => null;

    private static void Raise(IngameState s) => IngameStateChanged(s);
}

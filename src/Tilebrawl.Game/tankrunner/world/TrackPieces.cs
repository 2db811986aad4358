using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>One straight platform: fills itself from its params, builds its side walls, recycles itself.</summary>
public sealed partial class PlatformController : MonoBehaviour
{
    public PlatformType PlatformType { get; set; }

    public void OnSetup(PlatformParams platformParams)
    {
    }

    public void CreateWalls(int leftWallIndex, int rightWallIndex)
    {
    }
}

/// <summary>A corner piece: tells the lead tank to turn, once per placement.</summary>
public sealed partial class CornerPlatformController : MonoBehaviour
{
    public PlatformType PlatformType { get; set; }

    public CornerType CornerType { get; set; }

    public float CenterPosition => 0f;

    public Vector3 NextPlatformPosition(float platformHalfSize) => Vector3.Zero;

    public Vector3 GetForwardDirection() => Vector3.UnitZ;
}

/// <summary>A wall piece beside the track.</summary>
public sealed partial class WallController : MonoBehaviour
{
    public WallType WallType { get; set; }

    public string WallID { get; set; } = "Left_Wall_0";

    public PlatformType PlatformType { get; set; }
}

/// <summary>The last piece of every level: the lead tank stops on it and hands over its squad.</summary>
public sealed partial class FinishPlatformController : MonoBehaviour
{
    public Vector3 PlayerPos => transform.position;

    public Vector3 StopPos => transform.position + transform.forward * 15f;

    public void SetupTanks(List<PlayerTankController> playerTanks)
    {
    }

    public void SetupEnemies(EnemyConfiguration? config)
    {
    }

    public void SetupBosses(BossConfiguration? config)
    {
    }

    public bool AreAllPlayerTanksDestroyed() => true;
}

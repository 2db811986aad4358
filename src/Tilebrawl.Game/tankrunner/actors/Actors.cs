using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>A squad tank: rides a target, waits on the track, joins the lead tank's columns.</summary>
public sealed partial class PlayerTankController : MonoBehaviour
{
    public PlayerTankType PlayerTankType { get; set; }

    public Vector3 CenterPosition => transform.position + Vector3.UnitY * 0.2f;

    public bool IsJoinedPlayer { get; private set; }

    public bool IsSelectedToMerge { get; private set; }

    public void OnJoinedTarget()
    {
    }

    public void OnLeaveTarget()
    {
    }

    public void OnJoinedPlayer()
    {
    }

    public void OnTakeDamage(float damage)
    {
    }

    public void HandleCollectBooster(BoosterType type, float amount)
    {
    }

    public void OnLinedUp(Vector3 endPos)
    {
    }

    public void SetSelected(bool selected)
    {
    }

    public void MoveToPosition(Vector3 endPos)
    {
    }

    public void OnMerged()
    {
    }

    public void OnDeactivate() => gameObject.SetActive(false);
}

/// <summary>A deadly obstacle on the track; the kinds add their motions.</summary>
public partial class ObstacleController : MonoBehaviour
{
    public string ObstacleID { get; set; } = "Obstacle_0";

    public ObstacleType ObstacleType { get; set; }

    public virtual void OnSetup()
    {
    }
}

/// <summary>A coin, magnet or shield pick-up.</summary>
public sealed partial class ItemController : MonoBehaviour
{
    public ItemType ItemType { get; set; }

    public void OnSetup()
    {
    }
}

/// <summary>A stat booster on the track.</summary>
public sealed partial class BoosterController : MonoBehaviour
{
    public BoosterType BoosterType { get; set; }

    public void OnSetup(int boostAmount)
    {
    }
}

/// <summary>A target that carries a squad tank to be freed.</summary>
public sealed partial class TargetController : MonoBehaviour
{
    public TargetType TargetType { get; set; }

    public void OnSetup(float health, PlayerTankType tankType)
    {
    }

    public void OnTakeDamage(float damage)
    {
    }
}

/// <summary>A tower beside the track.</summary>
public sealed partial class TowerController : MonoBehaviour
{
    public TowerType TowerType { get; set; }

    public void OnSetup()
    {
    }

    public void OnTakeDamage(float damage)
    {
    }
}

/// <summary>A shot in flight.</summary>
public sealed partial class BulletController : MonoBehaviour
{
}

/// <summary>A group of enemy tanks on the finish platform.</summary>
public sealed partial class EnemyController : MonoBehaviour
{
}

/// <summary>One enemy tank.</summary>
public sealed partial class EnemyTankController : MonoBehaviour
{
    public EnemyTankType EnemyTankType { get; set; }

    public Vector3 CenterPosition => transform.position + Vector3.UnitY * 0.2f;
}

/// <summary>A boss of the finish platform.</summary>
public sealed partial class BossController : MonoBehaviour
{
    public BossType BossType { get; set; }

    public Vector3 CenterPosition => transform.position + Vector3.UnitY * 0.2f;
}

/// <summary>Plays the level's one-shot effects from pools, one per kind.</summary>
public sealed partial class EffectManager : MonoBehaviour
{
    public static EffectManager? Instance { get; private set; }

    public void CreateCollectCoinItemEffect(Vector3 pos)
    {
    }

    public void CreateCollectMagnetItemEffect(Vector3 pos)
    {
    }

    public void CreateCollectShieldItemEffect(Vector3 pos)
    {
    }

    public void CreateTankExplodeEffect(Vector3 pos)
    {
    }

    public void CreateMergeTankEffect(Vector3 pos, Transform? parent)
    {
    }
}

/// <summary>The level camera's rig: follows the lead tank, turns at corners, pulls back, shakes.</summary>
public sealed partial class CameraRootController : MonoBehaviour
{
    public void UpdateRotation(CornerType cornerType)
    {
    }

    public void Shake()
    {
    }

    public void UpdateCameraPos(int amount)
    {
    }
}

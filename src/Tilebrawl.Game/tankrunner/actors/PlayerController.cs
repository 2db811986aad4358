using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>The lead tank the player steers.</summary>
public sealed partial class PlayerController : MonoBehaviour
{
    public static PlayerController? Instance { get; private set; }

    /// <summary>Raised on every change of the lead tank's state; never empty.</summary>
    public static event Action<PlayerState> PlayerStateChanged = delegate { };

    public PlayerState PlayerState { get; private set; }

    public PlayerParams PlayerParams { get; private set; } = new();

    public Vector3 CurrentMovementDir { get; private set; } = Vector3.UnitZ;

    public float CurrentOffset { get; private set; }

    public bool IsActiveMagnetMode { get; private set; }

    public bool IsActiveShieldMode { get; private set; }

    public Vector3 CenterPosition => transform.position + Vector3.UnitY * 0.2f;

    public void SetupParams(PlayerParams playerParams) => PlayerParams = playerParams;

    public void OnTankJoined(PlayerTankController tank)
    {
    }

    public void OnTankDestroyed(PlayerTankController tank)
    {
    }

    public void OnTakeDamage(float amount)
    {
    }

    public void HandleCollectBooster(BoosterType type, float amount)
    {
    }

    public void ActiveMagnetMode()
    {
    }

    public void ActiveShieldMode()
    {
    }

    public void OnCollideCornerPlatform(CornerPlatformController corner)
    {
    }

    public bool IsEmptyTanks() => true;

    public void PlayerDied()
    {
    }

    private static void Raise(PlayerState s) => PlayerStateChanged(s);
}

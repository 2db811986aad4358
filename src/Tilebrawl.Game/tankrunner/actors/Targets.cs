using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// A target carrying a squad tank 1.5 units up. Shooting it to zero, or ramming it, frees the tank, which then waits
/// on the track for the lead tank. Rammed without the shield it costs the lead tank its remaining health. It has no
/// damage flash and no hit lock. It retires with its tank once passed by 30 units.
/// </summary>
public sealed class TargetController : MonoBehaviour
{
    private readonly Collider[] overlapBuffer = new Collider[4];
    internal WorldText? healthText;
    internal int playerLayerMask = Layers.Mask(Layers.Player);
    internal int shieldLayerMask = Layers.Mask(Layers.Shield);
    private PlayerTankController? tankController;
    private float maxHealth;
    private float currentHealth;
    private string shownHealth = "";

    public TargetType TargetType { get; set; }

    public float CurrentHealth => currentHealth;

    public float MaxHealth => maxHealth;

    public PlayerTankController? Tank => tankController;

    public string HealthText => shownHealth;

    public void OnSetup(float health, PlayerTankType tankType)
    {
        maxHealth = currentHealth = health;
        ShowHealth();
        var pool = PoolManager.Instance;
        if (pool is null)
        {
            return;
        }
        tankController = pool.GetPlayerTankController(tankType);
        tankController.transform.forward = -transform.forward;
        tankController.transform.position = transform.position + Vector3.UnitY * 1.5f;
        tankController.gameObject.SetActive(true);
        tankController.OnJoinedTarget();
    }

    private void ShowHealth()
    {
        shownHealth = HealthTexts.Of(Mathx.RoundToInt(currentHealth), Mathx.RoundToInt(maxHealth));
        if (healthText is not null)
        {
            healthText.text = shownHealth;
        }
    }

    public void OnTakeDamage(float damage)
    {
        if (!gameObject.activeInHierarchy)
        {
            return;
        }
        currentHealth = MathF.Round(Rules.Clamp(currentHealth - damage, 0f, currentHealth), MidpointRounding.ToEven);
        ShowHealth();
        if (currentHealth > 0)
        {
            TankRunnerServices.Sound(engine).PlaySound("objectTakeDamage");
            return;
        }
        Destroyed();
    }

    /// <summary>Frees the tank where the target stands, with the sound and the explosion, and hides the target.</summary>
    private void Destroyed()
    {
        if (tankController is not null)
        {
            tankController.transform.position = transform.position;
            tankController.OnLeaveTarget();
            tankController = null;
        }
        TankRunnerServices.Sound(engine).PlaySound("objectExploded");
        EffectManager.Instance?.CreateTargetExplodeEffect(transform.position + Vector3.UnitY * 0.5f);
        CombatStats.Of(engine).TargetsDestroyed++;
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        var lead = PlayerController.Instance;
        if (lead is null || lead.PlayerState != PlayerState.Player_Living)
        {
            return;
        }
        // Only the lead tank and its shield bubble (a few units across) can touch the target.
        var n = Passing.Within(lead, transform.position, 8f)
            ? Physics.OverlapSphereNonAlloc(transform.position + Vector3.UnitY, 1f, overlapBuffer, shieldLayerMask | playerLayerMask)
            : 0;
        if (n > 0)
        {
            if (overlapBuffer[0].gameObject.tag == Layers.PlayerTag)
            {
                lead.OnTakeDamage(currentHealth);
            }
            Destroyed();
            return;
        }
        if (Passing.IsPassed(transform, 30f))
        {
            tankController?.OnDeactivate();
            tankController = null;
            gameObject.SetActive(false);
        }
    }
}

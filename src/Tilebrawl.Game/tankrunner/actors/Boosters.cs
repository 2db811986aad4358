/*
 * Gives a stat bonus to the lead tank or to a squad tank within 1 unit, then hides the booster.
 * Setup stores and shows the amount, and Update does the rest by polling physics each frame. A
 * booster left behind uncollected asks for the next platform before it hides.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>A stat booster on the track; the first tank to touch it collects it.</summary>
public sealed class BoosterController : MonoBehaviour
{
    /// <summary>
    /// Reused by every query so that polling allocates nothing. Update reads only the first slot.
    /// </summary>
    private readonly Collider[] overlapBuffer = new Collider[4];
    internal WorldText? boostAmountText;
    internal int playerLayerMask = Layers.Mask(Layers.Player);
    internal int playerTankLayerMask = Layers.Mask(Layers.PlayerTank);
    private int boostUpAmount;

    public BoosterType BoosterType { get; set; }

    public int BoostUpAmount => boostUpAmount;

    public void OnSetup(int boostAmount)
    {
        // The lift is added to the current position, so place the booster before calling this.
        transform.position += Vector3.UnitY * 0.05f;
        boostUpAmount = boostAmount;
        if (boostAmountText is not null)
        {
            boostAmountText.text = FormatAmount(boostAmount);
        }
    }

    /// <summary>"+" and the amount for 0 and above, the amount with its minus sign below.</summary>
    public static string FormatAmount(float amount) =>
        (amount >= 0 ? "+" : "") + amount.ToString("0.#######", System.Globalization.CultureInfo.InvariantCulture);

    protected override void Update()
    {
        // The distance check to the lead tank spares the physics query while the squad is far
        // away. With no lead tank nothing is collected.
        var near = PlayerController.Instance is { } l && Passing.Within(l, transform.position, Passing.SquadReach);
        var n = near ? Physics.OverlapSphereNonAlloc(transform.position, 1f, overlapBuffer, playerLayerMask | playerTankLayerMask) : 0;
        if (n > 0)
        {
            var first = overlapBuffer[0];
            if (first.gameObject.tag == Layers.PlayerTag && PlayerController.Instance is { } lead)
            {
                TankRunnerServices.Sound(engine).PlaySound("collectBooster");
                lead.HandleCollectBooster(BoosterType, boostUpAmount);
                gameObject.SetActive(false);
                return;
            }
            // A collider that belongs to no known tank falls through to the passing check below.
            if (PoolManager.Instance?.FindPlayerTank(first.transform) is { } tank)
            {
                TankRunnerServices.Sound(engine).PlaySound("collectBooster");
                tank.HandleCollectBooster(BoosterType, boostUpAmount);
                gameObject.SetActive(false);
                return;
            }
        }
        if (Passing.IsPassed(transform, 30f))
        {
            IngameManager.Instance?.CreateNextPlatform();
            // Hiding ends the updates, so the request above is made once per pass.
            gameObject.SetActive(false);
        }
    }
}

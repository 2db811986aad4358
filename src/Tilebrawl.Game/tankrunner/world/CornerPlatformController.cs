using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// A corner piece: tells the lead tank to turn, once per placement, and recycles itself 30 units behind the lead
/// tank whatever the tank's state. Its origin is the middle of its entry edge; <see cref="nextPlatformPoint"/> marks
/// the middle of its exit edge and looks along the new direction.
/// </summary>
public sealed partial class CornerPlatformController : MonoBehaviour
{
    private const float RecycleDistance = 30f;

    // The trigger box, in the corner's frame: 5 in and 5 up from the entry, 20 wide, 10 high, 4 deep.
    private static readonly Vector3 TriggerHalfExtents = new(10f, 5f, 2f);

    private readonly Collider[] overlaps = new Collider[4];
    private bool isPlayerPassed;

    public PlatformType PlatformType { get; set; }

    public CornerType CornerType { get; set; }

    /// <summary>Layers the trigger box tests: the lead tank's.</summary>
    public int playerLayerMask = Layers.Mask(Layers.Player);

    /// <summary>Marker at the exit edge; its forward is the new track direction.</summary>
    public Transform? nextPlatformPoint;

    /// <summary>The lead tank has been told to turn here.</summary>
    public bool IsPlayerPassed => isPlayerPassed;

    /// <summary>
    /// Lateral coordinate of the new path's centre line: its z after a left turn (paths along x), its x after a right
    /// turn (paths along z).
    /// </summary>
    public float CenterPosition
    {
        get
        {
            var exit = Exit.position;
            return CornerType == CornerType.LEFT_CORNER ? exit.Z : exit.X;
        }
    }

    /// <summary>Centre of the first platform after the corner, for platforms <paramref name="platformHalfSize"/> half long.</summary>
    public Vector3 NextPlatformPosition(float platformHalfSize) => Exit.position + Exit.forward * platformHalfSize;

    public Vector3 GetForwardDirection() => Exit.forward;

    private Transform Exit => nextPlatformPoint ?? transform;

    protected override void Update()
    {
        var lead = TrackPiece.Lead(this);
        if (!isPlayerPassed)
        {
            var centre = transform.position + 5f * transform.forward + 5f * transform.up;
            if (Physics.OverlapBoxNonAlloc(centre, TriggerHalfExtents, overlaps, transform.rotation, playerLayerMask) > 0)
            {
                isPlayerPassed = true;
                lead?.OnCollideCornerPlatform(this);
            }
        }
        if (lead is not null && TrackPiece.IsPassed(transform, lead.transform.position, RecycleDistance))
        {
            isPlayerPassed = false;
            transform.SetParent(null);
            gameObject.SetActive(false);
        }
    }
}

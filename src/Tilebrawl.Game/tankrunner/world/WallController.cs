using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>A wall piece beside the track; recycles itself 60 units behind the living lead tank.</summary>
public sealed partial class WallController : MonoBehaviour
{
    private const float RecycleDistance = 60f;

    public WallType WallType { get; set; }

    /// <summary>The variant's name, unique across themes: the pool's key for straight walls.</summary>
    public string WallID { get; set; } = "Left_Wall_0";

    public PlatformType PlatformType { get; set; }

    protected override void Update()
    {
        var lead = TrackPiece.Lead(this);
        if (lead is not null && lead.PlayerState == PlayerState.Player_Living && TrackPiece.IsPassed(transform, lead.transform.position, RecycleDistance))
        {
            gameObject.SetActive(false);
        }
    }
}

using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Wheel;

/// <summary>
/// Keeps a label level while its parent turns (the amounts on the spinning wheel): texts are drawn level anyway, and
/// a turned rectangle would make the text fit a box of the wrong size.
/// </summary>
public sealed class KeepUpright : MonoBehaviour
{
    protected override void LateUpdate() => transform.rotation = Quaternion.Identity;
}

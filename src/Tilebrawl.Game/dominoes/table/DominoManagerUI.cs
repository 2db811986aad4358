using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>A tile's picture in a hand or in the boneyard panel.</summary>
public sealed class DominoManagerUI : MonoBehaviour
{
    public int domino_id;

    /// <summary>The picture's place in its hand before a drag.</summary>
    public Vector2 initPosition;

    public Image dominoImg = null!;

    public Image? face0;

    public Image? face1;

    public Image? line;

    public void ShowFaces(bool show)
    {
        face0?.gameObject.SetActive(show);
        face1?.gameObject.SetActive(show);
        line?.gameObject.SetActive(show);
    }
}

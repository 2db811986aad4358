using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>The tile's objects on the board.</summary>
public partial class DominoManager
{
    /// <summary>The tile's object on the board (a child of the board object); hidden until laid.</summary>
    public GameObject? trans;

    /// <summary>The body sprite, tinted for highlights.</summary>
    public SpriteRenderer? dominoBody;

    public SpriteRenderer? face0;

    public SpriteRenderer? face1;

    public SpriteRenderer? divider;
}

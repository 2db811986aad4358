using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// A bar in the world that faces the camera (a health bar over a unit): a back and a fill from the left, centred on
/// the object's position, sized in world units, drawn with depth so that it sits with its object (nearer geometry
/// hides it). Drawn while enabled on an active object.
/// </summary>
public sealed class WorldBar : MonoBehaviour
{
    internal readonly long creationOrder = RenderRegistry.NextOrder();
    private float fillValue = 1f;

    /// <summary>Filled part, 0 to 1; values outside are clamped and NaN counts as empty.</summary>
    public float fill
    {
        get => fillValue;
        set => fillValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Width and height in world units, unscaled by the object's transform.</summary>
    public Vector2 size { get; set; } = new(1.2f, 0.16f);

    public Color fillColor { get; set; } = new(0.3f, 0.9f, 0.35f);

    public Color backColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.8f);

    protected internal override void OnEnable() => engine.Rendering.Add(this);

    protected internal override void OnDisable() => engine.Rendering.Remove(this);
}

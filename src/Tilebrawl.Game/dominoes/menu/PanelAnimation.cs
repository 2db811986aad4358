using System.Collections;
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Menu;

/// <summary>
/// The slide of a panel body from just below the screen to the middle (or back) while its dark backdrop fades to half
/// opacity, over a third of a second. Both scene controllers run it for their panels, with one flag per scene that
/// makes open and close requests wait until the running slide has finished.
/// </summary>
public static class PanelAnimation
{
    /// <summary>Alpha of a shown panel's backdrop.</summary>
    public const float BackdropAlpha = 0.5f;

    /// <summary>Progress per second: the slide takes 1/3 s.</summary>
    public const float Speed = 3f;

    /// <summary>Where the body starts: just below the bottom of a screen <paramref name="screenHeightUI"/> units tall.</summary>
    public static float StartY(float bodyHeight, float screenHeightUI) => -(bodyHeight + (screenHeightUI - bodyHeight) / 2f);

    /// <summary>
    /// The routine of one slide. <paramref name="done"/> runs when it has finished (clearing the scene's flag); the
    /// caller sets the flag before starting it so that a second tap in the same frame is already refused.
    /// </summary>
    public static IEnumerator Run(bool show, GameObject container, RectTransform body, float screenHeightUI, Action done)
    {
        var backdrop = container.GetComponent<Image>();
        if (show)
        {
            container.SetActive(true);
        }
        var y0 = StartY(body.rectSize.Y, screenHeightUI);
        var x = body.anchoredPosition.X;
        void Apply(float t)
        {
            var a = Table.Easing.smoothInSmoothOut(show ? t : 1f - t);
            body.anchoredPosition = new Vector2(x, y0 * (1f - a));
            if (backdrop is not null)
            {
                backdrop.color = backdrop.color.WithAlpha(BackdropAlpha * a);
            }
        }
        var t = 0f;
        Apply(t);
        while (t < 1f)
        {
            yield return null;
            t = MathF.Min(1f, t + Speed * Time.deltaTime);
            Apply(t);
        }
        if (!show)
        {
            container.SetActive(false);
        }
        done();
    }
}

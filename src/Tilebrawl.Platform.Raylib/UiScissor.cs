using System.Numerics;
using Tilebrawl.Platform.Engine;
using EngineCore = Tilebrawl.Platform.Engine.Engine;

namespace Tilebrawl.Platform.Raylib;

/// <summary>
/// Clipping of UI graphics below a <see cref="RectClip"/> with the scissor test. Graphics come in drawing order;
/// consecutive ones under the same clip share one scissor rectangle, and a graphic wholly outside its clip is skipped.
/// </summary>
internal struct UiScissor
{
    private bool on;
    private CanvasRect active;

    /// <summary>Sets the scissor for <paramref name="g"/>; false when nothing of it can show.</summary>
    public bool Before(EngineCore engine, Graphic g)
    {
        if (!RectClip.TryGetClip(g.transform, out var clip))
        {
            End();
            return true;
        }
        if (clip.IsEmpty || !clip.Overlaps(CanvasRect.Of(g.rectTransform)))
        {
            return false;
        }
        if (on && clip == active)
        {
            return true;
        }
        End();
        // Canvas y grows upwards, window y downwards: the clip's top edge gives the window rectangle's top.
        var bl = engine.EventSystem.CanvasToScreen(new Vector2(clip.xMin, clip.yMin));
        var tr = engine.EventSystem.CanvasToScreen(new Vector2(clip.xMax, clip.yMax));
        var x = (int)MathF.Floor(bl.X);
        var top = (int)MathF.Floor(engine.ScreenHeight - tr.Y);
        var w = (int)MathF.Ceiling(tr.X) - x;
        var h = (int)MathF.Ceiling(engine.ScreenHeight - bl.Y) - top;
        Raylib_cs.Raylib.BeginScissorMode(x, top, Math.Max(0, w), Math.Max(0, h));
        on = true;
        active = clip;
        return true;
    }

    public void End()
    {
        if (on)
        {
            Raylib_cs.Raylib.EndScissorMode();
            on = false;
        }
    }
}

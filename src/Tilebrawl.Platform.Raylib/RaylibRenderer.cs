using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;
using EColor = Tilebrawl.Platform.Engine.Color;
using EImage = Tilebrawl.Platform.Engine.Image;
using EngineCore = Tilebrawl.Platform.Engine.Engine;
using ETexture = Tilebrawl.Platform.Engine.Texture2D;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;
using RTexture = Raylib_cs.Texture2D;

namespace Tilebrawl.Platform.Raylib;

/// <summary>
/// Draws an engine's cameras (meshes, world bars, particles and world texts through <see cref="MeshPass"/>, then world
/// sprites) and then its UI canvases with Raylib. What to draw comes from the engine's render registry, not from a
/// walk over every component.
/// </summary>
public sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    private readonly List<Camera> cameras = new();
    private readonly Vector3[] corners = new Vector3[4];
    private readonly FontSet fonts;
    private readonly TextureCache textures;
    private readonly MeshPass meshPass;
    private readonly ConditionalWeakTable<Text, LaidOutText> laidOut = new();
    private SpriteRenderer[] sprites = new SpriteRenderer[64];
    private long[] spriteKeys = new long[64];
    private int spriteCount;

    public RaylibRenderer(FontSet fonts)
        : this(fonts, _ => { })
    {
    }

    public RaylibRenderer(FontSet fonts, Action<string> warn)
    {
        this.fonts = fonts;
        textures = new TextureCache();
        meshPass = new MeshPass(textures, fonts, warn);
    }

    public void Dispose()
    {
        meshPass.Dispose();
        textures.Dispose();
    }

    public bool SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        var ok = Raylib_cs.Raylib.ExportImage(img, path);
        Raylib_cs.Raylib.UnloadImage(img);
        return ok;
    }

    private static RColor ToR(EColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    private RTexture Tex(ETexture? t) => textures.Get(t);

    public void Draw(EngineCore engine)
    {
        int h = engine.ScreenHeight;
        var registry = engine.Rendering;
        // Rising depth; equal depths keep creation order (insertion sort is stable).
        cameras.Clear();
        // Indexed loops over the registry's lists: a foreach through the interface would box its enumerator.
        var registered = registry.Cameras;
        for (var i = 0; i < registered.Count; i++)
        {
            var cam = registered[i];
            var j = cameras.Count;
            cameras.Add(cam);
            while (j > 0 && cameras[j - 1].depth > cam.depth)
            {
                cameras[j] = cameras[j - 1];
                j--;
            }
            cameras[j] = cam;
        }
        SortSprites(registry.SpriteRenderers);
        // Mirrored pictures (negative scale, a turn past 90° about a vertical axis) are drawn, not culled.
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.ClearBackground(cameras.Count > 0 ? ToR(cameras[0].backgroundColor) : RColor.Black);
        var threeD = cameras.Count > 0 && meshPass.HasWork(registry);
        if (threeD)
        {
            meshPass.Prepare(registry);
        }
        foreach (var cam in cameras)
        {
            if (threeD)
            {
                meshPass.Draw(cam, registry);
            }
            for (var i = 0; i < spriteCount; i++)
            {
                var s = sprites[i];
                if ((s.sprite is not null || s.size is not null) && (cam.cullingMask & (1 << s.gameObject.layer)) != 0)
                {
                    DrawWorldSprite(cam, s, h);
                }
            }
        }
        var ui = engine.EventSystem.DrawOrder();
        var scissor = default(UiScissor);
        for (var i = 0; i < ui.Count; i++)
        {
            if (!scissor.Before(engine, ui[i]))
            {
                continue;
            }
            switch (ui[i])
            {
                case EImage img:
                    DrawImage(engine, img, h);
                    break;
                case Text txt:
                    DrawText(engine, txt, h);
                    break;
            }
        }
        scissor.End();
    }

    /// <summary>Sprites by sorting order, equal orders in creation order (the registry's order).</summary>
    private void SortSprites(IReadOnlyList<SpriteRenderer> registered)
    {
        spriteCount = registered.Count;
        if (sprites.Length < spriteCount)
        {
            var size = Math.Max(spriteCount, sprites.Length * 2);
            sprites = new SpriteRenderer[size];
            spriteKeys = new long[size];
        }
        for (var i = 0; i < spriteCount; i++)
        {
            var s = registered[i];
            sprites[i] = s;
            // Sorting order in the high half, place in creation order in the low half: every key is distinct.
            spriteKeys[i] = ((long)s.sortingOrder << 32) | (uint)i;
        }
        Array.Sort(spriteKeys, sprites, 0, spriteCount);
    }

    private void DrawWorldSprite(Camera cam, SpriteRenderer s, int screenH)
    {
        var size = s.worldSize;
        var pivot = s.sprite?.pivot ?? new Vector2(0.5f, 0.5f);
        var m = s.transform.localToWorldMatrix;
        var x0 = -pivot.X * size.X;
        var y0 = -pivot.Y * size.Y;
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = Project(cam, Vector3.Transform(new Vector3(x0, y0, 0), m), screenH);
        p[1] = Project(cam, Vector3.Transform(new Vector3(x0, y0 + size.Y, 0), m), screenH);
        p[2] = Project(cam, Vector3.Transform(new Vector3(x0 + size.X, y0 + size.Y, 0), m), screenH);
        p[3] = Project(cam, Vector3.Transform(new Vector3(x0 + size.X, y0, 0), m), screenH);
        float u0 = s.flipX ? 1 : 0, u1 = s.flipX ? 0 : 1, v0 = s.flipY ? 0 : 1, v1 = s.flipY ? 1 : 0;
        Quad(Tex(s.sprite?.texture), p, u0, v0, u1, v1, ToR(s.color));
    }

    private static Vector2 Project(Camera cam, Vector3 world, int screenH)
    {
        var sp = cam.WorldToScreenPoint(world);
        return new Vector2(sp.X, screenH - sp.Y);
    }

    /// <summary>A textured quad from screen corners bl, tl, tr, br; (u0,v0) is the bottom-left texel in top-down UV.</summary>
    private static void Quad(RTexture tex, ReadOnlySpan<Vector2> p, float u0, float v0, float u1, float v1, RColor c)
    {
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Counter-clockwise on screen: bl, br, tr, tl.
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(p[0].X, p[0].Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(p[3].X, p[3].Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(p[2].X, p[2].Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(p[1].X, p[1].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private Vector2 CanvasToWindow(EngineCore engine, Vector3 canvasPoint)
    {
        var s = engine.EventSystem.CanvasToScreen(new Vector2(canvasPoint.X, canvasPoint.Y));
        return new Vector2(s.X, engine.ScreenHeight - s.Y);
    }

    private void DrawImage(EngineCore engine, EImage img, int screenH)
    {
        var c = img.EffectiveColor();
        if (c.a <= 0.001f)
        {
            return;
        }
        var rt = img.rectTransform;
        var (rx, ry, rw, rh) = rt.rect;
        if (img.preserveAspect && img.sprite is not null && rw > 0 && rh > 0)
        {
            var aspect = img.sprite.texture.width / (float)img.sprite.texture.height;
            if (rw / rh > aspect)
            {
                var nw = rh * aspect;
                rx += (rw - nw) * rt.pivot.X;
                rw = nw;
            }
            else
            {
                var nh = rw / aspect;
                ry += (rh - nh) * rt.pivot.Y;
                rh = nh;
            }
        }
        var m = rt.localToWorldMatrix;
        var tex = Tex(img.sprite?.texture);
        var rc = ToR(c);
        if (img.type == ImageType.Filled && img.fillAmount < 1f)
        {
            if (img.fillAmount <= 0f)
            {
                return;
            }
            if (img.fillMethod == FillMethod.Radial360)
            {
                DrawRadial(engine, m, rx, ry, rw, rh, img, tex, rc);
                return;
            }
            var f = img.fillAmount;
            float u0 = 0, u1 = 1, v0 = 1, v1 = 0;
            if (img.fillMethod == FillMethod.Horizontal)
            {
                if (img.fillOrigin == 0)
                {
                    rw *= f;
                    u1 = f;
                }
                else
                {
                    rx += rw * (1 - f);
                    rw *= f;
                    u0 = 1 - f;
                }
            }
            else
            {
                if (img.fillOrigin == 0)
                {
                    rh *= f;
                    v1 = 1 - f;
                }
                else
                {
                    ry += rh * (1 - f);
                    rh *= f;
                    v0 = f;
                }
            }
            RectQuad(engine, m, rx, ry, rw, rh, tex, u0, v0, u1, v1, rc);
            return;
        }
        if (img.type == ImageType.Sliced && img.sprite is { border: var b } sp && b != Vector4.Zero)
        {
            DrawSliced(engine, m, rx, ry, rw, rh, sp, tex, rc);
            return;
        }
        RectQuad(engine, m, rx, ry, rw, rh, tex, 0, 1, 1, 0, rc);
    }

    private void RectQuad(EngineCore engine, in Matrix4x4 m, float x, float y, float w, float h, RTexture tex, float u0, float v0, float u1, float v1, RColor c)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = CanvasToWindow(engine, Vector3.Transform(new Vector3(x, y, 0), m));
        p[1] = CanvasToWindow(engine, Vector3.Transform(new Vector3(x, y + h, 0), m));
        p[2] = CanvasToWindow(engine, Vector3.Transform(new Vector3(x + w, y + h, 0), m));
        p[3] = CanvasToWindow(engine, Vector3.Transform(new Vector3(x + w, y, 0), m));
        Quad(tex, p, u0, v0, u1, v1, c);
    }

    private void DrawSliced(EngineCore engine, in Matrix4x4 m, float x, float y, float w, float h, Sprite sp, RTexture tex, RColor c)
    {
        // Border in pixels; one sprite pixel is one canvas unit, shrunk when the rectangle is too small.
        var tw = sp.texture.width;
        var th = sp.texture.height;
        float l = sp.border.X, bo = sp.border.Y, r = sp.border.Z, t = sp.border.W;
        var k = MathF.Min(1f, MathF.Min(w / MathF.Max(1, l + r), h / MathF.Max(1, bo + t)));
        ReadOnlySpan<float> xs = stackalloc float[] { x, x + l * k, x + w - r * k, x + w };
        ReadOnlySpan<float> ys = stackalloc float[] { y, y + bo * k, y + h - t * k, y + h };
        ReadOnlySpan<float> us = stackalloc float[] { 0, l / tw, 1 - r / tw, 1 };
        ReadOnlySpan<float> vs = stackalloc float[] { 1, 1 - bo / th, t / th, 0 };
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                RectQuad(engine, m, xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j], tex, us[i], vs[j], us[i + 1], vs[j + 1], c);
            }
        }
    }

    private void DrawRadial(EngineCore engine, Matrix4x4 m, float x, float y, float w, float h, EImage img, RTexture tex, RColor c)
    {
        // A fan from the centre, starting at the top and running clockwise (or counter-clockwise).
        const int segments = 64;
        var cx = x + w / 2;
        var cy = y + h / 2;
        var total = img.fillAmount * MathF.PI * 2;
        var steps = Math.Max(1, (int)MathF.Ceiling(segments * img.fillAmount));
        var dir = img.fillClockwise ? -1f : 1f;
        // Quads with the last corner repeated, not triangles: rlgl's Begin with a mode other than the batch's
        // current one resets the draw's texture to its plain white one, which filled the sprite's whole square.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i < steps; i++)
        {
            var a0 = MathF.PI / 2 + dir * total * i / steps;
            var a1 = MathF.PI / 2 + dir * total * (i + 1) / steps;
            var p0 = Edge(a0);
            var p1 = Edge(a1);
            Vert(cx, cy);
            if (img.fillClockwise)
            {
                Vert(p0.X, p0.Y);
                Vert(p1.X, p1.Y);
                Vert(p1.X, p1.Y);
            }
            else
            {
                Vert(p1.X, p1.Y);
                Vert(p0.X, p0.Y);
                Vert(p0.X, p0.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        Vector2 Edge(float a)
        {
            // Project the direction onto the rectangle's border so the fill covers corners too.
            var dx = MathF.Cos(a);
            var dy = MathF.Sin(a);
            var s = MathF.Min(MathF.Abs(dx) > 1e-6f ? w / 2 / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? h / 2 / MathF.Abs(dy) : float.MaxValue);
            return new Vector2(cx + dx * s, cy + dy * s);
        }

        void Vert(float px, float py)
        {
            var wp = CanvasToWindow(engine, Vector3.Transform(new Vector3(px, py, 0), m));
            Rlgl.TexCoord2f((px - x) / w, 1 - (py - y) / h);
            Rlgl.Vertex2f(wp.X, wp.Y);
        }
    }

    private void DrawText(EngineCore engine, Text txt, int screenH)
    {
        if (string.IsNullOrEmpty(txt.text))
        {
            return;
        }
        var c = txt.EffectiveColor();
        if (c.a <= 0.001f)
        {
            return;
        }
        var rt = txt.rectTransform;
        rt.GetWorldCorners(corners);
        var bl = CanvasToWindow(engine, corners[0]);
        var tr = CanvasToWindow(engine, corners[2]);
        var left = MathF.Min(bl.X, tr.X);
        var top = MathF.Min(bl.Y, tr.Y);
        var width = MathF.Abs(tr.X - bl.X);
        var height = MathF.Abs(tr.Y - bl.Y);
        var scale = engine.ScreenWidth / Canvas.ReferenceWidth * MathF.Abs(rt.lossyScale.Y);
        var bold = txt.fontStyle == FontStyle.Bold;
        var font = fonts.Get(bold);
        var layout = laidOut.GetOrCreateValue(txt);
        if (!layout.Fits(txt.text, width, height, txt.fontSize * scale, bold, txt.wrap, txt.minFontSize * scale))
        {
            layout.Lay(font);
        }
        var size = layout.FinalSize;
        var lineH = size * TextLayout.LineSpacing;
        var blockH = layout.Lines.Count * lineH;
        var a = txt.alignment;
        var y = a switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => top,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => top + height - blockH,
            _ => top + (height - blockH) / 2,
        };
        var rc = ToR(c);
        foreach (var (utf8, w) in layout.Lines)
        {
            var x = a switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => left,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => left + width - w,
                _ => left + (width - w) / 2,
            };
            fixed (byte* line = utf8)
            {
                var text = (sbyte*)line;
                if (txt.outline is { } o)
                {
                    var oc = ToR(o with { a = o.a * c.a });
                    var d = MathF.Max(1, size / 18);
                    Raylib_cs.Raylib.DrawTextEx(font, text, new Vector2(x - d, y), size, 0, oc);
                    Raylib_cs.Raylib.DrawTextEx(font, text, new Vector2(x + d, y), size, 0, oc);
                    Raylib_cs.Raylib.DrawTextEx(font, text, new Vector2(x, y - d), size, 0, oc);
                    Raylib_cs.Raylib.DrawTextEx(font, text, new Vector2(x, y + d), size, 0, oc);
                }
                Raylib_cs.Raylib.DrawTextEx(font, text, new Vector2(x, y), size, 0, rc);
            }
            y += lineH;
        }
    }

    /// <summary>Zero-terminated UTF-8, as Raylib reads text.</summary>
    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>
    /// A UI text's lines as last laid out, with what they were laid out for: a steady frame neither wraps nor measures
    /// again, and hands Raylib bytes it already has.
    /// </summary>
    private sealed class LaidOutText
    {
        private string? text;
        private float width;
        private float height;
        private float size;
        private bool bold;
        private bool wrap;
        private float minSize;

        public List<(byte[] utf8, float width)> Lines { get; } = new();

        /// <summary>The size the lines were laid out at: the asked size, or smaller to fit the height.</summary>
        public float FinalSize { get; private set; }

        /// <summary>True when nothing changed since the last layout; otherwise takes the new values for <see cref="Lay"/>.</summary>
        public bool Fits(string newText, float newWidth, float newHeight, float newSize, bool newBold, bool newWrap, float newMinSize)
        {
            // The height and the smallest size only change the outcome when the text may shrink.
            var same = text is not null && text == newText && width == newWidth && size == newSize &&
                       bold == newBold && wrap == newWrap && minSize == newMinSize && (newMinSize <= 0 || height == newHeight);
            (text, width, height, size, bold, wrap, minSize) = (newText, newWidth, newHeight, newSize, newBold, newWrap, newMinSize);
            return same;
        }

        public void Lay(Font font)
        {
            var lines = TextLayout.Fit(text!, width, height, size, wrap, minSize, (t, s) => Raylib_cs.Raylib.MeasureTextEx(font, t, s, 0).X, out var s);
            FinalSize = s;
            Lines.Clear();
            foreach (var line in lines)
            {
                var utf8 = Utf8(line);
                float w;
                fixed (byte* p = utf8)
                {
                    w = Raylib_cs.Raylib.MeasureTextEx(font, (sbyte*)p, s, 0).X;
                }
                Lines.Add((utf8, w));
            }
        }
    }
}

/// <summary>Splits text into lines at line breaks and, where a line is too wide, at spaces.</summary>
public static class TextLayout
{
    /// <summary>Height of a line in units of the font size.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>
    /// A UI text's lines in a box of <paramref name="width"/> × <paramref name="height"/>: wrapped at the width when
    /// <paramref name="wrap"/> is set, and, when <paramref name="minSize"/> is above 0, laid out again at 8 % smaller
    /// sizes until the lines fit the box or the size reaches <paramref name="minSize"/>. A line that wrapping cannot
    /// narrow (one long word, or no wrapping) counts as not fitting too. <paramref name="measure"/> gives a line's
    /// width at a size; <paramref name="finalSize"/> is the size the lines were laid out at.
    /// </summary>
    public static List<string> Fit(string text, float width, float height, float size, bool wrap, float minSize, Func<string, float, float> measure, out float finalSize)
    {
        var s = size;
        var maxWidth = wrap ? width : float.MaxValue;
        var lines = Wrap(text, maxWidth, t => measure(t, s));
        if (minSize > 0)
        {
            while (s > minSize && (lines.Count * s * LineSpacing > height + 0.5f || Widest(lines, s, measure) > width + 0.5f))
            {
                s *= 0.92f;
                lines = Wrap(text, maxWidth, t => measure(t, s));
            }
        }
        finalSize = s;
        return lines;
    }

    private static float Widest(List<string> lines, float size, Func<string, float, float> measure)
    {
        var w = 0f;
        foreach (var line in lines)
        {
            w = MathF.Max(w, measure(line, size));
        }
        return w;
    }

    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (maxWidth >= float.MaxValue / 2 || measure(paragraph) <= maxWidth)
            {
                result.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > maxWidth)
                {
                    result.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            result.Add(line);
        }
        return result;
    }
}

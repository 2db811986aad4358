using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Tilebrawl.Platform.Engine;
using EColor = Tilebrawl.Platform.Engine.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Tilebrawl.Platform.Raylib;

/// <summary>
/// World bars and world texts: quads that face the camera (along its right and up axes), centred on their object and
/// sized in world units, drawn in 3D with the camera's matrices already set so that the depth buffer of the meshes
/// hides them behind nearer geometry. Everything goes through Raylib's batch: one draw for all bars, one for all texts
/// (more only if the batch fills up).
/// </summary>
internal sealed unsafe class WorldLabels : IDisposable
{
    // The fill lies on the back's plane; it is pulled this fraction of its distance towards a perspective eye (along
    // its line of sight, so it does not move on screen) to win the depth test against its own back. 0.2 % stays ahead
    // of a 24-bit depth buffer's step (distance² / (near · 2^24)) out to about a thousand units with a 0.3 near plane.
    private const float PerspectiveNudge = 0.002f;

    // The same for an orthographic camera, whose depth steps are even: a fraction of its depth range.
    private const float OrthographicNudge = 1e-5f;

    private readonly FontSet fonts;
    private readonly TextureCache textures;
    private readonly ConditionalWeakTable<WorldText, GlyphRun> runs = new();
    private WorldText[] texts = new WorldText[32];
    private GlyphRun[] textRuns = new GlyphRun[32];
    private float[] textKeys = new float[32];
    private int[] textOrder = new int[32];
    private RTexture atlas;
    private uint atlasSource;

    public WorldLabels(FontSet fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    public void Dispose()
    {
        // Where the copy could not be made the font's own texture stands in: the font set frees that one.
        if (atlas.Id != 0 && atlas.Id != atlasSource)
        {
            Raylib_cs.Raylib.UnloadTexture(atlas);
        }
        atlas = default;
    }

    /// <summary>
    /// The font's atlas again with mipmaps: world texts shrink with distance to a fraction of the size the font was
    /// rasterised at, and without smaller levels their strokes break up and crawl as the camera moves. (The UI keeps
    /// the font's own texture, drawn near its rasterised size.)
    /// </summary>
    private RTexture Atlas(Font font)
    {
        if (atlasSource == font.Texture.Id && atlas.Id != 0)
        {
            return atlas;
        }
        Dispose();
        atlasSource = font.Texture.Id;
        var image = Raylib_cs.Raylib.LoadImageFromTexture(font.Texture);
        if (image.Width <= 0)
        {
            atlas = font.Texture;
            return atlas;
        }
        Raylib_cs.Raylib.ImageMipmaps(ref image);
        atlas = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        if (atlas.Id == 0)
        {
            atlas = font.Texture;
            return atlas;
        }
        Raylib_cs.Raylib.SetTextureFilter(atlas, TextureFilter.Trilinear);
        return atlas;
    }

    public static bool HasWork(RenderRegistry registry) => registry.WorldBars.Count > 0 || registry.WorldTexts.Count > 0;

    /// <summary>True when at least one bar of the registry may show in this camera.</summary>
    public static bool AnyBars(RenderRegistry registry, int mask) => AnyOnLayers(registry.WorldBars, mask);

    public static bool AnyTexts(RenderRegistry registry, int mask) => AnyOnLayers(registry.WorldTexts, mask);

    private static bool AnyOnLayers<T>(IReadOnlyList<T> list, int mask) where T : Component
    {
        for (var i = 0; i < list.Count; i++)
        {
            if ((mask & (1 << list[i].gameObject.layer)) != 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Every bar the camera sees: its back, then its fill from the left, into the batch, then drawn.</summary>
    public void DrawBars(Camera cam, in Frustum frustum, RenderRegistry registry)
    {
        var t = cam.transform;
        var right = t.right;
        var up = t.up;
        var eye = t.position;
        var forward = t.forward;
        var ortho = cam.orthographic;
        var orthoNudge = forward * (-(cam.farClipPlane - cam.nearClipPlane) * OrthographicNudge);
        var mask = cam.cullingMask;
        var bars = registry.WorldBars;
        Rlgl.SetTexture(textures.White.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f(0, 0);
        for (var i = 0; i < bars.Count; i++)
        {
            var b = bars[i];
            if ((mask & (1 << b.gameObject.layer)) == 0)
            {
                continue;
            }
            var size = b.size;
            if (!(size.X > 0f && size.Y > 0f))
            {
                continue;
            }
            var centre = b.transform.position;
            var radius = 0.5f * size.Length();
            if (!frustum.Intersects(new Bounds(centre, new Vector3(radius))))
            {
                continue;
            }
            var hx = right * (size.X * 0.5f);
            var hy = up * (size.Y * 0.5f);
            var left = centre - hx;
            var back = b.backColor;
            if (back.a > 0.001f)
            {
                Color(back);
                Quad(left, centre + hx, hy);
            }
            var fill = b.fill;
            var fillColor = b.fillColor;
            if (fill > 0f && fillColor.a > 0.001f)
            {
                var nudge = ortho ? orthoNudge : (eye - centre) * PerspectiveNudge;
                Color(fillColor);
                Quad(left + nudge, left + nudge + right * (size.X * fill), hy);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Every text the camera sees, farthest first (they do not write depth, so nearer ones must come last).</summary>
    public void DrawTexts(Camera cam, in Frustum frustum, RenderRegistry registry)
    {
        var font = fonts.Get(true);
        if (font.BaseSize <= 0)
        {
            return;
        }
        var t = cam.transform;
        var right = t.right;
        var up = t.up;
        var eye = t.position;
        var forward = t.forward;
        var ortho = cam.orthographic;
        var mask = cam.cullingMask;
        var list = registry.WorldTexts;
        var count = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var wt = list[i];
            var text = wt.text;
            var height = wt.height;
            if ((mask & (1 << wt.gameObject.layer)) == 0 || string.IsNullOrEmpty(text) || !(height > 0f) || !float.IsFinite(height) ||
                !(wt.color.a > 0.001f))
            {
                continue;
            }
            var run = runs.GetOrCreateValue(wt);
            if (!run.IsFor(text, font))
            {
                run.Lay(text, font);
            }
            if (run.Count == 0)
            {
                continue;
            }
            var centre = wt.transform.position;
            var radius = run.HalfDiagonal * height / font.BaseSize;
            if (!frustum.Intersects(new Bounds(centre, new Vector3(radius))))
            {
                continue;
            }
            if (count == texts.Length)
            {
                Array.Resize(ref texts, count * 2);
                Array.Resize(ref textRuns, count * 2);
                Array.Resize(ref textKeys, count * 2);
                Array.Resize(ref textOrder, count * 2);
            }
            texts[count] = wt;
            textRuns[count] = run;
            // Sorted rising: the negated distance along the view puts the farthest first.
            textKeys[count] = ortho ? -Vector3.Dot(centre - eye, forward) : -Vector3.DistanceSquared(centre, eye);
            textOrder[count] = count;
            count++;
        }
        if (count == 0)
        {
            return;
        }
        if (count > 1)
        {
            // Ties are rare (texts at one spot overlap anyway); their order may change from frame to frame.
            Array.Sort(textKeys, textOrder, 0, count);
        }
        Rlgl.SetTexture(Atlas(font).Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < count; i++)
        {
            var wt = texts[textOrder[i]];
            var run = textRuns[textOrder[i]];
            var scale = wt.height / font.BaseSize;
            var centre = wt.transform.position;
            // Font units run right and down from the block's centre.
            var ux = right * scale;
            var uy = -up * scale;
            Color(wt.color);
            var q = run.Quads;
            for (var g = 0; g < run.Count; g++)
            {
                var k = g * 8;
                var a = centre + ux * q[k] + uy * q[k + 1];
                var dx = ux * (q[k + 2] - q[k]);
                var dy = uy * (q[k + 3] - q[k + 1]);
                float u0 = q[k + 4], v0 = q[k + 5], u1 = q[k + 6], v1 = q[k + 7];
                // Top-left, bottom-left, bottom-right, top-right: counter-clockwise on screen, as Raylib's own quads.
                Rlgl.TexCoord2f(u0, v0);
                Vertex(a);
                Rlgl.TexCoord2f(u0, v1);
                Vertex(a + dy);
                Rlgl.TexCoord2f(u1, v1);
                Vertex(a + dx + dy);
                Rlgl.TexCoord2f(u1, v0);
                Vertex(a + dx);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Array.Clear(texts, 0, count);
        Array.Clear(textRuns, 0, count);
    }

    /// <summary>A quad from a left point to a right point, half-height <paramref name="hy"/> up and down.</summary>
    private static void Quad(Vector3 left, Vector3 right, Vector3 hy)
    {
        Vertex(left + hy);
        Vertex(left - hy);
        Vertex(right - hy);
        Vertex(right + hy);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private static void Color(EColor c) => Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    /// <summary>
    /// A text's glyph quads in font units (the font's own pixel size), centred on the text block, with their atlas
    /// coordinates: laid out once per text and font, reused every frame after.
    /// </summary>
    private sealed class GlyphRun
    {
        private string? text;
        private uint fontTexture;
        private int fontSize;

        /// <summary>Per glyph: left, top, right, bottom in font units, then u0, v0, u1, v1 in the atlas.</summary>
        public float[] Quads { get; private set; } = new float[8 * 8];

        public int Count { get; private set; }

        /// <summary>Half the diagonal of the block, in font units: a sphere about the centre that holds every glyph.</summary>
        public float HalfDiagonal { get; private set; }

        public bool IsFor(string newText, Font font) =>
            text is not null && fontTexture == font.Texture.Id && fontSize == font.BaseSize && string.Equals(text, newText, StringComparison.Ordinal);

        public void Lay(string newText, Font font)
        {
            text = newText;
            fontTexture = font.Texture.Id;
            fontSize = font.BaseSize;
            Count = 0;
            var pad = (float)font.GlyphPadding;
            var texW = (float)Math.Max(1, font.Texture.Width);
            var texH = (float)Math.Max(1, font.Texture.Height);
            // Lines as the UI texts space them.
            var lineHeight = font.BaseSize * 1.15f;
            var lineStart = 0;
            var pen = 0f;
            var top = 0f;
            var widest = 0f;
            foreach (var rune in newText.EnumerateRunes())
            {
                if (rune.Value == '\n')
                {
                    EndLine(lineStart, pen);
                    widest = MathF.Max(widest, pen);
                    lineStart = Count;
                    pen = 0f;
                    top += lineHeight;
                    continue;
                }
                if (rune.Value == '\r')
                {
                    continue;
                }
                var index = Raylib_cs.Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                if (!Rune.IsWhiteSpace(rune) && rec.Width > 0 && rec.Height > 0)
                {
                    if (Quads.Length < (Count + 1) * 8)
                    {
                        var grown = Quads;
                        Array.Resize(ref grown, Quads.Length * 2);
                        Quads = grown;
                    }
                    var k = Count * 8;
                    Quads[k] = pen + glyph.OffsetX - pad;
                    Quads[k + 1] = top + glyph.OffsetY - pad;
                    Quads[k + 2] = Quads[k] + rec.Width + 2 * pad;
                    Quads[k + 3] = Quads[k + 1] + rec.Height + 2 * pad;
                    Quads[k + 4] = (rec.X - pad) / texW;
                    Quads[k + 5] = (rec.Y - pad) / texH;
                    Quads[k + 6] = (rec.X + rec.Width + pad) / texW;
                    Quads[k + 7] = (rec.Y + rec.Height + pad) / texH;
                    Count++;
                }
                pen += glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width;
            }
            EndLine(lineStart, pen);
            widest = MathF.Max(widest, pen);
            // The block: from the first line's top to the last line's top plus one font size, centred vertically.
            var blockHeight = top + font.BaseSize;
            for (var g = 0; g < Count; g++)
            {
                Quads[g * 8 + 1] -= blockHeight / 2;
                Quads[g * 8 + 3] -= blockHeight / 2;
            }
            HalfDiagonal = 0.5f * MathF.Sqrt(widest * widest + blockHeight * blockHeight) + pad;
        }

        /// <summary>Centres the glyphs of the line just finished (from <paramref name="first"/>) about x = 0.</summary>
        private void EndLine(int first, float width)
        {
            for (var g = first; g < Count; g++)
            {
                Quads[g * 8] -= width / 2;
                Quads[g * 8 + 2] -= width / 2;
            }
        }
    }
}

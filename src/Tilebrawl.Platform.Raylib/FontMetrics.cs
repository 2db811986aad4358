using Raylib_cs;

namespace Tilebrawl.Platform.Raylib;

/// <summary>
/// A UI face's glyph advances, read without a window: the same face, size and glyph set as <see cref="FontSet"/>
/// and the same measure the renderer lays texts out with, but no texture (so no graphics context is needed).
/// For checks that texts fit their boxes.
/// </summary>
public sealed unsafe class FontMetrics : IDisposable
{
    private readonly GlyphInfo* glyphs;
    private readonly Rectangle* recs;
    private readonly int count;
    private readonly Font font;
    private bool disposed;

    private FontMetrics(string path, GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        Path = path;
        this.glyphs = glyphs;
        this.recs = recs;
        this.count = count;
        font = new Font { BaseSize = FontSet.BaseSize, GlyphCount = count, GlyphPadding = 4, Glyphs = glyphs, Recs = recs };
    }

    /// <summary>The file the face was read from.</summary>
    public string Path { get; }

    /// <summary>
    /// The regular or bold face the window would use (the first of <see cref="FontSet.RegularCandidates"/> or
    /// <see cref="FontSet.BoldCandidates"/> that reads), with <paramref name="codepoints"/> among its glyphs; null
    /// when none is found.
    /// </summary>
    public static FontMetrics? LoadStandard(bool bold, IEnumerable<int> codepoints)
    {
        var arr = FontSet.Glyphs(codepoints);
        foreach (var path in bold ? FontSet.BoldCandidates : FontSet.RegularCandidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }
            var bytes = File.ReadAllBytes(path);
            GlyphInfo* g;
            fixed (byte* data = bytes)
            fixed (int* cps = arr)
            {
                g = Raylib_cs.Raylib.LoadFontData(data, bytes.Length, FontSet.BaseSize, cps, arr.Length, FontType.Default);
            }
            if (g is null)
            {
                continue;
            }
            // The atlas is only made for the glyph rectangles the measure falls back on; its pixels are dropped.
            Rectangle* r;
            var atlas = Raylib_cs.Raylib.GenImageFontAtlas(g, &r, arr.Length, FontSet.BaseSize, 4, 0);
            Raylib_cs.Raylib.UnloadImage(atlas);
            return new FontMetrics(path, g, r, arr.Length);
        }
        return null;
    }

    /// <summary>Width of one line of <paramref name="text"/> at <paramref name="size"/>, in the units of the size.</summary>
    public float Measure(string text, float size)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return Raylib_cs.Raylib.MeasureTextEx(font, text, size, 0).X;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Raylib_cs.Raylib.UnloadFontData(glyphs, count);
        Raylib_cs.Raylib.MemFree(recs);
    }
}

using Raylib_cs;

namespace Tilebrawl.Platform.Raylib;

/// <summary>
/// The UI fonts: a regular and a bold face from the machine's standard fonts, rasterised for every letter the game's
/// texts use; Raylib's built-in font when none is found.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Size in pixels the faces are rasterised at; drawing at other sizes scales from it.</summary>
    public const int BaseSize = 64;

    /// <summary>Where the regular face is looked for, first found wins.</summary>
    public static IReadOnlyList<string> RegularCandidates { get; } = new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:/Windows/Fonts/arial.ttf",
    };

    /// <summary>Where the bold face is looked for, first found wins.</summary>
    public static IReadOnlyList<string> BoldCandidates { get; } = new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    };

    private readonly Font regular;
    private readonly Font bold;
    private readonly bool ownsRegular;
    private readonly bool ownsBold;

    public FontSet(IEnumerable<int> codepoints, Action<string> warn, string? fontPath = null)
    {
        var arr = Glyphs(codepoints);
        (regular, ownsRegular) = Load(fontPath is null ? RegularCandidates : new[] { fontPath }.Concat(RegularCandidates), arr, warn);
        (bold, ownsBold) = Load(BoldCandidates, arr, _ => { });
        if (!ownsBold)
        {
            bold = regular;
        }
        RegularPath = FoundPath;
    }

    public string? RegularPath { get; }

    /// <summary>
    /// The letters a face is rasterised with: <paramref name="codepoints"/> plus printable ASCII, Latin-1, Latin
    /// Extended-A and a few marks, sorted.
    /// </summary>
    public static int[] Glyphs(IEnumerable<int> codepoints)
    {
        var cps = new SortedSet<int>(codepoints);
        for (var c = 32; c < 127; c++)
        {
            cps.Add(c);
        }
        for (var c = 160; c < 384; c++)
        {
            cps.Add(c);
        }
        foreach (var c in "•…–—‘’“”€✓✗★←→")
        {
            cps.Add(c);
        }
        return cps.ToArray();
    }

    private string? FoundPath { get; set; }

    private (Font, bool) Load(IEnumerable<string> candidates, int[] codepoints, Action<string> warn)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }
            var f = Raylib_cs.Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                FoundPath ??= path;
                return (f, true);
            }
        }
        warn("No TrueType font found among the standard fonts; using the built-in font (accented letters may not show)");
        return (Raylib_cs.Raylib.GetFontDefault(), false);
    }

    public Font Get(bool boldFace) => boldFace ? bold : regular;

    public void Dispose()
    {
        if (ownsRegular)
        {
            Raylib_cs.Raylib.UnloadFont(regular);
        }
        if (ownsBold)
        {
            Raylib_cs.Raylib.UnloadFont(bold);
        }
    }
}

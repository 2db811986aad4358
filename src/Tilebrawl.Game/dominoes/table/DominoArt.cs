/*
 * Paints the dominoes artwork into pixel buffers and hands it to the resource store as sprites.
 * Register pairs each path with a painting function, and BodyPath, FacePath and BackgroundPath
 * build the same paths for callers, so the two sides must change together. Skins and Tables hold
 * the colours and texture choices, and their indices are the numbers in the paths. The painters
 * keep no shared state and use only fixed or seeded values, so a given index is painted alike each
 * time.
 */
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// The six domino skins (a body and seven pip faces each) and the six table backgrounds, painted in code.
/// Sprites are registered under "Dominoes/Body{skin}", "Dominoes/Face{skin}_{value}" and "Dominoes/Background{index}".
/// </summary>
public static class DominoArt
{
    /// <summary>
    /// Must match the length of Skins: Register and SkinName index the array by it, so a larger
    /// count throws and a smaller one leaves the last skins unregistered. BackgroundCount and
    /// Tables are tied in the same way.
    /// </summary>
    public const int SkinCount = 6;
    public const int BackgroundCount = 6;

    /// <summary>Body pixels per world unit: a body is 4 × 2 units on the board.</summary>
    public const float BodyPixelsPerUnit = 64f;

    private readonly record struct Skin(string Name, Color Top, Color Bottom, Color Edge, Color Pip, Color Line, bool Grain = false, bool Marble = false);

    /// <summary>
    /// The position of an entry is its skin number, so reordering changes what an existing number
    /// shows; new skins belong at the end.
    /// </summary>
    private static readonly Skin[] Skins =
    {
        new("Ivory", new Color(1f, 0.99f, 0.95f), new Color(0.9f, 0.88f, 0.8f), new Color(0.62f, 0.58f, 0.5f), new Color(0.12f, 0.12f, 0.16f), new Color(0.35f, 0.33f, 0.3f)),
        new("Onyx", new Color(0.22f, 0.22f, 0.26f), new Color(0.08f, 0.08f, 0.1f), new Color(0.02f, 0.02f, 0.03f), new Color(0.98f, 0.98f, 0.98f), new Color(0.7f, 0.7f, 0.72f)),
        new("Walnut", new Color(0.72f, 0.5f, 0.3f), new Color(0.5f, 0.32f, 0.18f), new Color(0.3f, 0.18f, 0.1f), new Color(0.98f, 0.92f, 0.8f), new Color(0.95f, 0.88f, 0.75f), Grain: true),
        new("Ocean", new Color(0.45f, 0.75f, 1f), new Color(0.15f, 0.4f, 0.8f), new Color(0.08f, 0.2f, 0.45f), new Color(1f, 1f, 1f), new Color(0.85f, 0.93f, 1f)),
        new("Marble", new Color(0.97f, 0.97f, 0.99f), new Color(0.82f, 0.83f, 0.88f), new Color(0.55f, 0.56f, 0.62f), new Color(0.55f, 0.1f, 0.18f), new Color(0.5f, 0.5f, 0.56f), Marble: true),
        new("Gold", new Color(1f, 0.88f, 0.45f), new Color(0.85f, 0.6f, 0.15f), new Color(0.55f, 0.35f, 0.05f), new Color(0.35f, 0.15f, 0.02f), new Color(0.5f, 0.3f, 0.05f)),
    };

    private readonly record struct Table(string Name, Color Centre, Color Rim, int Pattern);

    /// <summary>
    /// The last number picks the texture in PaintTable: 0 is random speckle, 1 wavy streaks, 2 a
    /// checkerboard, and anything else slanted ripples. The length of the name also seeds the
    /// speckle.
    /// </summary>
    private static readonly Table[] Tables =
    {
        new("Felt", new Color(0.16f, 0.52f, 0.32f), new Color(0.05f, 0.24f, 0.14f), 0),
        new("Oak", new Color(0.74f, 0.52f, 0.3f), new Color(0.42f, 0.26f, 0.13f), 1),
        new("Navy", new Color(0.18f, 0.3f, 0.6f), new Color(0.06f, 0.1f, 0.26f), 2),
        new("Crimson", new Color(0.66f, 0.16f, 0.2f), new Color(0.28f, 0.04f, 0.07f), 0),
        new("Slate", new Color(0.36f, 0.39f, 0.43f), new Color(0.14f, 0.15f, 0.17f), 3),
        new("Sunset", new Color(0.98f, 0.62f, 0.32f), new Color(0.55f, 0.18f, 0.38f), 2),
    };

    /// <summary>Dividing-line colours: element 0 for playable tiles, element 1 for the rest.</summary>
    public static readonly Color[] lineColors = { new(0.35f, 0.33f, 0.3f, 1f), new(0.2f, 0.2f, 0.2f, 1f) };

    /// <summary>Tints of a held tile's candidates on the board: [0] candidate or marked one, [1] the others while one is marked.</summary>
    public static readonly Color[] hightLightColor = { new(0.55f, 1f, 0.45f, 1f), new(0.78f, 0.88f, 0.76f, 1f) };

    /// <summary>All Fives point labels: a total that would score, and one that would not.</summary>
    public static readonly Color scoringLabelColor = new(1f, 0.72f, 0.16f, 1f);

    public static readonly Color pointLabelColor = new(0.2f, 0.24f, 0.3f, 0.92f);

    /// <summary>Colour of the halo that marks the tiles of an All Fives score.</summary>
    public static readonly Color scoreGlowColor = new(1f, 0.86f, 0.3f, 1f);

    public static void Register(ResourceStore store)
    {
        for (var s = 0; s < SkinCount; s++)
        {
            var skin = Skins[s];
            store.RegisterSprite($"Dominoes/Body{s}", () => PaintBody(skin));
            for (var v = 0; v <= 6; v++)
            {
                // The lambda needs its own copy: a for loop has one v for all its passes, so a
                // lambda run after the loop would see 7, which is past the end of Pips.
                var value = v;
                store.RegisterSprite($"Dominoes/Face{s}_{v}", () => PaintFace(skin, value));
            }
        }
        for (var b = 0; b < BackgroundCount; b++)
        {
            var t = Tables[b];
            store.RegisterSprite($"Dominoes/Background{b}", () => PaintTable(t));
        }
        store.RegisterSprite("Dominoes/TileGlow", PaintTileGlow);
        store.RegisterSprite("Dominoes/Line", () =>
        {
            var p = new Art.Painter(8, 64);
            // The bar is white so that a tint shows as its own colour. It is 6 pixels wide with
            // radius 3, which makes its ends fully round.
            p.FillRoundRect(1, 0, 6, 64, 3, Color.white);
            return p.ToSprite(16f, default, "Line");
        });
    }

    /// <summary>
    /// Clamping makes any number yield a registered path: skin 9 gives "Dominoes/Body5" and skin -1
    /// gives "Dominoes/Body0".
    /// </summary>
    public static string BodyPath(int skin) => $"Dominoes/Body{Math.Clamp(skin, 0, SkinCount - 1)}";

    public static string FacePath(int skin, int value) => $"Dominoes/Face{Math.Clamp(skin, 0, SkinCount - 1)}_{Math.Clamp(value, 0, 6)}";

    public static string BackgroundPath(int index) => $"Dominoes/Background{Math.Clamp(index, 0, BackgroundCount - 1)}";

    public static string SkinName(int skin) => Skins[Math.Clamp(skin, 0, SkinCount - 1)].Name;

    private static Sprite PaintBody(Skin s)
    {
        const int w = 256, h = 128;
        var p = new Art.Painter(w, h);
        // Shadow, edge, then the face with a soft vertical gradient and a highlight.
        p.FillRoundRect(4, 6, w - 6, h - 6, 22, new Color(0, 0, 0, 0.28f));
        // The edge covers a little more than the face painted next, and what stays uncovered is
        // the rim, 3 pixels at the sides, 2 at the low-y side and 4 at the other.
        p.FillRoundRect(1, 1, w - 6, h - 7, 22, s.Edge);
        p.FillRoundRect(4, 3, w - 12, h - 13, 19, (x, y) =>
        {
            var c = Color.Lerp(s.Top, s.Bottom, y / h);
            if (s.Grain)
            {
                // The slow sine of x bends the stripes that run along the tile. The sum stays
                // within ±0.09 and is weakened for green and blue, so the grain shifts warm
                // instead of grey.
                var g = 0.06f * MathF.Sin(y * 0.55f + 3 * MathF.Sin(x * 0.045f)) + 0.03f * MathF.Sin(y * 1.7f + x * 0.02f);
                c = new Color(c.r + g, c.g + g * 0.8f, c.b + g * 0.6f, 1);
            }
            if (s.Marble)
            {
                var v = MathF.Abs(MathF.Sin(x * 0.04f + 2.5f * MathF.Sin(y * 0.06f + x * 0.01f)));
                // The high power keeps veins thin: the darkening is 0.35 where the sine is zero,
                // about 0.1 at v = 0.1 and almost nothing at 0.5.
                var vein = MathF.Pow(1 - v, 12) * 0.35f;
                c = new Color(c.r - vein, c.g - vein, c.b - vein * 0.7f, 1);
            }
            return c;
        });
        p.FillRoundRect(14, 8, w - 32, 22, 11, new Color(1, 1, 1, 0.18f));
        return p.ToSprite(BodyPixelsPerUnit, default, "Body" + s.Name);
    }

    /// <summary>A soft white tile-shaped halo (the shadow template of the All Fives score highlights), 4.1 × 2.1 units.</summary>
    private static Sprite PaintTileGlow()
    {
        const int w = 256, h = 128, r = 22;
        // The extra 32 pixels leave 16 on each side for the fade, so the sprite is 288 × 160
        // pixels.
        var p = new Art.Painter(w + 32, h + 32);
        for (var y = 0; y < h + 32; y++)
        {
            for (var x = 0; x < w + 32; x++)
            {
                // Distance outside the tile's rounded rectangle, fading over 16 pixels.
                var dx = MathF.Max(MathF.Abs(x - (w + 32) / 2f) - (w / 2f - r), 0);
                var dy = MathF.Max(MathF.Abs(y - (h + 32) / 2f) - (h / 2f - r), 0);
                // dx and dy measure from the inner rectangle that holds the corner centres, so
                // subtracting the radius gives the distance from the rounded edge, zero or less
                // inside. In the middle row, x = 16 gives 22 - 22 = 0, the tile's edge.
                var d = MathF.Sqrt(dx * dx + dy * dy) - r;
                var a = d <= 0 ? 1f : MathF.Max(0, 1 - d / 16f);
                // Squaring softens the fade: 8 pixels out, a is 0.5 and the alpha 0.25; at 16
                // pixels it reaches 0.
                p.Blend(x, y, new Color(1, 1, 1, a * a), 1);
            }
        }
        return p.ToSprite(BodyPixelsPerUnit, default, "TileGlow");
    }

    /// <summary>Pip positions on a 3 × 3 grid (column, row) for each value.</summary>
    private static readonly (int c, int r)[][] Pips =
    {
        Array.Empty<(int, int)>(),
        new[] { (1, 1) },
        new[] { (0, 0), (2, 2) },
        new[] { (0, 0), (1, 1), (2, 2) },
        new[] { (0, 0), (2, 0), (0, 2), (2, 2) },
        new[] { (0, 0), (2, 0), (1, 1), (0, 2), (2, 2) },
        new[] { (0, 0), (0, 1), (0, 2), (2, 0), (2, 1), (2, 2) },
    };

    private static Sprite PaintFace(Skin s, int value)
    {
        // At 64 pixels per unit this is a 2 × 2 square, half of a body. Value 0 has no pips, so
        // its face stays transparent.
        const int n = 128;
        var p = new Art.Painter(n, n);
        foreach (var (c, r) in Pips[value])
        {
            // Columns and rows fall at 30, 64 and 98, which centres the grid on the 128-pixel
            // face.
            var x = 30 + c * 34f;
            var y = 30 + r * 34f;
            p.FillCircle(x + 1.5f, y + 2f, 12.5f, new Color(0, 0, 0, 0.18f));
            p.FillCircle(x, y, 12f, s.Pip);
            p.FillCircle(x - 3.5f, y - 3.5f, 4f, new Color(1, 1, 1, 0.25f));
        }
        return p.ToSprite(BodyPixelsPerUnit, default, $"Face{s.Name}{value}");
    }

    private static Sprite PaintTable(Table t)
    {
        const int w = 256, h = 448;
        var p = new Art.Painter(w, h);
        // A fixed seed repeats the same speckle on every run. The numbers are drawn pixel by pixel
        // in loop order, so swapping the loops would change the pattern.
        var rnd = new System.Random(t.Name.Length * 7919);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var dx = (x - w / 2f) / (w / 2f);
                var dy = (y - h / 2f) / (h / 2f);
                // The weights make the sides darker than the ends: d * d is 0.8 at the middle of a
                // side, 0.6 at the middle of the top, and the corners' 1.4 is clamped to the full
                // rim colour.
                var d = Math.Clamp(MathF.Sqrt(dx * dx * 0.8f + dy * dy * 0.6f), 0, 1);
                var c = Color.Lerp(t.Centre, t.Rim, d * d);
                // One offset is added to all three channels, so the texture changes brightness and
                // not hue. The checkerboard relies on integer division: x = 40, y = 10 gives 1 +
                // 0, which is odd and so a darker square.
                var k = t.Pattern switch
                {
                    0 => (float)(rnd.NextDouble() - 0.5) * 0.05f,
                    1 => 0.05f * MathF.Sin(x * 0.12f + 4 * MathF.Sin(y * 0.015f)) + 0.025f * MathF.Sin(x * 0.5f),
                    2 => ((x / 32 + y / 32) % 2 == 0 ? 0.025f : -0.025f),
                    _ => 0.04f * MathF.Sin(x * 0.03f + y * 0.05f + 3 * MathF.Sin(y * 0.02f)),
                };
                p.Blend(x, y, new Color(c.r + k, c.g + k, c.b + k, 1), 1);
            }
        }
        // One pixel per unit makes the sprite 256 × 448 units, unlike the tile art at 64 pixels
        // per unit.
        var sprite = p.ToSprite(1f, default, "Table" + t.Name);
        return sprite;
    }
}

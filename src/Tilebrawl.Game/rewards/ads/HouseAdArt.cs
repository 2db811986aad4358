/*
 * Paints the house ad pictures by laying shapes over one another on a square canvas. Promo and
 * Icon pick a size, Get looks in the cache, and Paint chooses the scene by the art name. Scenes
 * give positions and sizes as fractions of the side s, so the same code serves both sizes; y grows
 * downwards. Later shapes cover earlier ones, so the order of the drawing calls is part of the
 * picture. Callers asking for the same name and size share one sprite, and nothing here removes it
 * from the cache.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Ads;

/// <summary>
/// The pictures of the house ads: a promo picture and an app icon per game, painted in code. Painting a promo takes a
/// noticeable fraction of a second, so each picture is painted once per process and shared.
/// </summary>
public static class HouseAdArt
{
    public const int PromoSize = 400;
    public const int IconSize = 128;

    private static readonly ConcurrentDictionary<(string art, int size), Lazy<Sprite>> cache = new();

    public static Sprite Promo(string art) => Get(art, PromoSize);

    public static Sprite Icon(string art) => Get(art, IconSize);

    /// <summary>
    /// GetOrAdd may run its factory on two threads at once, but that merely builds a spare Lazy;
    /// both threads then read the stored one, which paints a single time. A Lazy built this way
    /// also keeps an exception, so a failed paint would fail again for that key.
    /// </summary>
    private static Sprite Get(string art, int size) =>
        cache.GetOrAdd((art, size), k => new Lazy<Sprite>(() => Paint(k.art, k.size))).Value;

    private static Sprite Paint(string art, int size)
    {
        var p = new Art.Painter(size, size);
        // The match is case-sensitive, and an unknown name gets the generic picture, cached under
        // that unknown name.
        switch (art)
        {
            case "dominoes":
                Dominoes(p, size);
                break;
            case "tanks":
                Tanks(p, size);
                break;
            case "wheel":
                Wheel(p, size);
                break;
            default:
                Generic(p, size);
                break;
        }
        return p.ToSprite(1f, default, $"HouseAd-{art}-{size}");
    }

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1: 0xFFC83A gives 255, 200 and 58, or about 1, 0.78
    /// and 0.23.
    /// </summary>
    private static Color Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    /// <summary>A rounded square backdrop with a radial gradient, the shape of every picture.</summary>
    private static void Backdrop(Art.Painter p, float s, Color centre, Color edge)
    {
        // The gradient starts a little above the middle, at 0.42 of the height, and reaches the
        // edge colour 0.75 s away. The middle of the top side is 0.42 s away, so it is 0.56 of the
        // way to the edge colour.
        p.FillRoundRect(0, 0, s, s, s * 0.12f, (x, y) =>
        {
            var d = MathF.Sqrt((x - s * 0.5f) * (x - s * 0.5f) + (y - s * 0.42f) * (y - s * 0.42f)) / (s * 0.75f);
            return Color.Lerp(centre, edge, Math.Clamp(d, 0, 1));
        });
    }

    /// <summary>
    /// Signed distance to a tilted rounded rectangle, negative inside. Instead of turning the
    /// shape, it turns the point the opposite way about the centre and measures against an upright
    /// rectangle around the origin.
    /// </summary>
    private static float RotatedRoundRectSdf(float px, float py, float cx, float cy, float w, float h, float r, float degrees)
    {
        var a = -degrees * MathF.PI / 180f;
        var dx = px - cx;
        var dy = py - cy;
        var qx = dx * MathF.Cos(a) - dy * MathF.Sin(a);
        var qy = dx * MathF.Sin(a) + dy * MathF.Cos(a);
        return Art.RoundRectSdf(qx, qy, -w / 2, -h / 2, w, h, r);
    }

    /// <summary>
    /// With y pointing down, positive degrees turn clockwise on screen: (1, 0) turned by 90 becomes
    /// (0, 1), straight down.
    /// </summary>
    private static Vector2 Rotate(float x, float y, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector2(x * MathF.Cos(a) - y * MathF.Sin(a), x * MathF.Sin(a) + y * MathF.Cos(a));
    }

    /// <summary>
    /// Four tips at distance r alternate with four inner corners 0.22 r out on both axes; with r =
    /// 20 the corners sit 4.4 from the centre lines, which gives the thin star.
    /// </summary>
    private static void Sparkle(Art.Painter p, float x, float y, float r, Color c)
    {
        p.Polygon(new[]
        {
            new Vector2(x, y - r), new Vector2(x + r * 0.22f, y - r * 0.22f), new Vector2(x + r, y), new Vector2(x + r * 0.22f, y + r * 0.22f),
            new Vector2(x, y + r), new Vector2(x - r * 0.22f, y + r * 0.22f), new Vector2(x - r, y), new Vector2(x - r * 0.22f, y - r * 0.22f),
        }, c);
    }

    /// <summary>Pip offsets of a value 0–6 within one half of a tile, in units of the half's size.</summary>
    private static readonly (float x, float y)[][] Pips =
    {
        Array.Empty<(float, float)>(),
        new[] { (0f, 0f) },
        new[] { (-1f, -1f), (1f, 1f) },
        new[] { (-1f, -1f), (0f, 0f), (1f, 1f) },
        new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) },
        new[] { (-1f, -1f), (1f, -1f), (0f, 0f), (-1f, 1f), (1f, 1f) },
        new[] { (-1f, -1f), (1f, -1f), (-1f, 0f), (1f, 0f), (-1f, 1f), (1f, 1f) },
    };

    /// <summary>
    /// Draws a tile w wide and twice as high, centred on (cx, cy). Both values index Pips, so they
    /// must be 0 to 6; others throw.
    /// </summary>
    private static void Tile(Art.Painter p, float cx, float cy, float w, float degrees, int top, int bottom)
    {
        var h = w * 2f;
        var r = w * 0.16f;
        // The shadow goes first, and its offset is not rotated, so it falls down and to the right
        // whatever the tile's tilt.
        p.FillSdf((x, y) => RotatedRoundRectSdf(x, y, cx + w * 0.06f, cy + w * 0.1f, w, h, r, degrees), (_, _) => new Color(0, 0, 0, 0.35f));
        p.FillSdf((x, y) => RotatedRoundRectSdf(x, y, cx, cy, w, h, r, degrees), (x, y) =>
        {
            // Turning the pixel back into the tile's own frame makes the shading follow the tilt;
            // it runs from left to right and stops at 0.8 of the darker colour.
            var local = Rotate(x - cx, y - cy, -degrees);
            var t = Math.Clamp((local.X / w) + 0.5f, 0, 1);
            return Color.Lerp(new Color(1f, 0.99f, 0.95f), new Color(0.86f, 0.83f, 0.76f), t * 0.8f);
        });
        var a = Rotate(-w * 0.36f, 0, degrees);
        var b = Rotate(w * 0.36f, 0, degrees);
        // The minimum of 1.5 matters for icons: at size 128 a side tile is about 24 wide, and 0.04
        // of that would be a line under one pixel.
        p.Line(cx + a.X, cy + a.Y, cx + b.X, cy + b.Y, MathF.Max(1.5f, w * 0.04f), new Color(0.35f, 0.33f, 0.3f));
        var ink = new Color(0.12f, 0.12f, 0.16f);
        for (var half = 0; half < 2; half++)
        {
            var value = half == 0 ? top : bottom;
            var centreY = half == 0 ? -h / 4 : h / 4;
            foreach (var (px, py) in Pips[value])
            {
                // Each half is centred w / 2 from the middle. A pip reaches at most 0.26 w + 0.085
                // w = 0.345 w from that centre, so it stays inside its half.
                var o = Rotate(px * w * 0.26f, centreY + py * w * 0.26f, degrees);
                p.FillCircle(cx + o.X, cy + o.Y, w * 0.085f, ink);
            }
        }
    }

    private static void Dominoes(Art.Painter p, float s)
    {
        Backdrop(p, s, Hex(0x2FA866), Hex(0x0C3A22));
        // Felt table rim.
        p.Ring(s * 0.5f, s * 0.56f, s * 0.4f, s * 0.018f, new Color(1, 1, 1, 0.12f));
        Tile(p, s * 0.3f, s * 0.56f, s * 0.19f, -24, 6, 4);
        Tile(p, s * 0.7f, s * 0.56f, s * 0.19f, 24, 5, 5);
        // The larger double six comes after the two tilted tiles so that it lies on top of them.
        Tile(p, s * 0.5f, s * 0.5f, s * 0.21f, 0, 6, 6);
        Sparkle(p, s * 0.18f, s * 0.2f, s * 0.05f, Hex(0xFFE38A));
        Sparkle(p, s * 0.84f, s * 0.26f, s * 0.035f, Hex(0xFFFFFF, 0.9f));
        Sparkle(p, s * 0.76f, s * 0.86f, s * 0.04f, Hex(0xFFE38A));
        // A gold star for the win.
        p.Polygon(Art.StarPoints(s * 0.82f, s * 0.14f, s * 0.085f, s * 0.036f), Hex(0xFFC83A));
    }

    private static void Tanks(Art.Painter p, float s)
    {
        // Sunset sky, sun and dunes.
        p.FillRoundRect(0, 0, s, s, s * 0.12f, (_, y) => Color.Lerp(Hex(0xFF8A3C), Hex(0xFFD36B), Math.Clamp(y / (s * 0.62f), 0, 1)));
        p.FillCircle(s * 0.72f, s * 0.3f, s * 0.12f, Hex(0xFFF1B0, 0.9f));
        // The sand keeps the picture's rounded corners.
        p.FillSdf((x, y) => MathF.Max(y - (s * 0.62f + MathF.Sin(x / s * 6.3f) * s * 0.03f), Art.RoundRectSdf(x, y, 0, 0, s, s, s * 0.12f)),
            (_, y) => Color.Lerp(Hex(0xE0A050), Hex(0x9A5A28), Math.Clamp((y - s * 0.6f) / (s * 0.4f), 0, 1)), 0, (int)(s * 0.5f), (int)s, (int)s);
        // A distant enemy tank.
        var far = Hex(0x6A2A2A);
        p.FillRoundRect(s * 0.12f, s * 0.5f, s * 0.2f, s * 0.06f, s * 0.02f, far);
        p.FillRoundRect(s * 0.17f, s * 0.46f, s * 0.09f, s * 0.05f, s * 0.02f, far);
        p.Line(s * 0.2f, s * 0.475f, s * 0.34f, s * 0.46f, s * 0.014f, far);
        // Our tank: tracks, wheels, hull, turret, barrel.
        p.FillRoundRect(s * 0.16f, s * 0.72f, s * 0.56f, s * 0.14f, s * 0.07f, Hex(0x222222));
        // The wheels run from 0.23 s to 0.65 s, inside the track that spans 0.16 s to 0.72 s, and
        // share its middle height of 0.79 s.
        for (var i = 0; i < 5; i++)
        {
            p.FillCircle(s * (0.23f + i * 0.105f), s * 0.79f, s * 0.04f, Hex(0x7A7A7A));
            p.FillCircle(s * (0.23f + i * 0.105f), s * 0.79f, s * 0.016f, Hex(0x3A3A3A));
        }
        p.FillRoundRect(s * 0.18f, s * 0.63f, s * 0.52f, s * 0.11f, s * 0.04f, (_, y) => Color.Lerp(Hex(0x7BC55A), Hex(0x3C7A30), Math.Clamp((y - s * 0.63f) / (s * 0.11f), 0, 1)));
        // The turret overlaps the top of the hull by 0.02 s, as the hull does the track, so no gap
        // shows between the parts.
        p.FillRoundRect(s * 0.3f, s * 0.52f, s * 0.24f, s * 0.13f, s * 0.06f, Hex(0x4E9A3C));
        // The barrel starts inside the turret and ends at 0.8 s; the flash is centred just past
        // that tip, so moving one means moving the other.
        p.Line(s * 0.5f, s * 0.57f, s * 0.8f, s * 0.5f, s * 0.05f, Hex(0x3C7A30));
        p.FillRoundRect(s * 0.36f, s * 0.545f, s * 0.07f, s * 0.03f, s * 0.015f, Hex(0xA8E08A));
        // Muzzle flash and the shot.
        p.Polygon(Art.StarPoints(s * 0.85f, s * 0.49f, s * 0.08f, s * 0.035f), Hex(0xFFF27A));
        p.FillCircle(s * 0.85f, s * 0.49f, s * 0.03f, Hex(0xFFFFFF));
        // Three puffs that grow and fade to the right: the radius goes from 0.03 s to 0.054 s and
        // the opacity from 0.55 to 0.31.
        for (var i = 0; i < 3; i++)
        {
            p.FillCircle(s * (0.12f + i * 0.06f), s * (0.44f - i * 0.02f), s * (0.03f + i * 0.012f), new Color(1, 0.95f, 0.85f, 0.55f - i * 0.12f));
        }
        // A merge badge: 2 + 2.
        p.FillCircle(s * 0.2f, s * 0.18f, s * 0.1f, Hex(0x3CC46A));
        p.Ring(s * 0.2f, s * 0.18f, s * 0.1f, s * 0.014f, Hex(0xFFFFFF));
        // Two crossing strokes of equal length, centred on the badge, form the plus sign.
        p.Line(s * 0.15f, s * 0.18f, s * 0.25f, s * 0.18f, s * 0.03f, Hex(0xFFFFFF));
        p.Line(s * 0.2f, s * 0.13f, s * 0.2f, s * 0.23f, s * 0.03f, Hex(0xFFFFFF));
    }

    /// <summary>
    /// One colour per wedge; the count must match the 8 used for the wedge index in Wheel.
    /// </summary>
    private static readonly Color[] WheelColours =
    {
        new(0.95f, 0.3f, 0.35f), new(1f, 0.72f, 0.2f), new(0.55f, 0.35f, 0.9f), new(0.2f, 0.75f, 0.7f),
        new(1f, 0.45f, 0.65f), new(0.25f, 0.55f, 0.95f), new(1f, 0.85f, 0.25f), new(0.35f, 0.8f, 0.4f),
    };

    private static void Wheel(Art.Painter p, float s)
    {
        Backdrop(p, s, Hex(0x7A4CE8), Hex(0x1C1046));
        var cx = s * 0.5f;
        var cy = s * 0.54f;
        var r = s * 0.34f;
        p.FillCircle(cx + s * 0.01f, cy + s * 0.02f, r + s * 0.04f, new Color(0, 0, 0, 0.35f));
        // A full gold disc; the wheel painted over it leaves a rim 0.035 s wide.
        p.FillCircle(cx, cy, r + s * 0.035f, Hex(0xFFC83A));
        p.FillSdf((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, (x, y) =>
        {
            // Atan2 gives -π to π, so adding π makes the angle start at 0, and the extra 0.2 tilts
            // the wedge borders off the horizontal.
            var a = MathF.Atan2(y - cy, x - cx) + MathF.PI + 0.2f;
            // The remainder is needed because of that tilt: the largest angle, 2π + 0.2, divided
            // by π/4 is about 8.25, and index 8 must wrap to 0.
            var i = (int)(a / (MathF.PI / 4)) % 8;
            var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
            // The white share is a quarter at the hub and fades to nothing at the rim.
            return Color.Lerp(WheelColours[i], Color.white, 0.25f * (1 - d));
        });
        // Sixteen bulbs, 22.5 degrees apart, placed about halfway across the gold rim.
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.PI / 8;
            p.FillCircle(cx + MathF.Cos(a) * (r + s * 0.018f), cy + MathF.Sin(a) * (r + s * 0.018f), s * 0.011f, Hex(0xFFF6D0));
        }
        p.FillCircle(cx, cy, s * 0.06f, Hex(0xFFFFFF));
        p.FillCircle(cx, cy, s * 0.035f, Hex(0xFFC83A));
        // Pointer at the top.
        p.Polygon(new[] { new Vector2(cx - s * 0.05f, cy - r - s * 0.08f), new Vector2(cx + s * 0.05f, cy - r - s * 0.08f), new Vector2(cx, cy - r + s * 0.02f) }, Hex(0xFFFFFF));
        // Coins flying out.
        foreach (var (x, y, k) in new[] { (0.14f, 0.2f, 1f), (0.86f, 0.22f, 0.8f), (0.12f, 0.84f, 0.7f), (0.88f, 0.82f, 0.9f) })
        {
            // The darker disc shows as an edge around the smaller bright one; k scales both, so a
            // coin with k = 0.7 has radii of about 0.039 s and 0.029 s.
            p.FillCircle(s * x, s * y, s * 0.055f * k, Hex(0xD08A10));
            p.FillCircle(s * x, s * y, s * 0.042f * k, Hex(0xFFD040));
        }
        Sparkle(p, s * 0.3f, s * 0.1f, s * 0.035f, Hex(0xFFFFFF));
        Sparkle(p, s * 0.72f, s * 0.92f, s * 0.03f, Hex(0xFFE38A));
    }

    private static void Generic(Art.Painter p, float s)
    {
        Backdrop(p, s, Hex(0x3A5AC8), Hex(0x101A40));
        // The corners average to (0.5 s, 0.5 s), so the right-pointing triangle looks centred
        // although its box lies to the right.
        p.Polygon(new[] { new Vector2(s * 0.38f, s * 0.28f), new Vector2(s * 0.74f, s * 0.5f), new Vector2(s * 0.38f, s * 0.72f) }, Hex(0xFFFFFF));
    }
}

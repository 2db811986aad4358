/*
 * Paints the wheel's and the roulette's sprites in code. Register walks the painters table and
 * gives the store a function for each path; calling it runs the painter through a Lazy held in the
 * static cache, so later games receive the same Sprite. The painters draw back to front on an
 * Art.Painter whose y grows downwards, so shadows come first and highlights last. Their geometry
 * is tied to WheelPanelBuilder, which lays the sectors in a circle and labels the roulette zones,
 * and to Roulette.PrizeAt, which pays by those same zones.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Wheel;

/// <summary>
/// The wheel's pictures, registered under "Wheel/…": the sector (a white 45° wedge the piece colour tints), the rim,
/// the hub, the pointer, the prize icons, the confetti pieces and the roulette face. Each is painted once per
/// process and shared between game instances.
/// </summary>
public static class WheelArt
{
    public const string Sector = "Wheel/Sector";
    public const string Rim = "Wheel/Rim";
    public const string Hub = "Wheel/Hub";
    public const string Pointer = "Wheel/Pointer";
    public const string RouletteFace = "Wheel/Roulette";

    /// <summary>Side of the sector texture; the wedge reaches the edge of a disc of this diameter.</summary>
    public const int SectorSize = 512;

    /// <summary>
    /// Keyed by path. Two threads racing in GetOrAdd may both build a Lazy, but both get the stored
    /// one back, and that one runs its painter once; caching bare sprites could paint a picture
    /// twice. A Lazy also keeps an exception thrown by its factory, so a painter that fails goes on
    /// failing for the life of the process.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> cache = new();

    /// <summary>
    /// Feeds both Register and Paths, so a picture left out is neither registered here nor known to
    /// checks of the data. Paths must stay unique: a second entry with the same path would get the
    /// first one's Lazy from the cache.
    /// </summary>
    private static readonly (string path, Func<Sprite> paint)[] painters =
    {
        (Sector, PaintSector),
        (Rim, PaintRim),
        (Hub, PaintHub),
        (Pointer, PaintPointer),
        (RouletteFace, PaintRoulette),
        ("Wheel/Icon/Money", () => Icon(SatsCoin)),
        ("Wheel/Icon/None", () => Icon(TryAgain)),
        ("Wheel/Icon/Gold", () => Icon(GoldPile)),
        ("Wheel/Icon/Life", () => Icon(Heart)),
        ("Wheel/Icon/Energy", () => Icon(Bolt)),
        ("Wheel/Icon/Gem1", () => Icon((p, s) => Gem(p, s, new Color(0.2f, 0.8f, 0.95f)))),
        ("Wheel/Icon/Gem2", () => Icon((p, s) => Gem(p, s, new Color(0.4f, 0.9f, 0.4f)))),
        ("Wheel/Icon/Gem3", () => Icon((p, s) => Gem(p, s, new Color(0.95f, 0.3f, 0.5f)))),
        ("Wheel/Icon/Gem4", () => Icon((p, s) => Gem(p, s, new Color(0.7f, 0.4f, 1f)))),
        ("Wheel/Confetti/Coin", () => Small((p, s) => SatsCoin(p, s))),
        ("Wheel/Confetti/Star", () => Small((p, s) => p.Polygon(Art.StarPoints(s / 2, s / 2, s * 0.48f, s * 0.2f), new Color(1f, 0.85f, 0.25f)))),
        ("Wheel/Confetti/Gem", () => Small((p, s) => Gem(p, s, new Color(0.3f, 0.85f, 1f)))),
    };

    /// <summary>Paths of every picture, for checking data that names them.</summary>
    public static IEnumerable<string> Paths => painters.Select(p => p.path);

    /// <summary>
    /// Hands the store functions rather than sprites, so painting waits until one is called. It has
    /// to run before the "Wheel/…" paths are looked up, which is why WheelPanelBuilder.Build calls
    /// it ahead of everything that loads a picture.
    /// </summary>
    public static void Register(ResourceStore store)
    {
        foreach (var (path, paint) in painters)
        {
            var lazy = cache.GetOrAdd(path, _ => new Lazy<Sprite>(paint));
            store.RegisterSprite(path, () => lazy.Value);
        }
    }

    /// <summary>A 45° wedge pointing left (−X), light at the rim and a little darker towards the hub.</summary>
    private static Sprite PaintSector()
    {
        const int s = SectorSize;
        var p = new Art.Painter(s, s);
        var c = s / 2f;
        var r = c - 1;
        var half = 22.5f * MathF.PI / 180f;
        // The first function returns a signed distance, negative inside the shape; the second
        // gives the colour at a pixel.
        p.FillSdf((x, y) =>
        {
            var dx = x - c;
            var dy = y - c;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // Angle away from the −X axis; the signed distance to the wedge's straight edges, then cut by the disc.
            var a = MathF.Abs(MathF.Atan2(dy, -dx));
            // Inside the wedge this is minus the distance to the nearer straight edge; outside,
            // the distance to that edge, or to the tip once the pixel lies more than 90° beyond
            // the edge. On the axis 100 pixels out it is -100 × sin 22.5° = -38.3, and the disc
            // term is 100 - 255 = -155; the larger, -38.3, wins, so the pixel is inside.
            var cone = a <= half ? -d * MathF.Sin(half - a) : a - half < MathF.PI / 2 ? d * MathF.Sin(a - half) : d;
            return MathF.Max(d - r, cone);
        }, (x, y) =>
        {
            var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / r;
            var a = MathF.Abs(MathF.Atan2(y - c, -(x - c)));
            // Here d runs from 0 at the hub to 1 at the rim, so the shade rises from 0.8 to 1.0.
            // The result stays grey because the piece colour is multiplied in later.
            var shade = 0.8f + 0.2f * MathF.Pow(d, 0.7f);
            // A pale band near the rim and a soft darkening at the edges between pieces.
            var band = d > 0.9f && d < 0.95f ? 0.12f : 0f;
            // The angle left to the edge times the radius is roughly the distance to the edge in
            // pixels, so the ramp reaches 1 about six pixels in. Three pixels in it is 0.5, and
            // the brightness factor is 0.82 + 0.09 = 0.91.
            var edgeShade = Math.Clamp((half - a) * d * c / 6f, 0f, 1f);
            var v = Math.Clamp(shade + band, 0f, 1f) * (0.82f + 0.18f * edgeShade);
            return new Color(v, v, v, 1f);
        });
        return p.ToSprite(1f, default, "WheelSector");
    }

    private static Sprite PaintRim()
    {
        const int s = 560;
        var p = new Art.Painter(s, s);
        var c = s / 2f;
        p.Ring(c, c + 3, c - 16, 26, new Color(0, 0, 0, 0.35f));
        // A gold band 28 pixels wide around radius 262, so it covers 248 to 276. The thin dark
        // ring drawn next sits on its inner edge at 248, and the builder sizes the wheel's base to
        // meet that edge.
        p.FillSdf((x, y) => MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - (c - 18)) - 14, (x, y) =>
            Color.Lerp(new Color(1f, 0.86f, 0.35f), new Color(0.85f, 0.55f, 0.1f), Math.Clamp(y / s, 0, 1)));
        p.Ring(c, c, c - 32, 3, new Color(0.6f, 0.35f, 0.05f));
        for (var i = 0; i < 24; i++)
        {
            // Bulbs stand 15° apart on the band's centre line. Their number is even, so the two
            // colours still alternate where the circle closes.
            var a = i * MathF.PI / 12;
            var x = c + MathF.Cos(a) * (c - 18);
            var y = c + MathF.Sin(a) * (c - 18);
            p.FillCircle(x, y, 8, i % 2 == 0 ? new Color(1f, 1f, 0.85f) : new Color(1f, 0.55f, 0.3f));
            p.FillCircle(x - 2, y - 2, 3, new Color(1, 1, 1, 0.9f));
        }
        return p.ToSprite(1f, default, "WheelRim");
    }

    private static Sprite PaintHub()
    {
        const int s = 128;
        var p = new Art.Painter(s, s);
        p.FillCircle(64, 67, 58, new Color(0, 0, 0, 0.35f));
        p.FillCircle(64, 64, 58, (x, y) => Color.Lerp(new Color(1f, 0.9f, 0.45f), new Color(0.85f, 0.55f, 0.1f), y / s));
        p.FillCircle(64, 64, 44, new Color(1f, 1f, 1f));
        p.Polygon(Art.StarPoints(64, 64, 34, 14), new Color(1f, 0.75f, 0.15f));
        return p.ToSprite(1f, default, "WheelHub");
    }

    /// <summary>A pointer whose tip is at the bottom centre of the picture.</summary>
    private static Sprite PaintPointer()
    {
        const int w = 96;
        const int h = 120;
        var p = new Art.Painter(w, h);
        var shadow = new[] { new Vector2(14, 14), new Vector2(82, 14), new Vector2(48, 116) };
        p.Polygon(shadow, new Color(0, 0, 0, 0.35f));
        // The tip is at (48, 112), 8 pixels above the bottom of the picture. The builder's pointer
        // offsets depend on that gap, so moving the tip changes how far it reaches over the wheel.
        var body = new[] { new Vector2(12, 8), new Vector2(84, 8), new Vector2(48, 112) };
        p.Polygon(body, new Color(0.95f, 0.2f, 0.3f));
        p.Polygon(new[] { new Vector2(24, 16), new Vector2(48, 16), new Vector2(48, 92) }, new Color(1f, 0.5f, 0.55f));
        p.FillCircle(48, 30, 14, new Color(1f, 0.9f, 0.4f));
        p.FillCircle(48, 30, 7, Color.white);
        return p.ToSprite(1f, default, "WheelPointer");
    }

    /// <summary>Six 60° zones; zone k is centred k × 60° counter-clockwise from the top (3, 1 and 1 sats on zones 4, 1, 2).</summary>
    private static Sprite PaintRoulette()
    {
        const int s = 400;
        var p = new Art.Painter(s, s);
        var c = s / 2f;
        // Indexed by zone number k. Prize zones 1, 2 and 4 have their own colours; the order must
        // agree with the builder's RouletteZones and with Roulette.PrizeAt, or the face would show
        // a prize other than the one paid.
        Color[] zone =
        {
            new(0.42f, 0.36f, 0.62f), new(0.2f, 0.72f, 0.68f), new(0.26f, 0.62f, 0.86f),
            new(0.42f, 0.36f, 0.62f), new(1f, 0.74f, 0.18f), new(0.5f, 0.42f, 0.7f),
        };
        p.FillCircle(c, c, c - 2, new Color(0.95f, 0.8f, 0.35f));
        p.FillSdf((x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - (c - 14), (x, y) =>
        {
            var vx = x - c;
            // Flips y to point upwards, so theta below is counter-clockwise from the top.
            var vy = c - y;
            var theta = MathF.Atan2(-vx, vy) * 180f / MathF.PI;
            // Adding 30° makes zone 0 straddle the top. The remainder in C# keeps its sign, hence
            // the +360: theta = -120 gives -90, then 270, then 4.5, so zone 4. The last % 6
            // catches a sum that rounds up to exactly 360.
            var k = (int)(((theta + 30f) % 360f + 360f) % 360f / 60f) % 6;
            var d = MathF.Sqrt(vx * vx + vy * vy) / (c - 14);
            return Color.Lerp(zone[k], Color.white, 0.22f * (1 - d));
        });
        for (var k = 0; k < 6; k++)
        {
            // Borders lie halfway between zone centres, at 30°, 90° and on to 330°, measured
            // counter-clockwise from the top like theta.
            var t = (k * 60f + 30f) * MathF.PI / 180f;
            p.Line(c, c, c - MathF.Sin(t) * (c - 14), c - MathF.Cos(t) * (c - 14), 3, new Color(1, 1, 1, 0.8f));
        }
        p.FillCircle(c, c, 26, new Color(1f, 0.9f, 0.5f));
        p.FillCircle(c, c, 14, Color.white);
        return p.ToSprite(1f, default, "RouletteFace");
    }

    /// <summary>
    /// Passes the side to the painter, and the shapes are written as fractions of it, so SatsCoin
    /// and Gem serve both these 128-pixel icons and the 48-pixel confetti.
    /// </summary>
    private static Sprite Icon(Action<Art.Painter, float> paint)
    {
        const int s = 128;
        var p = new Art.Painter(s, s);
        paint(p, s);
        return p.ToSprite(1f, default, "WheelIcon");
    }

    private static Sprite Small(Action<Art.Painter, float> paint)
    {
        const int s = 48;
        var p = new Art.Painter(s, s);
        paint(p, s);
        return p.ToSprite(1f, default, "Confetti");
    }

    /// <summary>An orange sats coin with a lightning bolt.</summary>
    private static void SatsCoin(Art.Painter p, float s)
    {
        p.FillCircle(s / 2, s / 2 + s * 0.02f, s * 0.46f, new Color(0, 0, 0, 0.25f));
        p.FillCircle(s / 2, s / 2, s * 0.46f, new Color(0.85f, 0.45f, 0.05f));
        p.FillCircle(s / 2, s / 2, s * 0.39f, (x, y) => Color.Lerp(new Color(1f, 0.78f, 0.25f), new Color(0.98f, 0.58f, 0.1f), y / s));
        BoltShape(p, s, Color.white);
    }

    private static void BoltShape(Art.Painter p, float s, Color c) =>
        p.Polygon(new[]
        {
            new Vector2(s * 0.56f, s * 0.16f), new Vector2(s * 0.3f, s * 0.54f), new Vector2(s * 0.48f, s * 0.54f),
            new Vector2(s * 0.42f, s * 0.84f), new Vector2(s * 0.7f, s * 0.44f), new Vector2(s * 0.52f, s * 0.44f),
        }, c);

    private static void TryAgain(Art.Painter p, float s)
    {
        var c = s / 2;
        p.FillSdf((x, y) =>
        {
            var d = MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - s * 0.3f) - s * 0.07f;
            // Leave a gap at the top right where the arrow head sits.
            var a = MathF.Atan2(y - c, x - c);
            // With y downwards, -1.4 to -0.3 radians is about 80° to 17° above the right-hand
            // side. Raising the distance to at least 4 puts those pixels outside the shape, which
            // opens the ring.
            return a is > -1.4f and < -0.3f ? MathF.Max(d, 4) : d;
        }, (_, _) => Color.white);
        p.Polygon(new[] { new Vector2(s * 0.62f, s * 0.1f), new Vector2(s * 0.86f, s * 0.3f), new Vector2(s * 0.58f, s * 0.38f) }, Color.white);
    }

    private static void GoldPile(Art.Painter p, float s)
    {
        // The upper coin comes last so that it overlaps the two below it.
        foreach (var (x, y) in new[] { (0.34f, 0.64f), (0.66f, 0.64f), (0.5f, 0.44f) })
        {
            p.FillCircle(s * x, s * y, s * 0.24f, new Color(0.85f, 0.55f, 0.05f));
            p.FillCircle(s * x, s * y, s * 0.19f, new Color(1f, 0.82f, 0.25f));
        }
    }

    private static void Heart(Art.Painter p, float s)
    {
        var col = new Color(1f, 0.3f, 0.4f);
        // Two overlapping lobes and a triangle in one opaque colour, so their seams do not show.
        p.FillCircle(s * 0.36f, s * 0.38f, s * 0.18f, col);
        p.FillCircle(s * 0.64f, s * 0.38f, s * 0.18f, col);
        p.Polygon(new[] { new Vector2(s * 0.19f, s * 0.44f), new Vector2(s * 0.81f, s * 0.44f), new Vector2(s * 0.5f, s * 0.84f) }, col);
    }

    private static void Bolt(Art.Painter p, float s)
    {
        p.FillCircle(s / 2, s / 2, s * 0.46f, new Color(0.3f, 0.5f, 1f));
        BoltShape(p, s, new Color(1f, 0.95f, 0.4f));
    }

    private static void Gem(Art.Painter p, float s, Color c)
    {
        // A darker, larger outline goes down first; the smaller body leaves it visible as a
        // border, and a half-white facet at the upper left finishes it.
        var dark = new Color(c.r * 0.6f, c.g * 0.6f, c.b * 0.6f);
        p.Polygon(new[] { new Vector2(s * 0.2f, s * 0.36f), new Vector2(s * 0.34f, s * 0.18f), new Vector2(s * 0.66f, s * 0.18f), new Vector2(s * 0.8f, s * 0.36f), new Vector2(s * 0.5f, s * 0.86f) }, dark);
        p.Polygon(new[] { new Vector2(s * 0.26f, s * 0.36f), new Vector2(s * 0.37f, s * 0.23f), new Vector2(s * 0.63f, s * 0.23f), new Vector2(s * 0.74f, s * 0.36f), new Vector2(s * 0.5f, s * 0.78f) }, c);
        p.Polygon(new[] { new Vector2(s * 0.37f, s * 0.23f), new Vector2(s * 0.5f, s * 0.36f), new Vector2(s * 0.26f, s * 0.36f) }, Color.Lerp(c, Color.white, 0.5f));
    }
}

/*
 * Paints sprites out of signed distance functions, which give a point's distance to a shape's
 * edge, negative inside. Register hands the store one loader per path, and RegisterShared backs
 * that loader with a Lazy in the painted dictionary, so a picture is made on first use and not at
 * registration. A paint function creates a Painter, lays shapes from back to front and finishes
 * with ToSprite; Icon wraps the first and last of those steps for the square icons. The shape
 * methods hand their distance function to FillSdf, which turns distance into coverage and has
 * Blend mix the colour into the pixels.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Shell;

/// <summary>
/// Pictures painted in code: rounded panels, circles, gradients and the hub's icons, registered under "Art/…". Each
/// is painted the first time a store is asked for it and kept for the rest of the process, so a scene built again
/// (the hub on every return to it) and every later game instance reuse it.
/// </summary>
public static class Art
{
    /// <summary>Side of the pictures on the hub's two game cards, in pixels.</summary>
    public const int GameCardArtSize = 180;

    public const string HubDomino = "Art/HubDomino";

    public const string HubTank = "Art/HubTank";

    // Keyed by path: none of these pictures holds text or depends on the window's size, so the path says all.
    // Lazy so that two threads asking at once paint a picture once.
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> painted = new(StringComparer.Ordinal);

    /// <summary>Registers a picture that is painted once per process, whichever store asks first.</summary>
    public static void RegisterShared(ResourceStore store, string path, Func<Sprite> paint)
    {
        // The first paint function registered for a path wins; a later call with the same path
        // gets the stored Lazy and its own paint is ignored, so two pictures must not share a
        // path. GetOrAdd may build a spare Lazy when threads race, but only the stored one is
        // returned and painted. This Lazy mode also keeps an exception, so a paint that throws
        // will throw again on each later request.
        var lazy = painted.GetOrAdd(path, _ => new Lazy<Sprite>(paint, LazyThreadSafetyMode.ExecutionAndPublication));
        store.RegisterSprite(path, () => lazy.Value);
    }

    /// <summary>A canvas of pixels to paint into with anti-aliased shapes; y grows downwards.</summary>
    public sealed class Painter
    {
        public Painter(int w, int h)
        {
            Texture = new Texture2D(w, h);
        }

        public Texture2D Texture { get; }

        public int W => Texture.width;

        public int H => Texture.height;

        /// <summary>Blends a colour over a pixel with coverage 0..1.</summary>
        public void Blend(int x, int y, Color c, float coverage)
        {
            // A negative coordinate cast to uint becomes a huge number, so one comparison per axis
            // rejects both sides of the canvas.
            if ((uint)x >= (uint)W || (uint)y >= (uint)H || coverage <= 0)
            {
                return;
            }
            // Source-over blending with straight (not premultiplied) alpha. White at coverage 0.5
            // over an empty pixel gives a = 0.5, da = 0 and oa = 0.5; Mix divides by oa, so the
            // colour stays full white and only the alpha drops, to 128.
            var a = Math.Clamp(c.a * coverage, 0f, 1f);
            ref var p = ref Texture.pixels[y * W + x];
            var da = p.a / 255f;
            var oa = a + da * (1 - a);
            // Mix divides by oa, so a pixel with no alpha before or after is left untouched.
            if (oa <= 0)
            {
                return;
            }
            // Clamped: a painted colour a little over 1 (a highlight, a pattern's lift) would wrap round to 0 as a byte.
            float Mix(float s, byte d) => Math.Clamp((s * a + d / 255f * da * (1 - a)) / oa, 0f, 1f);
            // Adding 0.5 before the cast rounds to the nearest byte, where the cast alone would
            // cut the fraction off.
            p = new Color32((byte)(Mix(c.r, p.r) * 255 + 0.5f), (byte)(Mix(c.g, p.g) * 255 + 0.5f), (byte)(Mix(c.b, p.b) * 255 + 0.5f), (byte)(oa * 255 + 0.5f));
        }

        /// <summary>Fills a shape given by a signed distance (negative inside), with one pixel of smoothing.</summary>
        public void FillSdf(Func<float, float, float> sdf, Func<float, float, Color> colour, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
        {
            // A negative x1 or y1 stands for the canvas edge. The end bounds are exclusive, and
            // the loops below clip the box to the canvas, so callers may pass boxes that stick
            // out.
            if (x1 < 0)
            {
                x1 = W;
            }
            if (y1 < 0)
            {
                y1 = H;
            }
            for (var y = Math.Max(0, y0); y < Math.Min(H, y1); y++)
            {
                for (var x = Math.Max(0, x0); x < Math.Min(W, x1); x++)
                {
                    var d = sdf(x + 0.5f, y + 0.5f);
                    // Distance is measured at the pixel's centre, so the edge fades over one
                    // pixel: d = -0.5 or less gives full coverage, d = 0 gives a half, and d = 0.5
                    // or more gives none.
                    var cov = Math.Clamp(0.5f - d, 0f, 1f);
                    if (cov > 0)
                    {
                        Blend(x, y, colour(x + 0.5f, y + 0.5f), cov);
                    }
                }
            }
        }

        public void FillRoundRect(float x, float y, float w, float h, float r, Color c) =>
            FillRoundRect(x, y, w, h, r, (_, _) => c);

        /// <summary>
        /// The box only saves time by skipping far pixels. It must stay larger than the shape by
        /// the smoothing margin, hence one extra pixel before and two after, or the soft edge would
        /// be cut off.
        /// </summary>
        public void FillRoundRect(float x, float y, float w, float h, float r, Func<float, float, Color> c) =>
            FillSdf((px, py) => RoundRectSdf(px, py, x, y, w, h, r), c, (int)x - 1, (int)y - 1, (int)(x + w) + 2, (int)(y + h) + 2);

        public void FillCircle(float cx, float cy, float r, Color c) =>
            FillSdf((px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r, (_, _) => c, (int)(cx - r) - 1, (int)(cy - r) - 1, (int)(cx + r) + 2, (int)(cy + r) + 2);

        public void FillCircle(float cx, float cy, float r, Func<float, float, Color> c) =>
            FillSdf((px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r, c, (int)(cx - r) - 1, (int)(cy - r) - 1, (int)(cx + r) + 2, (int)(cy + r) + 2);

        /// <summary>
        /// Taking the absolute distance from the circle line makes a band centred on r, half the
        /// thickness inside and half outside. No box is passed, so the whole canvas is scanned.
        /// </summary>
        public void Ring(float cx, float cy, float r, float thickness, Color c) =>
            FillSdf((px, py) => MathF.Abs(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r) - thickness / 2, (_, _) => c);

        /// <summary>
        /// Distance to a segment gives round caps, so the stroke reaches half its thickness beyond
        /// both end points.
        /// </summary>
        public void Line(float x0, float y0, float x1, float y1, float thickness, Color c) =>
            FillSdf((px, py) => SegmentDistance(px, py, x0, y0, x1, y1) - thickness / 2, (_, _) => c,
                (int)(MathF.Min(x0, x1) - thickness) - 1, (int)(MathF.Min(y0, y1) - thickness) - 1, (int)(MathF.Max(x0, x1) + thickness) + 2, (int)(MathF.Max(y0, y1) + thickness) + 2);

        public void Polygon(ReadOnlySpan<Vector2> pts, Color c)
        {
            // A lambda cannot capture a span, so the points are copied to an array first.
            var arr = pts.ToArray();
            FillSdf((px, py) => PolygonSdf(arr, px, py), (_, _) => c);
        }

        public Sprite ToSprite(float ppu = 1f, Vector4 border = default, string name = "")
        {
            Texture.name = name;
            Texture.Apply();
            return new Sprite(Texture, ppu, null, border, name);
        }
    }

    /// <summary>
    /// Folds the point into one quadrant and measures from the rectangle shrunk by r on each side,
    /// then subtracts r to round the corners. For a 64 by 64 square with r = 20, the pixel centre
    /// (0.5, 0.5) gives qx = qy = 19.5, so the distance is about 27.6 - 20 = 7.6 and the corner
    /// stays empty; the middle gives -12 - 20 = -32. r should not exceed half the shorter side.
    /// </summary>
    public static float RoundRectSdf(float px, float py, float x, float y, float w, float h, float r)
    {
        var cx = x + w / 2;
        var cy = y + h / 2;
        var qx = MathF.Abs(px - cx) - (w / 2 - r);
        var qy = MathF.Abs(py - cy) - (h / 2 - r);
        var ox = MathF.Max(qx, 0);
        var oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public static float SegmentDistance(float px, float py, float x0, float y0, float x1, float y1)
    {
        var dx = x1 - x0;
        var dy = y1 - y0;
        var len = dx * dx + dy * dy;
        // len is the squared length. A zero-length segment takes t = 0, which avoids dividing by
        // zero and measures from the start point, so Line then draws a dot.
        var t = len <= 0 ? 0 : Math.Clamp(((px - x0) * dx + (py - y0) * dy) / len, 0, 1);
        var ex = px - (x0 + t * dx);
        var ey = py - (y0 + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>
    /// Finds the nearest edge for the size of the distance and counts edge crossings for its sign.
    /// Starting j at the last vertex closes the outline, so callers need not repeat the first
    /// point. It needs at least one vertex, and neighbouring vertices must differ, because the
    /// projection divides by the edge's squared length.
    /// </summary>
    private static float PolygonSdf(Vector2[] v, float px, float py)
    {
        var p = new Vector2(px, py);
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // An edge counts only when the point's Y lies between its ends, with the lower end
            // included and the upper one not, so a vertex shared by two edges is not counted
            // twice. c3 tells which side of the edge the point is on, and each crossing flips the
            // sign.
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>Registers the shared UI pictures with the resource store.</summary>
    public static void Register(ResourceStore store)
    {
        RegisterShared(store, "Art/RoundRect", () =>
        {
            var p = new Painter(64, 64);
            p.FillRoundRect(0, 0, 64, 64, 20, Color.white);
            // The 22-pixel border is wider than the corner radius of 20, so slicing stretches only
            // the straight middle and keeps the corners round.
            return p.ToSprite(1f, new Vector4(22, 22, 22, 22), "RoundRect");
        });
        RegisterShared(store, "Art/Pill", () =>
        {
            var p = new Painter(96, 96);
            p.FillRoundRect(0, 0, 96, 96, 46, (x, y) => Color.Lerp(Color.white, new Color(0.86f, 0.86f, 0.9f), y / 96f));
            p.FillRoundRect(6, 4, 84, 40, 20, new Color(1, 1, 1, 0.18f));
            // Borders of 47 clear the radius of 46 and leave just 2 of the 96 pixels to stretch.
            return p.ToSprite(1f, new Vector4(47, 47, 47, 47), "Pill");
        });
        RegisterShared(store, "Art/Circle", () =>
        {
            var p = new Painter(128, 128);
            p.FillCircle(64, 64, 63, Color.white);
            return p.ToSprite(1f, default, "Circle");
        });
        RegisterShared(store, "Art/Glow", () =>
        {
            var p = new Painter(128, 128);
            p.FillCircle(64, 64, 63, (x, y) =>
            {
                var d = MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) / 64f;
                // The power makes the light fall off faster than a straight ramp: halfway out, 0.5
                // becomes about 0.29. It is almost zero at the circle's radius of 63, so no rim
                // shows.
                return new Color(1, 1, 1, MathF.Pow(Math.Clamp(1 - d, 0, 1), 1.8f));
            });
            return p.ToSprite(1f, default, "Glow");
        });
        RegisterShared(store, "Art/VerticalFade", () =>
        {
            var p = new Painter(4, 128);
            for (var y = 0; y < 128; y++)
            {
                for (var x = 0; x < 4; x++)
                {
                    // Dividing by 127, the last row's index, makes the top row fully opaque and
                    // the bottom row fully clear. Scenes.Background relies on that direction.
                    p.Blend(x, y, new Color(1, 1, 1, 1f - y / 127f), 1);
                }
            }
            return p.ToSprite(1f, default, "VerticalFade");
        });
        RegisterShared(store, "Art/Coin", () => Icon((p, s) =>
        {
            p.FillCircle(s / 2, s / 2, s * 0.46f, new Color(0.85f, 0.55f, 0.05f));
            p.FillCircle(s / 2, s / 2, s * 0.38f, new Color(1f, 0.78f, 0.18f));
            p.Line(s * 0.5f, s * 0.3f, s * 0.5f, s * 0.7f, s * 0.08f, new Color(0.85f, 0.55f, 0.05f));
            p.Line(s * 0.4f, s * 0.42f, s * 0.6f, s * 0.42f, s * 0.06f, new Color(0.85f, 0.55f, 0.05f));
            p.Line(s * 0.4f, s * 0.58f, s * 0.6f, s * 0.58f, s * 0.06f, new Color(0.85f, 0.55f, 0.05f));
        }, "Coin"));
        RegisterShared(store, "Art/Star", () => Icon((p, s) => p.Polygon(StarPoints(s / 2, s / 2, s * 0.48f, s * 0.2f), new Color(1f, 0.82f, 0.2f)), "Star"));
        RegisterShared(store, "Art/Wheel", () => Icon((p, s) =>
        {
            var c = s / 2;
            var colours = new[] { new Color(0.95f, 0.3f, 0.3f), new Color(1f, 0.75f, 0.2f), new Color(0.3f, 0.75f, 0.4f), new Color(0.3f, 0.55f, 0.95f) };
            p.FillSdf((x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - s * 0.46f, (x, y) =>
            {
                // Adding pi moves the angle from -pi..pi to 0..2 pi, which gives eight sectors of
                // 45 degrees. The remainder by 4 uses each colour twice, on opposite sides, and
                // also keeps the index in range when the angle is exactly 2 pi.
                var a = MathF.Atan2(y - c, x - c) + MathF.PI;
                return colours[(int)(a / (MathF.PI / 4)) % 4];
            });
            p.Ring(c, c, s * 0.46f, s * 0.05f, Color.white);
            p.FillCircle(c, c, s * 0.08f, Color.white);
        }, "Wheel"));
        RegisterShared(store, "Art/Wallet", () => Icon((p, s) =>
        {
            p.FillRoundRect(s * 0.1f, s * 0.25f, s * 0.8f, s * 0.6f, s * 0.1f, new Color(0.35f, 0.25f, 0.6f));
            p.FillRoundRect(s * 0.55f, s * 0.45f, s * 0.35f, s * 0.2f, s * 0.06f, new Color(0.6f, 0.5f, 0.9f));
            p.FillCircle(s * 0.66f, s * 0.55f, s * 0.04f, Color.white);
        }, "Wallet"));
        RegisterShared(store, "Art/Share", () => Icon((p, s) =>
        {
            var w = Color.white;
            p.Line(s * 0.3f, s * 0.5f, s * 0.7f, s * 0.28f, s * 0.07f, w);
            p.Line(s * 0.3f, s * 0.5f, s * 0.7f, s * 0.72f, s * 0.07f, w);
            // The dots come after the lines so that they cover the line ends.
            p.FillCircle(s * 0.3f, s * 0.5f, s * 0.12f, w);
            p.FillCircle(s * 0.7f, s * 0.28f, s * 0.12f, w);
            p.FillCircle(s * 0.7f, s * 0.72f, s * 0.12f, w);
        }, "Share"));
        RegisterShared(store, "Art/Heart", () => Icon((p, s) =>
        {
            var col = Color.white;
            p.FillCircle(s * 0.36f, s * 0.38f, s * 0.18f, col);
            p.FillCircle(s * 0.64f, s * 0.38f, s * 0.18f, col);
            // The upper corners meet the circles' outer edges: at height 0.44 the left circle's
            // edge is at about 0.19, so the outline runs on without a step.
            p.Polygon(new[] { new Vector2(s * 0.19f, s * 0.44f), new Vector2(s * 0.81f, s * 0.44f), new Vector2(s * 0.5f, s * 0.82f) }, col);
        }, "Heart"));
        RegisterShared(store, "Art/Grid", () => Icon((p, s) =>
        {
            for (var i = 0; i < 2; i++)
            {
                for (var j = 0; j < 2; j++)
                {
                    // Cells start at 0.18 and 0.52 and are 0.28 wide, which leaves a gap of 0.06.
                    p.FillRoundRect(s * (0.18f + i * 0.34f), s * (0.18f + j * 0.34f), s * 0.28f, s * 0.28f, s * 0.06f, Color.white);
                }
            }
        }, "Grid"));
        RegisterShared(store, "Art/Close", () => Icon((p, s) =>
        {
            p.FillCircle(s / 2, s / 2, s * 0.46f, new Color(0.9f, 0.3f, 0.3f));
            p.Line(s * 0.33f, s * 0.33f, s * 0.67f, s * 0.67f, s * 0.1f, Color.white);
            p.Line(s * 0.67f, s * 0.33f, s * 0.33f, s * 0.67f, s * 0.1f, Color.white);
        }, "Close"));
        RegisterShared(store, "Art/Home", () => Icon((p, s) =>
        {
            p.Polygon(new[] { new Vector2(s * 0.5f, s * 0.15f), new Vector2(s * 0.88f, s * 0.5f), new Vector2(s * 0.12f, s * 0.5f) }, Color.white);
            // The walls start at 0.45, above the roof's base at 0.5, so the overlap hides the
            // seam.
            p.FillRoundRect(s * 0.24f, s * 0.45f, s * 0.52f, s * 0.4f, s * 0.04f, Color.white);
        }, "Home"));
        RegisterShared(store, HubDomino, PaintHubDomino);
        RegisterShared(store, HubTank, PaintHubTank);
        // The dominoes menu's icons, thumbnails and logo; they take a good part of a second to paint, so a worker
        // starts on them now and the first switch to the menu finds them made.
        Dominoes.Menu.MenuArt.Register(store);
        Dominoes.Menu.MenuArt.PrepareInBackground();
    }

    /// <summary>The dominoes card's picture: one standing tile, 3 over 6 with a one-two-three diagonal.</summary>
    private static Sprite PaintHubDomino()
    {
        var p = new Painter(GameCardArtSize, GameCardArtSize);
        // The shadow is the tile's own shape moved 4 pixels right and down, and has to be painted
        // first.
        p.FillRoundRect(52, 8, 80, 164, 14, new Color(0, 0, 0, 0.25f));
        p.FillRoundRect(48, 4, 80, 164, 14, new Color(0.98f, 0.97f, 0.93f));
        p.Line(58, 86, 118, 86, 4, new Color(0.3f, 0.3f, 0.3f));
        // Six pips fill the upper half in two columns, and three run diagonally through the lower
        // half. The columns at 66 and 110 lie evenly about the tile's centre, x = 88, and the
        // dividing line at 86 is its middle height.
        foreach (var (x, y) in new[] { (66f, 24f), (110f, 24f), (66f, 45f), (110f, 45f), (66f, 66f), (110f, 66f), (88f, 127f), (66f, 106f), (110f, 148f) })
        {
            p.FillCircle(x, y, 7.5f, new Color(0.15f, 0.15f, 0.2f));
        }
        return p.ToSprite(1f, default, "HubDomino");
    }

    /// <summary>The tank runner card's picture: a tank seen from the side.</summary>
    private static Sprite PaintHubTank()
    {
        var p = new Painter(GameCardArtSize, GameCardArtSize);
        var body = new Color(0.2f, 0.4f, 0.25f);
        var light = new Color(0.55f, 0.8f, 0.45f);
        p.FillRoundRect(20, 110, 140, 44, 20, new Color(0.15f, 0.15f, 0.15f));
        for (var i = 0; i < 5; i++)
        {
            // Wheel centres run from 40 to 140 at y = 132, the middle of the track.
            p.FillCircle(40 + i * 25, 132, 11, new Color(0.45f, 0.45f, 0.45f));
        }
        p.FillRoundRect(28, 82, 124, 36, 10, light);
        p.FillRoundRect(58, 52, 64, 40, 14, body);
        // The barrel starts inside the turret, which ends at x = 122, and shares its colour, so no
        // joint is visible.
        p.FillRoundRect(108, 62, 62, 14, 6, body);
        return p.ToSprite(1f, default, "HubTank");
    }

    /// <summary>
    /// Passes the side to the paint function so that icons can give their shapes as fractions of
    /// it.
    /// </summary>
    private static Sprite Icon(Action<Painter, float> paint, string name)
    {
        const int size = 128;
        var p = new Painter(size, size);
        paint(p, size);
        return p.ToSprite(1f, default, name);
    }

    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts at -90 degrees, which points up because y grows downwards, and turns 36
            // degrees per point. Even points use the outer radius and odd ones the inner.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }
}

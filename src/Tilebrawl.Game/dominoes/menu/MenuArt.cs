using System.Numerics;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Menu;

/// <summary>
/// Pictures of the dominoes menu, the settings panels and the design shop, painted in code and registered under
/// "Menu/…". Icons are white on transparent so an image's colour tints them; the painted pieces (tiles, thumbnails,
/// the logo) carry their own colours.
/// </summary>
public static class MenuArt
{
    private const int IconSize = 128;

    /// <summary>Theme colour of each table background: panel bodies and unselected shop borders take it.</summary>
    public static readonly Color[] bgColors =
    {
        new(0.11f, 0.36f, 0.24f),
        new(0.45f, 0.28f, 0.14f),
        new(0.14f, 0.22f, 0.46f),
        new(0.45f, 0.11f, 0.16f),
        new(0.25f, 0.28f, 0.32f),
        new(0.52f, 0.22f, 0.36f),
    };

    /// <summary>A lying tile of a skin showing 6 and 3, for the shop's skin buttons.</summary>
    public static string SkinThumbnailPath(int skin) => $"Menu/Skin{Math.Clamp(skin, 0, DominoArt.SkinCount - 1)}";

    public static string ThumbnailPath(int background) => $"Menu/Thumb{Math.Clamp(background, 0, DominoArt.BackgroundCount - 1)}";

    // Painting every picture takes a good part of a second on one core: far too long for the frame that opens the
    // menu. They are the same for every game in the process (tests create many), so each is painted once, by a worker
    // started with the app or by the first store that asks, whichever comes first (the Lazy makes the other wait for
    // it rather than paint it twice).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Sprite>> Painted = new();

    /// <summary>Every path with its painter, in the order the menu shows them (the worker paints them in this order).</summary>
    private static readonly List<(string path, Func<Sprite> paint)> Painters = new();

    /// <summary>
    /// The table pictures that thumbnails are composed from, in a store of their own: a worker may paint from it, which
    /// a game's store (read by its game thread) must never see. Locked while read.
    /// </summary>
    private static readonly ResourceStore TablePictures = MakeTablePictures();

    private static int preparing;

    private static Task prepared = Task.CompletedTask;

    private static ResourceStore MakeTablePictures()
    {
        var store = new ResourceStore("");
        DominoArt.Register(store);
        return store;
    }

    private static Texture2D? TablePicture(string path) => SharedTablePicture(path)?.texture;

    private static Sprite? SharedTablePicture(string path)
    {
        lock (TablePictures)
        {
            return TablePictures.LoadSprite(path);
        }
    }

    /// <summary>The table's skins (bodies and faces) and backgrounds, by path.</summary>
    private static IEnumerable<string> TablePicturePaths()
    {
        for (var s = 0; s < DominoArt.SkinCount; s++)
        {
            yield return DominoArt.BodyPath(s);
            for (var v = 0; v <= 6; v++)
            {
                yield return DominoArt.FacePath(s, v);
            }
        }
        for (var b = 0; b < DominoArt.BackgroundCount; b++)
        {
            yield return DominoArt.BackgroundPath(b);
        }
    }

    /// <summary>
    /// Makes a game's store hand out the table's skins and backgrounds from the set this class paints for its
    /// thumbnails, instead of painting them again for the table; the worker of <see cref="PrepareInBackground"/>
    /// paints them too. Call after <see cref="DominoArt.Register"/> on that store.
    /// </summary>
    public static void ShareTablePictures(ResourceStore store)
    {
        foreach (var path in TablePicturePaths())
        {
            store.RegisterSprite(path, () => SharedTablePicture(path)!);
        }
    }

    private static Lazy<Sprite> Picture(string path, Func<Sprite> painter) =>
        Painted.GetOrAdd(path, _ => new Lazy<Sprite>(painter, LazyThreadSafetyMode.ExecutionAndPublication));

    private static void Paint(ResourceStore store, string path, Func<Sprite> painter)
    {
        lock (Painters)
        {
            if (!Painters.Exists(p => p.path == path))
            {
                Painters.Add((path, painter));
            }
        }
        var picture = Picture(path, painter);
        store.RegisterSprite(path, () => picture.Value);
    }

    /// <summary>
    /// Starts painting every menu picture on a worker, then the table's skins and backgrounds, once per process; the
    /// returned task ends when all are made. Call after <see cref="Register"/>.
    /// </summary>
    public static Task PrepareInBackground()
    {
        if (Interlocked.Exchange(ref preparing, 1) != 0)
        {
            return prepared;
        }
        (string path, Func<Sprite> paint)[] all;
        lock (Painters)
        {
            all = Painters.ToArray();
        }
        prepared = Task.Run(() =>
        {
            foreach (var (path, paint) in all)
            {
                _ = Picture(path, paint).Value;
            }
            foreach (var path in TablePicturePaths())
            {
                _ = SharedTablePicture(path);
            }
        });
        return prepared;
    }

    public static void Register(ResourceStore store)
    {
        Icon(store, "Menu/Gear", (p, s) =>
        {
            var c = s / 2;
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                p.Line(c + d.X * s * 0.2f, c + d.Y * s * 0.2f, c + d.X * s * 0.4f, c + d.Y * s * 0.4f, s * 0.15f, Color.white);
            }
            p.FillCircle(c, c, s * 0.31f, Color.white);
            Punch(p, c, c, s * 0.12f);
        });
        Icon(store, "Menu/SoundOn", (p, s) =>
        {
            Speaker(p, s);
            p.FillSdf((x, y) => Arc(x, y, s * 0.5f, s * 0.5f, s * 0.2f, s * 0.05f), (_, _) => Color.white);
            p.FillSdf((x, y) => Arc(x, y, s * 0.5f, s * 0.5f, s * 0.34f, s * 0.05f), (_, _) => Color.white);
        });
        Icon(store, "Menu/SoundOff", (p, s) =>
        {
            Speaker(p, s);
            p.Line(s * 0.64f, s * 0.36f, s * 0.86f, s * 0.64f, s * 0.08f, Color.white);
            p.Line(s * 0.86f, s * 0.36f, s * 0.64f, s * 0.64f, s * 0.08f, Color.white);
        });
        Icon(store, "Menu/MusicOn", (p, s) => Note(p, s));
        Icon(store, "Menu/MusicOff", (p, s) =>
        {
            Note(p, s);
            Cut(p, s * 0.14f, s * 0.14f, s * 0.86f, s * 0.86f, s * 0.16f);
            p.Line(s * 0.16f, s * 0.16f, s * 0.84f, s * 0.84f, s * 0.07f, Color.white);
        });
        Icon(store, "Menu/Palette", (p, s) =>
        {
            p.FillCircle(s * 0.5f, s * 0.5f, s * 0.42f, Color.white);
            Punch(p, s * 0.66f, s * 0.7f, s * 0.1f);
            var dots = new[] { new Color(0.95f, 0.3f, 0.3f), new Color(1f, 0.78f, 0.2f), new Color(0.3f, 0.72f, 0.4f), new Color(0.3f, 0.55f, 0.95f) };
            var at = new[] { (0.3f, 0.42f), (0.42f, 0.26f), (0.62f, 0.28f), (0.74f, 0.45f) };
            for (var i = 0; i < 4; i++)
            {
                p.FillCircle(s * at[i].Item1, s * at[i].Item2, s * 0.08f, dots[i]);
            }
        });
        Icon(store, "Menu/Lock", (p, s) =>
        {
            p.FillSdf((x, y) => Arc(x, y, s * 0.5f, s * 0.44f, s * 0.18f, s * 0.055f, upperOnly: true), (_, _) => Color.white);
            p.Line(s * 0.32f, s * 0.44f, s * 0.32f, s * 0.52f, s * 0.11f, Color.white);
            p.Line(s * 0.68f, s * 0.44f, s * 0.68f, s * 0.52f, s * 0.11f, Color.white);
            p.FillRoundRect(s * 0.2f, s * 0.48f, s * 0.6f, s * 0.42f, s * 0.08f, Color.white);
            Punch(p, s * 0.5f, s * 0.64f, s * 0.06f);
            Cut(p, s * 0.5f, s * 0.66f, s * 0.5f, s * 0.78f, s * 0.05f);
        });
        Icon(store, "Menu/Star", (p, s) =>
        {
            p.Polygon(Art.StarPoints(s / 2 + 2, s / 2 + 4, s * 0.47f, s * 0.2f), new Color(0.75f, 0.45f, 0.02f));
            p.Polygon(Art.StarPoints(s / 2, s / 2, s * 0.47f, s * 0.2f), new Color(1f, 0.8f, 0.15f));
            p.Polygon(Art.StarPoints(s / 2, s / 2 - 2, s * 0.3f, s * 0.13f), new Color(1f, 0.9f, 0.45f));
        });
        Icon(store, "Menu/Rate", (p, s) => p.Polygon(Art.StarPoints(s / 2, s * 0.53f, s * 0.44f, s * 0.19f), Color.white));
        Icon(store, "Menu/Video", (p, s) =>
        {
            p.FillRoundRect(s * 0.1f, s * 0.26f, s * 0.56f, s * 0.48f, s * 0.1f, Color.white);
            p.Polygon(new[] { new Vector2(s * 0.62f, s * 0.5f), new Vector2(s * 0.9f, s * 0.3f), new Vector2(s * 0.9f, s * 0.7f) }, Color.white);
            CutPolygon(p, new[] { new Vector2(s * 0.3f, s * 0.38f), new Vector2(s * 0.48f, s * 0.5f), new Vector2(s * 0.3f, s * 0.62f) });
        });
        Icon(store, "Menu/Check", (p, s) =>
        {
            p.FillCircle(s / 2, s / 2, s * 0.46f, new Color(0.26f, 0.72f, 0.42f));
            p.Line(s * 0.28f, s * 0.52f, s * 0.44f, s * 0.68f, s * 0.11f, Color.white);
            p.Line(s * 0.44f, s * 0.68f, s * 0.74f, s * 0.36f, s * 0.11f, Color.white);
        });
        Icon(store, "Menu/Restart", (p, s) =>
        {
            p.FillSdf((x, y) =>
            {
                var a = MathF.Atan2(y - s / 2, x - s / 2);
                var ring = MathF.Abs(MathF.Sqrt((x - s / 2) * (x - s / 2) + (y - s / 2) * (y - s / 2)) - s * 0.3f) - s * 0.06f;
                // Leave a gap at the upper right for the arrow head.
                return a > -MathF.PI / 2 && a < -MathF.PI / 8 ? MathF.Max(ring, 2) : ring;
            }, (_, _) => Color.white);
            p.Polygon(new[] { new Vector2(s * 0.5f, s * 0.06f), new Vector2(s * 0.72f, s * 0.2f), new Vector2(s * 0.5f, s * 0.34f) }, Color.white);
        });
        Icon(store, "Menu/Play", (p, s) => p.Polygon(new[] { new Vector2(s * 0.28f, s * 0.16f), new Vector2(s * 0.86f, s * 0.5f), new Vector2(s * 0.28f, s * 0.84f) }, Color.white));
        Icon(store, "Menu/List", (p, s) =>
        {
            for (var i = 0; i < 3; i++)
            {
                p.Line(s * 0.22f, s * (0.3f + i * 0.2f), s * 0.78f, s * (0.3f + i * 0.2f), s * 0.1f, Color.white);
            }
        });
        Icon(store, "Menu/Rules", (p, s) =>
        {
            p.FillCircle(s / 2, s / 2, s * 0.44f, Color.white);
            Punch(p, s / 2, s * 0.3f, s * 0.07f);
            Cut(p, s / 2, s * 0.46f, s / 2, s * 0.74f, s * 0.12f);
        });
        // Pictures keep a clear edge all round: an image is drawn with its texture repeating, so paint on one edge
        // bleeds in as a faint line along the opposite one.
        Icon(store, "Menu/Boneyard", (p, s) =>
        {
            // A stack: two tiles side by side and one on them.
            Tile(p, s * 0.05f, s * 0.55f, s * 0.22f, 0, 0, vertical: false, Color.white, 0.25f);
            Tile(p, s * 0.51f, s * 0.55f, s * 0.22f, 0, 0, vertical: false, Color.white, 0.25f);
            Tile(p, s * 0.28f, s * 0.3f, s * 0.22f, 0, 0, vertical: false, Color.white, 0.25f);
        });
        Icon(store, "Menu/Spinner", (p, s) =>
        {
            Tile(p, s * 0.385f, s * 0.03f, s * 0.23f, 0, 0, vertical: true, Color.white, 0.2f);
            Tile(p, s * 0.385f, s * 0.51f, s * 0.23f, 0, 0, vertical: true, Color.white, 0.2f);
            Tile(p, s * 0.03f, s * 0.385f, s * 0.23f, 0, 0, vertical: false, Color.white, 0.2f);
            Tile(p, s * 0.51f, s * 0.385f, s * 0.23f, 0, 0, vertical: false, Color.white, 0.2f);
        });
        Paint(store, "Menu/Frame", () =>
        {
            var p = new Art.Painter(64, 64);
            p.FillSdf((x, y) => MathF.Abs(Art.RoundRectSdf(x, y, 3, 3, 58, 58, 20)) - 3f, (_, _) => Color.white);
            return p.ToSprite(1f, new Vector4(26, 26, 26, 26), "Frame");
        });
        Paint(store, "Menu/Shade", () =>
        {
            // A soft dark rounded shape that lifts cards off the background.
            var p = new Art.Painter(96, 96);
            p.FillSdf((x, y) => Art.RoundRectSdf(x, y, 12, 12, 72, 72, 22), (x, y) =>
            {
                var d = -Art.RoundRectSdf(x, y, 12, 12, 72, 72, 22);
                return new Color(0, 0, 0, Math.Clamp(d / 14f, 0, 1) * 0.45f);
            });
            return p.ToSprite(1f, new Vector4(40, 40, 40, 40), "Shade");
        });
        Paint(store, "Menu/Logo", PaintLogo);
        Paint(store, "Menu/ModeDraw", () => PaintMode(0));
        Paint(store, "Menu/ModeBlock", () => PaintMode(1));
        Paint(store, "Menu/ModeFives", () => PaintMode(2));
        for (var b = 0; b < DominoArt.BackgroundCount; b++)
        {
            var index = b;
            Paint(store, ThumbnailPath(b), () => PaintThumbnail(index));
        }
        for (var k = 0; k < DominoArt.SkinCount; k++)
        {
            var skin = k;
            Paint(store, SkinThumbnailPath(k), () => PaintSkinTile(skin));
        }
    }

    private static void Icon(ResourceStore store, string path, Action<Art.Painter, float> paint)
    {
        Paint(store, path, () =>
        {
            var p = new Art.Painter(IconSize, IconSize);
            paint(p, IconSize);
            return p.ToSprite(1f, default, path);
        });
    }

    /// <summary>Distance to a ring arc of radius r (the right half, or the upper half for a shackle).</summary>
    private static float Arc(float x, float y, float cx, float cy, float r, float halfWidth, bool upperOnly = false)
    {
        var ring = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - halfWidth;
        var outside = upperOnly ? y - cy : cx + r * 0.35f - x;
        return MathF.Max(ring, outside);
    }

    /// <summary>Makes a disc transparent again (holes in white shapes).</summary>
    private static void Punch(Art.Painter p, float cx, float cy, float r)
    {
        Erase(p, (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r);
    }

    private static void Cut(Art.Painter p, float x0, float y0, float x1, float y1, float thickness)
    {
        Erase(p, (x, y) => Art.SegmentDistance(x, y, x0, y0, x1, y1) - thickness / 2);
    }

    private static void CutPolygon(Art.Painter p, Vector2[] pts)
    {
        var tmp = new Art.Painter(p.W, p.H);
        tmp.Polygon(pts, Color.white);
        for (var i = 0; i < p.Texture.pixels.Length; i++)
        {
            var k = 1f - tmp.Texture.pixels[i].a / 255f;
            var px = p.Texture.pixels[i];
            p.Texture.pixels[i] = px with { a = (byte)(px.a * k) };
        }
    }

    private static void Erase(Art.Painter p, Func<float, float, float> sdf)
    {
        for (var y = 0; y < p.H; y++)
        {
            for (var x = 0; x < p.W; x++)
            {
                var cov = Math.Clamp(0.5f - sdf(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cov > 0)
                {
                    var px = p.Texture.pixels[y * p.W + x];
                    p.Texture.pixels[y * p.W + x] = px with { a = (byte)(px.a * (1 - cov)) };
                }
            }
        }
    }

    private static void Speaker(Art.Painter p, float s)
    {
        p.FillRoundRect(s * 0.12f, s * 0.38f, s * 0.18f, s * 0.24f, s * 0.03f, Color.white);
        p.Polygon(new[] { new Vector2(s * 0.26f, s * 0.38f), new Vector2(s * 0.5f, s * 0.18f), new Vector2(s * 0.5f, s * 0.82f), new Vector2(s * 0.26f, s * 0.62f) }, Color.white);
    }

    private static void Note(Art.Painter p, float s)
    {
        p.FillCircle(s * 0.32f, s * 0.72f, s * 0.13f, Color.white);
        p.FillCircle(s * 0.72f, s * 0.64f, s * 0.13f, Color.white);
        p.Line(s * 0.42f, s * 0.72f, s * 0.42f, s * 0.22f, s * 0.07f, Color.white);
        p.Line(s * 0.82f, s * 0.64f, s * 0.82f, s * 0.14f, s * 0.07f, Color.white);
        p.Polygon(new[] { new Vector2(s * 0.385f, s * 0.18f), new Vector2(s * 0.855f, s * 0.08f), new Vector2(s * 0.855f, s * 0.24f), new Vector2(s * 0.385f, s * 0.34f) }, Color.white);
    }

    private static readonly (float c, float r)[][] Pips =
    {
        Array.Empty<(float, float)>(),
        new[] { (1f, 1f) },
        new[] { (0f, 0f), (2f, 2f) },
        new[] { (0f, 0f), (1f, 1f), (2f, 2f) },
        new[] { (0f, 0f), (2f, 0f), (0f, 2f), (2f, 2f) },
        new[] { (0f, 0f), (2f, 0f), (1f, 1f), (0f, 2f), (2f, 2f) },
        new[] { (0f, 0f), (0f, 1f), (0f, 2f), (2f, 0f), (2f, 1f), (2f, 2f) },
    };

    /// <summary>A tile with its top-left corner at (x, y) and half-size h (a square half), pips in the given colour.</summary>
    private static void Tile(Art.Painter p, float x, float y, float h, int a, int b, bool vertical, Color body, float shadow = 0.3f, Color? pip = null)
    {
        var w = vertical ? h : 2 * h;
        var t = vertical ? 2 * h : h;
        var r = h * 0.18f;
        p.FillRoundRect(x + h * 0.05f, y + h * 0.08f, w, t, r, new Color(0, 0, 0, shadow));
        p.FillRoundRect(x, y, w, t, r, (px, py) => Color.Lerp(body, body * new Color(0.88f, 0.87f, 0.82f, 1), (py - y) / t));
        var ink = pip ?? new Color(0.14f, 0.14f, 0.2f);
        if (vertical)
        {
            p.Line(x + h * 0.2f, y + h, x + h * 0.8f, y + h, h * 0.05f, ink.WithAlpha(0.6f));
        }
        else
        {
            p.Line(x + h, y + h * 0.2f, x + h, y + h * 0.8f, h * 0.05f, ink.WithAlpha(0.6f));
        }
        void Half(float ox, float oy, int v)
        {
            foreach (var (c, rr) in Pips[v])
            {
                p.FillCircle(ox + h * (0.24f + c * 0.26f), oy + h * (0.24f + rr * 0.26f), h * 0.09f, ink);
            }
        }
        Half(x, y, a);
        Half(vertical ? x : x + h, vertical ? y + h : y, b);
    }

    private static Sprite PaintLogo()
    {
        var p = new Art.Painter(360, 200);
        var ivory = new Color(0.99f, 0.98f, 0.93f);
        // Three tiles fanned like a hand of cards.
        PaintRotatedTile(p, 120, 112, 44, -18, 2, 5, ivory);
        PaintRotatedTile(p, 240, 112, 44, 18, 3, 4, ivory);
        PaintRotatedTile(p, 180, 100, 48, 0, 6, 6, ivory);
        return p.ToSprite(1f, default, "Logo");
    }

    /// <summary>A vertical tile centred at (cx, cy), turned by degrees, painted point by point.</summary>
    private static void PaintRotatedTile(Art.Painter p, float cx, float cy, float h, float degrees, int a, int b, Color body)
    {
        var tile = new Art.Painter((int)(h + 8), (int)(2 * h + 10));
        Tile(tile, 2, 2, h, a, b, vertical: true, body, 0.3f);
        var rad = degrees * Mathx.Deg2Rad;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        var tw = tile.W;
        var th = tile.H;
        for (var y = 0; y < p.H; y++)
        {
            for (var x = 0; x < p.W; x++)
            {
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                var u = cos * dx + sin * dy + tw / 2f;
                var v = -sin * dx + cos * dy + th / 2f;
                if (u < 0 || v < 0 || u >= tw - 1 || v >= th - 1)
                {
                    continue;
                }
                var c = Sample(tile.Texture, u, v);
                if (c.a > 0)
                {
                    p.Blend(x, y, new Color(c.r, c.g, c.b), c.a);
                }
            }
        }
    }

    private static Color Sample(Texture2D t, float u, float v)
    {
        var x0 = (int)u;
        var y0 = (int)v;
        var fx = u - x0;
        var fy = v - y0;
        Color At(int x, int y)
        {
            var c = t.GetPixel(x, y);
            return new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
        }
        var top = Color.Lerp(At(x0, y0), At(x0 + 1, y0), fx);
        var bottom = Color.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx);
        return Color.Lerp(top, bottom, fy);
    }

    /// <summary>The picture of each rule set on its menu card.</summary>
    private static Sprite PaintMode(int mode)
    {
        var p = new Art.Painter(160, 160);
        var ivory = new Color(0.99f, 0.98f, 0.93f);
        switch (mode)
        {
            case 0:
                // Draw: a hand tile and the boneyard stack behind it.
                Tile(p, 8, 34, 42, 0, 0, vertical: true, new Color(0.85f, 0.84f, 0.8f), 0.25f);
                Tile(p, 28, 24, 42, 0, 0, vertical: true, new Color(0.92f, 0.91f, 0.87f), 0.25f);
                Tile(p, 84, 12, 46, 3, 1, vertical: true, ivory);
                break;
            case 1:
                // Block: two tiles and a closed end.
                Tile(p, 2, 62, 38, 4, 2, vertical: false, ivory);
                Tile(p, 80, 62, 38, 2, 6, vertical: false, ivory);
                p.FillCircle(130, 36, 26, new Color(0.9f, 0.3f, 0.3f));
                p.Line(116, 36, 144, 36, 9, Color.white);
                break;
            default:
                // All Fives: the spinner with four arms and a five. The upper arm once started on the top row,
                // which the repeating texture drew again as a white dash under the picture.
                Tile(p, 57, 53, 23, 5, 5, vertical: true, ivory, 0.25f);
                Tile(p, 57, 6, 23, 0, 5, vertical: true, ivory, 0.25f);
                Tile(p, 57, 100, 23, 5, 2, vertical: true, ivory, 0.25f);
                Tile(p, 10, 65, 23, 3, 5, vertical: false, ivory, 0.25f);
                Tile(p, 84, 65, 23, 5, 4, vertical: false, ivory, 0.25f);
                p.FillCircle(134, 132, 24, new Color(1f, 0.75f, 0.15f));
                p.FillCircle(134, 132, 19, new Color(1f, 0.85f, 0.35f));
                PaintFive(p, 134, 132, 22, new Color(0.55f, 0.3f, 0.02f));
                break;
        }
        return p.ToSprite(1f, default, "Mode" + mode);
    }

    /// <summary>The digit 5 drawn with strokes, centred at (cx, cy) with height h.</summary>
    private static void PaintFive(Art.Painter p, float cx, float cy, float h, Color c)
    {
        var w = h * 0.55f;
        var l = cx - w / 2;
        var t = cy - h / 2;
        var th = h * 0.16f;
        p.Line(l + w, t, l, t, th, c);
        p.Line(l, t, l, t + h * 0.45f, th, c);
        p.FillSdf((x, y) =>
        {
            var ring = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - (cy + h * 0.2f)) * (y - (cy + h * 0.2f))) - h * 0.28f) - th / 2;
            return MathF.Max(ring, l + w * 0.2f - x);
        }, (_, _) => c);
    }

    /// <summary>The skin's body with the faces 6 and 3, composed into one picture.</summary>
    private static Sprite PaintSkinTile(int skin)
    {
        const int w = 224, h = 112;
        var p = new Art.Painter(w, h);
        Blit(p, TablePicture(DominoArt.BodyPath(skin)), 0, 0, w, h);
        var f = h * 0.93f;
        Blit(p, TablePicture(DominoArt.FacePath(skin, 6)), w / 2f - 0.47f * h - f / 2, (h - f) / 2 - 2, f, f);
        Blit(p, TablePicture(DominoArt.FacePath(skin, 3)), w / 2f + 0.47f * h - f / 2, (h - f) / 2 - 2, f, f);
        p.Line(w / 2f, h * 0.2f, w / 2f, h * 0.72f, 2.5f, DominoArt.lineColors[0].WithAlpha(0.8f));
        return p.ToSprite(1f, default, "Skin" + skin);
    }

    /// <summary>Draws a texture scaled into a rectangle of the painter (y down), blending by its alpha.</summary>
    private static void Blit(Art.Painter p, Texture2D? src, float x, float y, float w, float h)
    {
        if (src is null)
        {
            return;
        }
        for (var py = Math.Max(0, (int)y); py < Math.Min(p.H, (int)MathF.Ceiling(y + h)); py++)
        {
            for (var px = Math.Max(0, (int)x); px < Math.Min(p.W, (int)MathF.Ceiling(x + w)); px++)
            {
                var u = (px + 0.5f - x) / w * src.width - 0.5f;
                var v = (py + 0.5f - y) / h * src.height - 0.5f;
                if (u < 0 || v < 0 || u > src.width - 1 || v > src.height - 1)
                {
                    continue;
                }
                var c = Sample(src, u, v);
                if (c.a > 0)
                {
                    p.Blend(px, py, new Color(c.r, c.g, c.b), c.a);
                }
            }
        }
    }

    /// <summary>A rounded thumbnail of a table background with a tile lying on it, for the shop buttons.</summary>
    private static Sprite PaintThumbnail(int index)
    {
        const int w = 160, h = 110;
        var p = new Art.Painter(w, h);
        var src = TablePicture(DominoArt.BackgroundPath(index));
        p.FillRoundRect(0, 0, w, h, 18, (x, y) =>
        {
            if (src is null)
            {
                return bgColors[index];
            }
            // The middle of the picture, where the board lies.
            var u = src.width * 0.1f + x / w * src.width * 0.8f;
            var v = src.height * 0.3f + y / h * src.height * 0.4f;
            var c = Sample(src, u, v);
            return new Color(c.r, c.g, c.b, 1);
        });
        Tile(p, 54, 36, 26, 2, 4, vertical: false, new Color(0.99f, 0.98f, 0.93f), 0.35f);
        return p.ToSprite(1f, default, "Thumb" + index);
    }
}

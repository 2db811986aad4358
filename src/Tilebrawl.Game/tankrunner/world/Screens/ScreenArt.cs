/*
 * Draws the tank runner's icons and character portraits in code and offers them to the resource
 * store by path. Register runs once per engine and hands the store a paint function per path; Icon
 * wraps the simple ones with a canvas and a sprite, while the sunburst and the portraits build
 * their own. The paint methods place shapes as fractions of the canvas side, with y growing
 * downwards, and later shapes cover earlier ones, so the order of the drawing calls matters.
 */
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Painter = Tilebrawl.Game.Shell.Art.Painter;

namespace Krellwick;

/// <summary>
/// The painted pictures of the tank runner's screens: button icons under "TankRunner/UI/" and one portrait per
/// character under "CharacterIcons/" + the character's name (the in-game screen's icon).
/// </summary>
public static class ScreenArt
{
    /// <summary>
    /// These paths are the keys under which Register stores the pictures, so screens should ask for
    /// an icon through the constants below rather than spell out a path.
    /// </summary>
    public const string IconFolder = "TankRunner/UI/";
    public const string CharacterIconFolder = "CharacterIcons/";

    public const string Sound = IconFolder + "Sound";
    public const string SoundOff = IconFolder + "SoundOff";
    public const string Music = IconFolder + "Music";
    public const string MusicOff = IconFolder + "MusicOff";
    public const string Settings = IconFolder + "Settings";
    public const string Trophy = IconFolder + "Trophy";
    public const string Gift = IconFolder + "Gift";
    public const string Garage = IconFolder + "Garage";
    public const string NoAds = IconFolder + "NoAds";
    public const string Magnet = IconFolder + "Magnet";
    public const string Shield = IconFolder + "Shield";
    public const string Sunburst = IconFolder + "Sunburst";
    public const string Film = IconFolder + "Film";
    public const string Replay = IconFolder + "Replay";
    public const string Play = IconFolder + "Play";

    /// <summary>
    /// An empty marker: its presence among an engine's services means the pictures are registered
    /// there. Keeping it on the engine rather than in a static flag lets each engine get its own
    /// set.
    /// </summary>
    private sealed class Registered;

    /// <summary>Registers the pictures once per engine (a second registration would paint them again).</summary>
    public static void Register(Engine engine)
    {
        if (engine.GetService<Registered>() is not null)
        {
            return;
        }
        // Set before the work starts, so a roster that fails to load below is not tried again by a
        // later call on this engine.
        engine.SetService(new Registered());
        var store = engine.Resources;
        Icon(store, Sound, (p, s) => Speaker(p, s, off: false));
        Icon(store, SoundOff, (p, s) => Speaker(p, s, off: true));
        Icon(store, Music, (p, s) => Note(p, s, off: false));
        Icon(store, MusicOff, (p, s) => Note(p, s, off: true));
        Icon(store, Settings, Gear);
        Icon(store, Trophy, Cup);
        Icon(store, Gift, Present);
        Icon(store, Garage, (p, s) => TankSilhouette(p, s, new Color(0.55f, 0.8f, 0.45f), new Color(0.2f, 0.4f, 0.25f)));
        Icon(store, NoAds, Forbidden);
        Icon(store, Magnet, Horseshoe);
        Icon(store, Shield, Crest);
        Icon(store, Film, Clapper);
        Icon(store, Replay, Circular);
        Icon(store, Play, (p, s) => p.Polygon([new Vector2(s * 0.32f, s * 0.2f), new Vector2(s * 0.32f, s * 0.8f), new Vector2(s * 0.82f, s * 0.5f)], Color.white));
        // Registered without Icon because it needs a larger canvas and its own fading colour.
        store.RegisterSprite(Sunburst, PaintSunburst);
        try
        {
            foreach (var c in CharacterRoster.All(store))
            {
                // The look is worked out now and captured, while the portrait is painted only when
                // the store calls the function.
                var look = ActorArt.LeadLook(c.LeadTankModel);
                store.RegisterSprite(CharacterIconFolder + c.Name, () => Portrait(look, c.Name));
            }
        }
        catch (DataAssetException ex)
        {
            // Bad character data costs only portraits: the icons above are already registered, and
            // so are the characters handled before the failure.
            engine.Log.Write(LogLevel.Error, "tank-runner screens: no character icons: " + ex.Message);
        }
    }

    /// <summary>
    /// Gives each icon a square canvas of 128 and passes that side to the paint method as its
    /// scale, so 0.5 of it is pixel 64.
    /// </summary>
    private static void Icon(ResourceStore store, string path, Action<Painter, float> paint) => store.RegisterSprite(path, () =>
    {
        const int size = 128;
        var p = new Painter(size, size);
        paint(p, size);
        return p.ToSprite(1f, default, path);
    });

    /// <summary>
    /// The dark colour for details that should read as holes, such as the gear's hub; they are
    /// painted over the white, not cut out of it.
    /// </summary>
    private static readonly Color Ink = new(0.16f, 0.18f, 0.25f);

    private static void Speaker(Painter p, float s, bool off)
    {
        p.FillRoundRect(s * 0.16f, s * 0.38f, s * 0.18f, s * 0.24f, 4, Color.white);
        p.Polygon([new Vector2(s * 0.3f, s * 0.38f), new Vector2(s * 0.52f, s * 0.18f), new Vector2(s * 0.52f, s * 0.82f), new Vector2(s * 0.3f, s * 0.62f)], Color.white);
        // The muted speaker gets a red cross in the place of the sound waves, hence the early
        // return.
        if (off)
        {
            p.Line(s * 0.62f, s * 0.36f, s * 0.86f, s * 0.64f, s * 0.07f, new Color(1f, 0.35f, 0.35f));
            p.Line(s * 0.86f, s * 0.36f, s * 0.62f, s * 0.64f, s * 0.07f, new Color(1f, 0.35f, 0.35f));
            return;
        }
        // On a 128 canvas the two waves cover radii 19.2 to 32 and about 35.8 to 48.6, which
        // leaves a gap of nearly 4 pixels between them.
        p.FillSdf((x, y) => Arc(x, y, s * 0.5f, s * 0.5f, s * 0.2f, s * 0.05f), (_, _) => Color.white);
        p.FillSdf((x, y) => Arc(x, y, s * 0.5f, s * 0.5f, s * 0.33f, s * 0.05f), (_, _) => Color.white);
    }

    // A ring piece to the right of its centre (the sound waves).
    private static float Arc(float x, float y, float cx, float cy, float r, float half)
    {
        // Negative inside the band: the distance from the circle of radius r, less half the band's
        // thickness.
        var d = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - half;
        // Negative inside a wedge that opens to the right, about 59 degrees to each side. The
        // larger of the two values keeps only the overlap: with centre 64 and r 25.6, the point
        // (89.6, 64) gives -6.4 and is drawn, while (38.4, 64) gives 26.88 and is not.
        var side = cx + 0.05f * r - x + MathF.Abs(y - cy) * 0.6f;
        return MathF.Max(d, side);
    }

    private static void Note(Painter p, float s, bool off)
    {
        p.FillCircle(s * 0.34f, s * 0.72f, s * 0.12f, Color.white);
        p.FillCircle(s * 0.7f, s * 0.64f, s * 0.12f, Color.white);
        // Each stem stands 0.1 right of its head's centre, inside the 0.12 radius, so the two join
        // without a gap.
        p.Line(s * 0.44f, s * 0.72f, s * 0.44f, s * 0.24f, s * 0.06f, Color.white);
        p.Line(s * 0.8f, s * 0.64f, s * 0.8f, s * 0.16f, s * 0.06f, Color.white);
        p.Line(s * 0.44f, s * 0.24f, s * 0.8f, s * 0.16f, s * 0.1f, Color.white);
        if (off)
        {
            p.Line(s * 0.14f, s * 0.14f, s * 0.88f, s * 0.86f, s * 0.08f, new Color(1f, 0.35f, 0.35f));
        }
    }

    private static void Gear(Painter p, float s)
    {
        for (var i = 0; i < 8; i++)
        {
            // Eight spokes, 45 degrees apart. The disc drawn next hides them up to 0.3 of the
            // side, and what sticks out forms the teeth.
            var a = i * MathF.PI / 4;
            p.Line(s / 2, s / 2, s / 2 + MathF.Cos(a) * s * 0.4f, s / 2 + MathF.Sin(a) * s * 0.4f, s * 0.14f, Color.white);
        }
        p.FillCircle(s / 2, s / 2, s * 0.3f, Color.white);
        p.FillCircle(s / 2, s / 2, s * 0.12f, Ink);
    }

    private static void Cup(Painter p, float s)
    {
        var gold = new Color(1f, 0.8f, 0.22f);
        // The handles are full rings; the bowl drawn after them covers their inner halves.
        p.Ring(s * 0.24f, s * 0.36f, s * 0.12f, s * 0.05f, gold);
        p.Ring(s * 0.76f, s * 0.36f, s * 0.12f, s * 0.05f, gold);
        p.FillRoundRect(s * 0.26f, s * 0.16f, s * 0.48f, s * 0.4f, s * 0.2f, gold);
        p.FillRoundRect(s * 0.44f, s * 0.5f, s * 0.12f, s * 0.2f, 2, gold);
        p.FillRoundRect(s * 0.3f, s * 0.7f, s * 0.4f, s * 0.12f, 4, gold);
    }

    private static void Present(Painter p, float s)
    {
        var box = new Color(0.95f, 0.35f, 0.45f);
        var ribbon = new Color(1f, 0.85f, 0.3f);
        p.FillRoundRect(s * 0.16f, s * 0.42f, s * 0.68f, s * 0.44f, 6, box);
        // The lid is wider than the box by 0.04 on each side and overlaps its top, so no gap shows
        // between them.
        p.FillRoundRect(s * 0.12f, s * 0.3f, s * 0.76f, s * 0.16f, 6, box.Shade(1.1f));
        p.FillRoundRect(s * 0.44f, s * 0.3f, s * 0.12f, s * 0.56f, 2, ribbon);
        p.Ring(s * 0.38f, s * 0.22f, s * 0.09f, s * 0.05f, ribbon);
        p.Ring(s * 0.62f, s * 0.22f, s * 0.09f, s * 0.05f, ribbon);
    }

    /// <summary>
    /// Shared by the garage icon and the portraits, which differ only in the two colours: light for
    /// the hull, body for the turret and barrel.
    /// </summary>
    private static void TankSilhouette(Painter p, float s, Color light, Color body)
    {
        p.FillRoundRect(s * 0.1f, s * 0.6f, s * 0.8f, s * 0.24f, s * 0.11f, new Color(0.15f, 0.15f, 0.15f));
        for (var i = 0; i < 5; i++)
        {
            // Wheel centres run from 0.2 to 0.8 of the side in steps of 0.15; their tops at 0.66
            // stay clear of the hull, which ends at 0.64.
            p.FillCircle(s * (0.2f + i * 0.15f), s * 0.72f, s * 0.06f, new Color(0.5f, 0.5f, 0.5f));
        }
        p.FillRoundRect(s * 0.14f, s * 0.46f, s * 0.72f, s * 0.18f, 6, light);
        p.FillRoundRect(s * 0.32f, s * 0.3f, s * 0.36f, s * 0.2f, 8, body);
        p.FillRoundRect(s * 0.6f, s * 0.35f, s * 0.34f, s * 0.08f, 3, body);
    }

    private static void Forbidden(Painter p, float s)
    {
        p.FillRoundRect(s * 0.24f, s * 0.32f, s * 0.52f, s * 0.36f, 8, Color.white);
        // The smaller dark panel leaves a white frame 0.06 of the side thick around it.
        p.FillSdf((x, y) => Art.RoundRectSdf(x, y, s * 0.3f, s * 0.38f, s * 0.4f, s * 0.24f, 4), (_, _) => Ink);
        p.Ring(s / 2, s / 2, s * 0.4f, s * 0.08f, new Color(1f, 0.35f, 0.35f));
        // The slash ends about 0.396 of the side from the centre, so it meets the ring of radius
        // 0.4; both come last to lie over the panel.
        p.Line(s * 0.22f, s * 0.22f, s * 0.78f, s * 0.78f, s * 0.08f, new Color(1f, 0.35f, 0.35f));
    }

    private static void Horseshoe(Painter p, float s)
    {
        var red = new Color(0.92f, 0.25f, 0.25f);
        p.FillSdf((x, y) =>
        {
            // The band around a circle, used for the upper half. Below the circle's centre two
            // straight legs take over, cut off at 0.8; at the centre's height both formulas give
            // the same value, so the halves join without a seam. The legs turn grey below 0.68,
            // which makes the tips.
            var ring = MathF.Abs(MathF.Sqrt((x - s / 2) * (x - s / 2) + (y - s * 0.45f) * (y - s * 0.45f)) - s * 0.26f) - s * 0.1f;
            return y < s * 0.45f ? ring : MathF.Max(MathF.Abs(MathF.Abs(x - s / 2) - s * 0.26f) - s * 0.1f, y - s * 0.8f);
        }, (_, y) => y > s * 0.68f ? new Color(0.85f, 0.85f, 0.9f) : red);
    }

    private static void Crest(Painter p, float s)
    {
        var blue = new Color(0.35f, 0.7f, 1f);
        p.Polygon([new Vector2(s * 0.5f, s * 0.1f), new Vector2(s * 0.86f, s * 0.24f), new Vector2(s * 0.8f, s * 0.6f), new Vector2(s * 0.5f, s * 0.9f), new Vector2(s * 0.2f, s * 0.6f), new Vector2(s * 0.14f, s * 0.24f)], blue);
        // A smaller, lighter copy of the shape, which leaves the first one showing as a rim.
        p.Polygon([new Vector2(s * 0.5f, s * 0.2f), new Vector2(s * 0.74f, s * 0.3f), new Vector2(s * 0.7f, s * 0.56f), new Vector2(s * 0.5f, s * 0.78f)], blue.Shade(1.25f));
    }

    private static void Clapper(Painter p, float s)
    {
        p.FillRoundRect(s * 0.14f, s * 0.4f, s * 0.72f, s * 0.44f, 8, Color.white);
        p.Polygon([new Vector2(s * 0.14f, s * 0.36f), new Vector2(s * 0.8f, s * 0.16f), new Vector2(s * 0.84f, s * 0.28f), new Vector2(s * 0.18f, s * 0.48f)], Color.white);
        p.Polygon([new Vector2(s * 0.44f, s * 0.52f), new Vector2(s * 0.44f, s * 0.74f), new Vector2(s * 0.62f, s * 0.63f)], Ink);
    }

    private static void Circular(Painter p, float s)
    {
        p.FillSdf((x, y) =>
        {
            // The full ring. In the upper right quarter only the part within 0.12 of the side
            // above the centre is kept: on a 128 canvas, y = 50 stays and y = 40 is cut, which
            // makes room for the arrow head.
            var d = MathF.Abs(MathF.Sqrt((x - s / 2) * (x - s / 2) + (y - s / 2) * (y - s / 2)) - s * 0.3f) - s * 0.06f;
            // A gap at the upper right, where the arrow head sits.
            return x > s / 2 && y < s / 2 ? MathF.Max(d, s / 2 - y - s * 0.12f) : d;
        }, (_, _) => Color.white);
        p.Polygon([new Vector2(s * 0.62f, s * 0.12f), new Vector2(s * 0.86f, s * 0.3f), new Vector2(s * 0.6f, s * 0.42f)], Color.white);
    }

    private static Sprite PaintSunburst()
    {
        const int size = 256;
        var p = new Painter(size, size);
        const int rays = 16;
        p.FillSdf((x, y) =>
        {
            var dx = x - size / 2f;
            var dy = y - size / 2f;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            // The angle counted in rays, from -8 to 8, so a ray is centred on each whole number.
            // Both ends are whole numbers, so the ray across the wrap stays in one piece.
            var a = MathF.Atan2(dy, dx) / (2 * MathF.PI) * rays;
            // A ray reaches 0.22 to each side of its centre: 3.1 gives -0.12 and is inside, 3.5
            // gives 0.28 and is outside.
            var inRay = MathF.Abs(a - MathF.Round(a)) - 0.22f;
            // Turns the ray fraction into roughly pixels, as one ray step is 2 * pi * r / 16,
            // about 0.39 r, along the circle. The second term keeps the rays within the canvas's
            // circle.
            return MathF.Max(inRay * r * 0.4f, r - size / 2f);
        }, (x, y) =>
        {
            var r = MathF.Sqrt((x - size / 2f) * (x - size / 2f) + (y - size / 2f) * (y - size / 2f)) / (size / 2f);
            // Opacity is 0.8 at the centre, 0.48 halfway out and 0.08 at the edge, so the burst
            // fades out instead of ending in a hard rim.
            return new Color(1f, 0.95f, 0.7f, Math.Clamp(1.1f - r, 0f, 1f) * 0.8f);
        });
        return p.ToSprite(1f, default, "Sunburst");
    }

    /// <summary>A character's portrait: its lead tank's paint on a round badge.</summary>
    private static Sprite Portrait(TankLook look, string name)
    {
        const int size = 128;
        var p = new Painter(size, size);
        p.FillCircle(size / 2f, size / 2f, size * 0.48f, look.Dark.Shade(1.3f));
        // The smaller disc leaves a rim of 0.06 of the side in the dark colour.
        p.FillCircle(size / 2f, size / 2f, size * 0.42f, look.Trim.Mix(Color.white, 0.35f));
        TankSilhouette(p, size, look.Paint.Shade(1.15f), look.Paint.Shade(0.75f));
        if (look.Stars > 0)
        {
            // Drawn last and centred at 0.5, 0.4, so that it sits on the turret. One star stands
            // for any count above zero, and none is drawn for zero.
            p.Polygon(Art.StarPoints(size * 0.5f, size * 0.4f, size * 0.08f, size * 0.035f), look.StarColor);
        }
        return p.ToSprite(1f, default, CharacterIconFolder + name);
    }
}

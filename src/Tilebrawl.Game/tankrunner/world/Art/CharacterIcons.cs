using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The characters' icons, painted from their lead tank's look (a side view facing right) and registered with the
/// resource store as "CharacterIcons/" + name, so the character list and the in-game screen load the same picture.
/// </summary>
public static class CharacterIcons
{
    public const string Folder = "CharacterIcons/";

    /// <summary>The padlock badge of a locked character's entry.</summary>
    public const string LockPath = "Art/CharacterLock";

    private const int Size = 128;

    public static string Path(string charName) => Folder + charName;

    /// <summary>
    /// Registers an icon for every character of the roster and the padlock. A roster that cannot be read registers
    /// the padlock only; the start-up data check reports the roster itself.
    /// </summary>
    public static void Register(ResourceStore store)
    {
        store.RegisterSprite(LockPath, PaintLock);
        IReadOnlyList<CharacterInfo> all;
        try
        {
            all = CharacterRoster.All(store);
        }
        catch (DataAssetException)
        {
            return;
        }
        foreach (var c in all)
        {
            var model = c.LeadTankModel;
            var name = c.Name;
            store.RegisterSprite(Path(name), () => Paint(ActorArt.LeadLook(model), "CharacterIcon_" + name));
        }
    }

    /// <summary>The icon of <paramref name="charName"/>; registers the icons first if that was not done yet. None for an unknown name.</summary>
    public static Sprite? Load(ResourceStore store, string charName)
    {
        var s = store.LoadSprite(Path(charName));
        if (s is null && store.LoadSprite(LockPath) is null)
        {
            Register(store);
            s = store.LoadSprite(Path(charName));
        }
        return s;
    }

    internal static Sprite Paint(TankLook look, string name)
    {
        var p = new Art.Painter(Size, Size);
        // Painter rows run downwards: y = 0 is the top of the picture.
        var ground = 104f;
        p.FillRoundRect(12, ground - 2, 104, 10, 5, new Color(0, 0, 0, 0.25f));
        var hullTop = ground - 44f;
        switch (look.Hull)
        {
            case HullKind.Wheeled:
                for (var i = 0; i < 3; i++)
                {
                    var x = 30 + i * 34;
                    p.FillCircle(x, ground - 13, 13, look.Dark);
                    p.FillCircle(x, ground - 13, 6, look.Metal);
                }
                break;
            case HullKind.Hover:
                p.FillRoundRect(18, ground - 10, 92, 8, 4, look.Accent.WithAlpha(0.8f));
                p.FillRoundRect(14, ground - 26, 100, 16, 8, look.Dark);
                hullTop = ground - 48f;
                break;
            default:
                p.FillRoundRect(10, ground - 28, 108, 28, 14, look.Dark);
                for (var i = 0; i < 5; i++)
                {
                    p.FillCircle(24 + i * 20, ground - 14, 8, look.Metal);
                }
                break;
        }
        // Hull: paint with a trim stripe, details on top.
        p.FillRoundRect(14, hullTop, 100, 22, 8, look.Paint);
        p.FillRoundRect(14, hullTop + 15, 100, 6, 3, look.Trim);
        if (look.Camo)
        {
            var dark = Color.Lerp(look.Paint, look.Dark, 0.45f);
            p.FillCircle(34, hullTop + 8, 6, dark);
            p.FillCircle(62, hullTop + 6, 5, dark);
            p.FillCircle(90, hullTop + 9, 6, dark);
        }
        if (look.Glow)
        {
            p.Line(20, hullTop + 11, 108, hullTop + 11, 2.5f, look.Accent);
        }
        if (look.Skirts)
        {
            p.FillRoundRect(12, hullTop + 20, 104, 8, 3, Color.Lerp(look.Paint, look.Dark, 0.3f));
        }
        if (look.Spoiler)
        {
            p.FillRoundRect(10, hullTop - 10, 16, 5, 2, look.Trim);
            p.Line(18, hullTop - 6, 18, hullTop, 3, look.Dark);
        }
        if (look.Exhausts)
        {
            p.FillRoundRect(8, hullTop + 4, 8, 6, 2, look.Metal);
        }
        // Turret and gun(s).
        var tw = 30f + 36f * look.TurretSize;
        var tx = 62f - tw / 2f - 4f;
        var ty = hullTop - 20f;
        var gunY = ty + 9f;
        var gunStart = tx + tw - 4f;
        var gunEnd = Math.Min(124f, gunStart + 22f + 38f * look.BarrelLength);
        var gunWidth = Math.Max(3f, look.BarrelRadius * 80f);
        var barrels = Math.Max(1, look.Barrels);
        for (var b = 0; b < barrels; b++)
        {
            var y = barrels == 1 ? gunY : gunY - 4f + b * 8f;
            p.Line(gunStart, y, gunEnd, y, gunWidth, look.Metal);
            if (look.MuzzleBrake)
            {
                p.FillRoundRect(gunEnd - 8, y - gunWidth, 9, gunWidth * 2, 2, look.Dark);
            }
        }
        switch (look.Turret)
        {
            case TurretKind.Dome:
            case TurretKind.Round:
                p.FillRoundRect(tx, ty, tw, 24, 12, look.Paint);
                p.FillCircle(tx + tw / 2f, ty + 6, tw * 0.32f, look.Paint);
                break;
            case TurretKind.Wedge:
                p.Polygon(new[]
                {
                    new Vector2(tx, ty + 22), new Vector2(tx + 6, ty + 2), new Vector2(tx + tw - 6, ty + 2), new Vector2(tx + tw + 6, ty + 16),
                    new Vector2(tx + tw, ty + 22),
                }, look.Paint);
                break;
            default:
                p.FillRoundRect(tx, ty, tw, 24, 6, look.Paint);
                break;
        }
        p.FillRoundRect(tx + 4, ty + 16, tw - 8, 4, 2, look.Trim);
        if (look.Visor)
        {
            p.FillRoundRect(tx + tw - 16, ty + 7, 14, 4, 2, look.Accent);
        }
        if (look.Antenna)
        {
            p.Line(tx + 6, ty + 2, tx + 2, ty - 22, 2, look.Dark);
            p.FillRoundRect(tx + 2, ty - 22, 12, 7, 1, look.Accent);
        }
        for (var s = 0; s < look.Stars; s++)
        {
            p.Polygon(Art.StarPoints(tx + tw / 2f + s * 12f, ty + 9, 6f, 2.6f), look.StarColor);
        }
        return p.ToSprite(1f, default, name);
    }

    private static Sprite PaintLock()
    {
        var p = new Art.Painter(64, 64);
        p.FillCircle(32, 32, 31, new Color(0.12f, 0.12f, 0.16f, 0.92f));
        p.Ring(32, 27, 10, 4, Color.white);
        p.FillRoundRect(17, 28, 30, 22, 5, new Color(1f, 0.78f, 0.2f));
        p.FillCircle(32, 37, 3.5f, new Color(0.3f, 0.2f, 0.05f));
        p.Line(32, 38, 32, 44, 3, new Color(0.3f, 0.2f, 0.05f));
        return p.ToSprite(1f, default, "CharacterLock");
    }
}

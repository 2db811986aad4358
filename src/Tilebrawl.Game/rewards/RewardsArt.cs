/*
 * Registers the rewards panels' pictures in a resource store as painting callbacks, so a store has
 * painters for these paths only after Register has run on it. Nearly all go through Icon, which
 * hands the callback a square canvas and its side length; shapes are given as fractions of that
 * side, with y growing downwards. Later shapes cover earlier ones, so the order of calls within a
 * callback matters. The text-field frame is registered directly because it needs another size and
 * a stretch border.
 */
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>The rewards panels' pictures, painted once and cached under "Art/Rewards/…".</summary>
public static class RewardsArt
{
    /// <summary>
    /// These paths are the keys the painters are registered under, and Icon also uses them as
    /// sprite names, so callers should use the constants rather than spell the paths out.
    /// </summary>
    public const string Bolt = "Art/Rewards/Bolt";
    public const string Token = "Art/Rewards/Token";
    public const string Copy = "Art/Rewards/Copy";
    public const string Check = "Art/Rewards/Check";
    public const string Gift = "Art/Rewards/Gift";
    public const string User = "Art/Rewards/User";
    public const string Clock = "Art/Rewards/Clock";
    public const string Ring = "Art/Rewards/Ring";
    public const string Spinner = "Art/Rewards/Spinner";
    public const string Info = "Art/Rewards/Info";
    public const string Badge = "Art/Rewards/Badge";
    public const string Download = "Art/Rewards/Download";
    public const string Phone = "Art/Rewards/Phone";
    public const string Field = "Art/Rewards/Field";
    public const string Cross = "Art/Rewards/Cross";

    /// <summary>
    /// The bright face colour; DeepGold is the darker rim painted beneath it on the bolt and the
    /// badge.
    /// </summary>
    private static readonly Color Gold = new(1f, 0.76f, 0.18f);
    private static readonly Color DeepGold = new(0.86f, 0.52f, 0.05f);

    /// <summary>A follow link's picture by its settings name.</summary>
    public static string Social(string name) => "Art/Rewards/Social/" + name;

    /// <summary>
    /// In each callback p is the canvas and s its side, 128 for the icons, so s * 0.47f is a radius
    /// of about 60 pixels around a centre at 64.
    /// </summary>
    public static void Register(ResourceStore store)
    {
        Icon(store, Bolt, (p, s) =>
        {
            p.FillCircle(s / 2, s / 2, s * 0.47f, DeepGold);
            // The smaller disc leaves a rim 0.06 of the side wide, nearly 8 pixels, of the darker
            // gold.
            p.FillCircle(s / 2, s / 2, s * 0.41f, Gold);
            p.Polygon(new[] { new Vector2(s * 0.56f, s * 0.16f), new Vector2(s * 0.3f, s * 0.56f), new Vector2(s * 0.48f, s * 0.56f), new Vector2(s * 0.42f, s * 0.85f), new Vector2(s * 0.71f, s * 0.42f), new Vector2(s * 0.53f, s * 0.42f) }, Color.white);
        });
        Icon(store, Token, (p, s) =>
        {
            p.FillCircle(s / 2, s / 2, s * 0.47f, new Color(0.36f, 0.22f, 0.7f));
            p.FillCircle(s / 2, s / 2, s * 0.4f, new Color(0.56f, 0.42f, 0.95f));
            p.Ring(s / 2, s / 2, s * 0.33f, s * 0.03f, new Color(1, 1, 1, 0.5f));
            // The upright stroke and the small ring overlap at the left and together read as a
            // letter P.
            p.Line(s * 0.42f, s * 0.3f, s * 0.42f, s * 0.72f, s * 0.09f, Color.white);
            p.Ring(s * 0.5f, s * 0.41f, s * 0.1f, s * 0.08f, Color.white);
        });
        Icon(store, Copy, (p, s) =>
        {
            // The rear sheet goes first and half transparent, so that the solid front sheet covers
            // the overlap.
            p.FillRoundRect(s * 0.3f, s * 0.14f, s * 0.5f, s * 0.56f, s * 0.08f, new Color(1, 1, 1, 0.55f));
            p.FillRoundRect(s * 0.18f, s * 0.3f, s * 0.5f, s * 0.56f, s * 0.08f, Color.white);
        });
        Icon(store, Check, (p, s) =>
        {
            p.FillCircle(s / 2, s / 2, s * 0.46f, UiKit.Positive);
            // Both strokes share the point (0.44, 0.68), which closes the corner of the tick.
            p.Line(s * 0.28f, s * 0.52f, s * 0.44f, s * 0.68f, s * 0.1f, Color.white);
            p.Line(s * 0.44f, s * 0.68f, s * 0.74f, s * 0.36f, s * 0.1f, Color.white);
        });
        Icon(store, Cross, (p, s) =>
        {
            p.Line(s * 0.3f, s * 0.3f, s * 0.7f, s * 0.7f, s * 0.12f, Color.white);
            p.Line(s * 0.7f, s * 0.3f, s * 0.3f, s * 0.7f, s * 0.12f, Color.white);
        });
        Icon(store, Gift, (p, s) =>
        {
            var red = new Color(0.92f, 0.3f, 0.36f);
            p.FillRoundRect(s * 0.14f, s * 0.42f, s * 0.72f, s * 0.46f, s * 0.06f, red);
            // The lid runs from 0.1 to 0.9 and the box from 0.14 to 0.86, so it overhangs by 0.04
            // on each side.
            p.FillRoundRect(s * 0.1f, s * 0.3f, s * 0.8f, s * 0.16f, s * 0.05f, new Color(1f, 0.42f, 0.45f));
            // The ribbon spans from the lid's top at 0.3 to the box's bottom at 0.88. Its corner
            // radius of 2 is in pixels and does not scale with s.
            p.FillRoundRect(s * 0.44f, s * 0.3f, s * 0.12f, s * 0.58f, 2, Gold);
            p.Ring(s * 0.4f, s * 0.22f, s * 0.08f, s * 0.05f, Gold);
            p.Ring(s * 0.6f, s * 0.22f, s * 0.08f, s * 0.05f, Gold);
        });
        Icon(store, User, (p, s) =>
        {
            p.FillCircle(s / 2, s * 0.36f, s * 0.17f, Color.white);
            // The shoulders are a rounded box reaching down to 1.08, past the canvas; the bounds
            // at the end stop the painting at row 110 of 128, which gives a flat lower edge.
            p.FillSdf((x, y) => Art.RoundRectSdf(x, y, s * 0.2f, s * 0.58f, s * 0.6f, s * 0.5f, s * 0.24f), (_, _) => Color.white, 0, 0, (int)s, (int)(s * 0.86f));
        });
        Icon(store, Clock, (p, s) =>
        {
            p.Ring(s / 2, s / 2, s * 0.38f, s * 0.09f, Color.white);
            p.Line(s / 2, s / 2, s / 2, s * 0.28f, s * 0.08f, Color.white);
            p.Line(s / 2, s / 2, s * 0.66f, s * 0.58f, s * 0.08f, Color.white);
        });
        Icon(store, Ring, (p, s) => p.Ring(s / 2, s / 2, s * 0.4f, s * 0.12f, Color.white));
        Icon(store, Spinner, (p, s) =>
        {
            var c = s / 2;
            // The signed distance to a ring: negative, and so filled, where the distance from the
            // centre lies between 0.32 and 0.44 of the side.
            p.FillSdf((x, y) => MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - s * 0.38f) - s * 0.06f, (x, y) =>
            {
                // Maps the angle from -π..π to 0..1, so opacity climbs clockwise from the left:
                // about 0.36 at the top, 0.58 at the right, 0.79 at the bottom, then a drop from 1
                // to 0.15 back at the left. That seam makes the turning visible.
                var a = (MathF.Atan2(y - c, x - c) + MathF.PI) / (2 * MathF.PI);
                return new Color(1, 1, 1, 0.15f + 0.85f * a);
            });
        });
        Icon(store, Info, (p, s) =>
        {
            p.FillCircle(s / 2, s / 2, s * 0.46f, UiKit.Primary);
            p.FillCircle(s / 2, s * 0.3f, s * 0.07f, Color.white);
            p.Line(s / 2, s * 0.45f, s / 2, s * 0.74f, s * 0.11f, Color.white);
        });
        Icon(store, Badge, (p, s) =>
        {
            var ribbon = new Color(0.2f, 0.5f, 0.9f);
            // The two tails mirror each other about the middle and are painted before the medal,
            // whose disc reaches down to 0.72 and hides their tops at 0.5.
            p.Polygon(new[] { new Vector2(s * 0.3f, s * 0.5f), new Vector2(s * 0.46f, s * 0.5f), new Vector2(s * 0.4f, s * 0.95f), new Vector2(s * 0.3f, s * 0.85f), new Vector2(s * 0.2f, s * 0.92f) }, ribbon);
            p.Polygon(new[] { new Vector2(s * 0.54f, s * 0.5f), new Vector2(s * 0.7f, s * 0.5f), new Vector2(s * 0.8f, s * 0.92f), new Vector2(s * 0.7f, s * 0.85f), new Vector2(s * 0.6f, s * 0.95f) }, ribbon);
            p.FillCircle(s / 2, s * 0.4f, s * 0.32f, DeepGold);
            p.FillCircle(s / 2, s * 0.4f, s * 0.26f, Gold);
            p.Polygon(Art.StarPoints(s / 2, s * 0.41f, s * 0.18f, s * 0.08f), Color.white);
        });
        Icon(store, Download, (p, s) =>
        {
            p.Line(s / 2, s * 0.16f, s / 2, s * 0.6f, s * 0.1f, Color.white);
            // The arrowhead starts at 0.48, above the shaft's end at 0.6, so no gap shows between
            // them.
            p.Polygon(new[] { new Vector2(s * 0.3f, s * 0.48f), new Vector2(s * 0.7f, s * 0.48f), new Vector2(s * 0.5f, s * 0.72f) }, Color.white);
            p.FillRoundRect(s * 0.18f, s * 0.78f, s * 0.64f, s * 0.08f, s * 0.04f, Color.white);
        });
        Icon(store, Phone, (p, s) =>
        {
            p.FillRoundRect(s * 0.28f, s * 0.1f, s * 0.44f, s * 0.8f, s * 0.08f, Color.white);
            // The screen is painted over the white body, not cut out of it, so it stays opaque on
            // any background.
            p.FillRoundRect(s * 0.33f, s * 0.18f, s * 0.34f, s * 0.58f, s * 0.03f, new Color(0.35f, 0.25f, 0.6f));
            p.FillCircle(s / 2, s * 0.83f, s * 0.035f, new Color(0.35f, 0.25f, 0.6f));
        });
        // Bypasses Icon, which would give a 128-pixel canvas and no border.
        store.RegisterSprite(Field, () =>
        {
            // A text-field frame: white with a thin grey border, corners like the cards.
            var p = new Art.Painter(64, 64);
            p.FillRoundRect(0, 0, 64, 64, 16, new Color(0.72f, 0.74f, 0.8f));
            // Inset by 2 pixels with the radius cut from 16 to 14, which keeps the grey border
            // equally wide around the corners.
            p.FillRoundRect(2, 2, 60, 60, 14, Color.white);
            // The 18-pixel borders exceed the corner radius of 16, so the curves stay outside the
            // 28-pixel middle that stretches.
            return p.ToSprite(1f, new Vector4(18, 18, 18, 18), "Field");
        });
        // The names passed to Social here must match the link names in the settings; a name
        // without an entry gets no painter from this class.
        Icon(store, Social("Plane"), (p, s) =>
            p.Polygon(new[] { new Vector2(s * 0.12f, s * 0.5f), new Vector2(s * 0.86f, s * 0.2f), new Vector2(s * 0.7f, s * 0.82f), new Vector2(s * 0.48f, s * 0.64f), new Vector2(s * 0.4f, s * 0.8f), new Vector2(s * 0.38f, s * 0.6f) }, Color.white));
        Icon(store, Social("Bird"), (p, s) =>
        {
            p.FillCircle(s * 0.46f, s * 0.54f, s * 0.24f, Color.white);
            p.FillCircle(s * 0.64f, s * 0.34f, s * 0.13f, Color.white);
            p.Polygon(new[] { new Vector2(s * 0.74f, s * 0.28f), new Vector2(s * 0.9f, s * 0.3f), new Vector2(s * 0.76f, s * 0.4f) }, Color.white);
            p.Polygon(new[] { new Vector2(s * 0.1f, s * 0.3f), new Vector2(s * 0.44f, s * 0.46f), new Vector2(s * 0.3f, s * 0.66f) }, Color.white);
        });
        Icon(store, Social("Play"), (p, s) =>
        {
            p.FillRoundRect(s * 0.1f, s * 0.22f, s * 0.8f, s * 0.56f, s * 0.16f, Color.white);
            p.Polygon(new[] { new Vector2(s * 0.42f, s * 0.36f), new Vector2(s * 0.64f, s * 0.5f), new Vector2(s * 0.42f, s * 0.64f) }, new Color(0.9f, 0.25f, 0.25f));
        });
        Icon(store, Social("Globe"), (p, s) =>
        {
            p.Ring(s / 2, s / 2, s * 0.36f, s * 0.07f, Color.white);
            p.Line(s * 0.14f, s / 2, s * 0.86f, s / 2, s * 0.06f, Color.white);
            // The globe's meridian, an ellipse: dividing by 0.16, which is 0.4 squared, narrows it
            // to 0.144 of the side across while its height matches the outer ring. The value is
            // not a true distance, so the line is thinner at the sides (half-width 0.02) than at
            // the poles (0.05).
            p.FillSdf((x, y) => MathF.Abs(MathF.Sqrt((x - s / 2) * (x - s / 2) / 0.16f + (y - s / 2) * (y - s / 2)) - s * 0.36f) * 0.5f - s * 0.025f, (_, _) => Color.white);
        });
        Icon(store, Social("Camera"), (p, s) =>
        {
            p.Ring(s / 2, s / 2, s * 0.3f, s * 0.07f, Color.white);
            p.Ring(s / 2, s / 2, s * 0.12f, s * 0.07f, Color.white);
            p.FillCircle(s * 0.68f, s * 0.32f, s * 0.04f, Color.white);
        });
    }

    /// <summary>
    /// Only registers the callback; the canvas is made and painted when the store runs it. The side
    /// is passed as a float, so s / 2 in the painters is not an integer division.
    /// </summary>
    private static void Icon(ResourceStore store, string path, Action<Art.Painter, float> paint) =>
        store.RegisterSprite(path, () =>
        {
            const int size = 128;
            var p = new Art.Painter(size, size);
            paint(p, size);
            return p.ToSprite(1f, default, path);
        });
}

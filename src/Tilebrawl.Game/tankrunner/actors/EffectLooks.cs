/*
 * Defines the templates for one-shot particle effects and for the floating booster amounts. Both
 * factory methods return an array indexed by the enum's value, with a setup callback per kind that
 * adds and configures the components on a given root. All particle settings go through Burst, so
 * the effects differ only in count, colours, speed, size, shape and gravity.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>How each one-shot effect looks: the particle settings of its template.</summary>
internal static class EffectLooks
{
    /// <summary>
    /// The array has one slot per enum member and is indexed by value, so EffectKind must run from
    /// 0 without gaps or repeated values. A gap would push the highest value past the end.
    /// </summary>
    public static Template[] Templates()
    {
        var kinds = Enum.GetValues<EffectKind>();
        var list = new Template[kinds.Length];
        foreach (var k in kinds)
        {
            // The loop variable is new on each pass, so each callback keeps its own kind however
            // late it runs.
            list[(int)k] = new Template("Effect_" + k, root => Configure(root.AddComponent<ParticleSystem>(), k));
        }
        return list;
    }

    /// <summary>The amount displays, one per booster kind in enumeration order, each in its booster's colour.</summary>
    public static Template[] BoosterTemplates()
    {
        var kinds = Enum.GetValues<BoosterType>();
        var list = new Template[kinds.Length];
        foreach (var k in kinds)
        {
            list[(int)k] = new Template("BoosterEffect_" + k, root =>
            {
                var c = root.AddComponent<BoosterEffectController>();
                c.BoosterType = k;
                var canvas = new GameObject("Canvas", parent: root.transform);
                // BoosterEffectController records this position and the text colour at its first
                // setup and returns to them after each display, so both must be set here.
                canvas.transform.localPosition = new Vector3(0, 1.6f, 0);
                c.canvasTrans = canvas.transform;
                c.amountText = canvas.AddComponent<WorldText>();
                c.amountText.height = 0.55f;
                c.amountText.color = BoosterColor(k);
                var sparks = new GameObject("Sparks", parent: root.transform).AddComponent<ParticleSystem>();
                Burst(sparks, 16, BoosterColor(k), BoosterColor(k).WithAlpha(0), 1.5f, 3f, 0.08f, 0.14f, ParticleShape.Hemisphere, -2f);
                // The controller replays this system each time the display is set up.
                c.boosterEffect = sparks;
            });
        }
        return list;
    }

    /// <summary>
    /// Colours both the amount text and the sparks, which fade to the same colour at zero alpha.
    /// Kinds without an arm of their own share the last colour.
    /// </summary>
    public static Color BoosterColor(BoosterType kind) => kind switch
    {
        BoosterType.DAMAGE_BOOSTER => new Color(1f, 0.35f, 0.3f),
        BoosterType.HEALTH_BOOSTER => new Color(0.35f, 1f, 0.45f),
        BoosterType.RANGE_BOOSTER => new Color(0.4f, 0.7f, 1f),
        BoosterType.ACCURACY_BOOSTER => new Color(1f, 0.9f, 0.3f),
        _ => new Color(1f, 0.55f, 1f),
    };

    /// <summary>
    /// Every end colour has zero alpha, so particles fade out instead of vanishing at the end of
    /// their life.
    /// </summary>
    private static void Configure(ParticleSystem p, EffectKind kind)
    {
        switch (kind)
        {
            case EffectKind.CollectCoinItem:
                Burst(p, 18, new Color(1f, 0.85f, 0.2f), new Color(1f, 0.95f, 0.6f, 0), 2f, 4f, 0.08f, 0.16f, ParticleShape.Hemisphere, -6f);
                break;
            case EffectKind.CollectMagnetItem:
                Burst(p, 24, new Color(0.95f, 0.2f, 0.25f), new Color(0.6f, 0.7f, 1f, 0), 2f, 5f, 0.1f, 0.18f, ParticleShape.Sphere, 0f);
                break;
            case EffectKind.CollectShieldItem:
                Burst(p, 28, new Color(0.35f, 0.85f, 1f), new Color(0.8f, 1f, 1f, 0), 2f, 4.5f, 0.12f, 0.2f, ParticleShape.Sphere, 0f);
                break;
            case EffectKind.BulletExplode:
                Burst(p, 8, new Color(1f, 0.8f, 0.3f), new Color(0.4f, 0.4f, 0.4f, 0), 1f, 3f, 0.06f, 0.12f, ParticleShape.Sphere, -2f);
                break;
            case EffectKind.MergeTank:
                Burst(p, 30, new Color(1f, 1f, 0.85f), new Color(0.5f, 0.9f, 1f, 0), 1.5f, 3.5f, 0.1f, 0.2f, ParticleShape.Hemisphere, 0f);
                break;
            case EffectKind.TowerBodyExplode:
                Burst(p, 14, new Color(0.75f, 0.65f, 0.5f), new Color(0.3f, 0.3f, 0.3f, 0), 2f, 4f, 0.12f, 0.22f, ParticleShape.Sphere, -9f);
                break;
            case EffectKind.BossExplode:
                Burst(p, 70, new Color(1f, 0.55f, 0.1f), new Color(0.2f, 0.2f, 0.2f, 0), 3f, 8f, 0.25f, 0.5f, ParticleShape.Sphere, -3f);
                break;
            default:
                // Tank, target, tower and enemy explosions: fire that fades to smoke.
                Burst(p, 40, new Color(1f, 0.6f, 0.15f), new Color(0.25f, 0.25f, 0.25f, 0), 2.5f, 6f, 0.18f, 0.35f, ParticleShape.Sphere, -4f);
                break;
        }
    }

    /// <summary>
    /// The limit equals the burst and the steady rate is 0, so the system emits a single puff.
    /// Lifetime (0.5 to 1.1) and drag are fixed here for all effects, booster sparks included.
    /// </summary>
    private static void Burst(ParticleSystem p, int count, Color start, Color end, float minSpeed, float maxSpeed, float minSize, float maxSize, ParticleShape shape, float gravity)
    {
        p.burstCount = count;
        p.maxParticles = count;
        p.rate = 0;
        p.startColor = start;
        p.endColor = end;
        p.speed = new Vector2(minSpeed, maxSpeed);
        p.size = new Vector2(minSize, maxSize);
        p.lifetime = new Vector2(0.5f, 1.1f);
        p.shape = shape;
        p.gravity = gravity;
        p.drag = 1.5f;
        // Comes last, once every setting is in place.
        p.Prepare();
    }
}

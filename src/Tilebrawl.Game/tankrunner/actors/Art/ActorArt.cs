using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>The three parts of a lead tank and where its moving nodes sit (local to the tank's root, +z forward).</summary>
public sealed record LeadTankModel(Mesh Chassis, Mesh Body, Mesh Turret, Material Material, Vector3 BodyOffset, Vector3 TurretPivot, Vector3 Muzzle);

/// <summary>A squad, enemy or boss tank: body and turret meshes and where its moving nodes sit (local, +z forward).</summary>
public sealed record TankModel(Mesh Body, Mesh Turret, Material Material, Vector3 TurretPivot, Vector3 Muzzle);

/// <summary>A tower: a base, one body segment (0.25 high, stacked), and a top with its turret.</summary>
public sealed record TowerModel(Mesh Base, Mesh Segment, Mesh Top, Mesh Turret, Material Material, float BaseHeight, Vector3 TurretPivot, Vector3 Muzzle);

/// <summary>
/// Models of the tank runner's actors, built in code and shared between instances (meshes and materials are made
/// once per kind). Local frame: +z forward, +y up, ground at y = 0.
/// </summary>
public static class ActorArt
{
    /// <summary>Kinds of lead tank model; a character names one.</summary>
    public const int LeadTankModels = 4;

    public static LeadTankModel LeadTank(int model)
    {
        var m = new Material(new Color(0.3f, 0.55f, 0.9f));
        return new LeadTankModel(Placeholder.Mesh(new Vector3(0, 0.25f, 0), new Vector3(1.2f, 0.5f, 1.6f)), Placeholder.Mesh(new Vector3(0, 0.65f, 0), new Vector3(0.9f, 0.3f, 1.1f)),
            Placeholder.Mesh(new Vector3(0, 0, 0.4f), new Vector3(0.2f, 0.2f, 1f)), m, Vector3.Zero, new Vector3(0, 0.9f, 0), new Vector3(0, 0.9f, 1f));
    }

    /// <summary>A squad tank; higher grades are bigger and finer.</summary>
    public static TankModel SquadTank(PlayerTankType grade) => Tank(0.6f + (int)grade * 0.03f, new Color(0.4f, 0.7f, 0.4f));

    public static TankModel EnemyTank(EnemyTankType kind) => Tank(0.7f, new Color(0.8f, 0.3f, 0.3f));

    public static TankModel Boss(BossType kind) => Tank(1.6f, new Color(0.5f, 0.2f, 0.2f));

    public static TowerModel Tower(TowerType kind) => new(Placeholder.Mesh(new Vector3(0, 0.25f, 0), new Vector3(1.4f, 0.5f, 1.4f)), Placeholder.Mesh(new Vector3(0, 0.125f, 0), new Vector3(1f, 0.25f, 1f)),
        Placeholder.Mesh(new Vector3(0, 0.2f, 0), new Vector3(1.1f, 0.4f, 1.1f)), Placeholder.Mesh(new Vector3(0, 0, 0.4f), new Vector3(0.2f, 0.2f, 0.9f)), new Material(new Color(0.6f, 0.5f, 0.4f)), 0.5f, new Vector3(0, 0.3f, 0), new Vector3(0, 0.3f, 0.9f));

    /// <summary>A target stand: a squad tank rides 1.5 above the root.</summary>
    public static void BuildTarget(GameObject root, TargetType kind) => Placeholder.Box(root, new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.9f, 0.8f, 0.3f));

    /// <summary>A coin, magnet or shield pick-up on the root's own renderer (its bounds are the pick-up box).</summary>
    public static void BuildItem(GameObject root, ItemType kind) => Placeholder.Box(root, new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.1f), new Color(1f, 0.85f, 0.2f));

    /// <summary>A booster pad of a kind, on the root's own renderer.</summary>
    public static void BuildBooster(GameObject root, BoosterType kind) => Placeholder.Box(root, new Vector3(0, 0.1f, 0), new Vector3(1f, 0.2f, 1f), new Color(0.3f, 0.9f, 1f));

    /// <summary>The shield bubble around a lead tank: a transparent sphere on the root's own renderer.</summary>
    public static void BuildShieldBubble(GameObject root) => Placeholder.Box(root, new Vector3(0, 0.6f, 0), new Vector3(2.4f, 2.4f, 2.4f), new Color(0.4f, 0.8f, 1f, 0.35f));

    /// <summary>Obstacle variants per kind.</summary>
    public const int ObstacleVariants = 2;

    /// <summary>
    /// An obstacle of a kind and variant. The deadly parts carry box colliders (the caller sets their layer). Returns
    /// the moving node (the saw blade, which shuttles along local x and turns about local z; the spinner arm, turned
    /// about local y; the swinger's pendulum, pivoted at its top and swung about local z; the root for a spike) and the
    /// obstacle's footprint size.
    /// </summary>
    public static (Transform moving, Vector3 size) BuildObstacle(GameObject root, ObstacleType kind, int variant)
    {
        var node = new GameObject("Moving", parent: root.transform);
        Placeholder.Box(node, new Vector3(0, 0.4f, 0), new Vector3(1f, 0.8f, 0.3f), new Color(0.7f, 0.2f, 0.2f));
        var box = node.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.4f, 0);
        box.size = new Vector3(1f, 0.8f, 0.3f);
        return (kind == ObstacleType.SPIKE_OBSTACLE ? root.transform : node.transform, new Vector3(1, 1, 1));
    }

    private static TankModel Tank(float s, Color c) => new(Placeholder.Mesh(new Vector3(0, 0.3f * s, 0), new Vector3(1f, 0.6f, 1.3f) * s),
        Placeholder.Mesh(new Vector3(0, 0, 0.35f * s), new Vector3(0.18f, 0.18f, 0.8f) * s), new Material(c), new Vector3(0, 0.7f * s, 0), new Vector3(0, 0.7f * s, 0.8f * s));
}

using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// Templates of the pooled actors (models, colliders, layers and controllers), for the level scene's pools, and the
/// builders of the one-per-level actors.
/// </summary>
public static class ActorTemplates
{
    public static Template SquadTank(PlayerTankType grade) => Simple("PlayerTank_" + grade, go => go.AddComponent<PlayerTankController>().PlayerTankType = grade);

    public static Template EnemyTank(EnemyTankType kind) => Simple("EnemyTank_" + kind, go => go.AddComponent<EnemyTankController>().EnemyTankType = kind);

    public static Template Boss(BossType kind) => Simple("Boss_" + kind, go => go.AddComponent<BossController>().BossType = kind);

    public static Template Tower(TowerType kind) => Simple("Tower_" + kind, go => go.AddComponent<TowerController>().TowerType = kind);

    public static Template Target(TargetType kind) => Simple("Target_" + kind, go => go.AddComponent<TargetController>().TargetType = kind);

    public static Template Booster(BoosterType kind) => Simple("Booster_" + kind, go => go.AddComponent<BoosterController>().BoosterType = kind);

    public static Template Item(ItemType kind) => Simple("Item_" + kind, go => go.AddComponent<ItemController>().ItemType = kind);

    /// <summary>Variant <paramref name="variant"/> of an obstacle kind; its id is unique across kinds and variants.</summary>
    public static Template Obstacle(ObstacleType kind, int variant) => Simple("Obstacle_" + kind + "_" + variant, go =>
    {
        var c = go.AddComponent<ObstacleController>();
        c.ObstacleType = kind;
        c.ObstacleID = kind + "_" + variant;
    });

    public static Template Bullet() => Simple("Bullet", go => go.AddComponent<BulletController>());

    public static Template EnemyGroup() => Simple("Enemy", go => go.AddComponent<EnemyController>());

    /// <summary>The lead tank with its models, anchors and controller, under a root the scene made.</summary>
    public static PlayerController BuildLeadTank(GameObject root) => root.AddComponent<PlayerController>();

    /// <summary>The camera rig with its camera child, following the lead tank.</summary>
    public static CameraRootController BuildCameraRig(GameObject root)
    {
        var cam = new GameObject("Main Camera", parent: root.transform);
        cam.AddComponent<Camera>().orthographic = false;
        return root.AddComponent<CameraRootController>();
    }

    /// <summary>The effect pools' owner.</summary>
    public static EffectManager BuildEffectManager(GameObject root) => root.AddComponent<EffectManager>();

    private static Template Simple(string name, Action<GameObject> add) => new(name, add);
}

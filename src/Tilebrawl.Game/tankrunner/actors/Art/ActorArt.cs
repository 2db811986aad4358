using System.Numerics;
using Tilebrawl.Platform.Engine;
using static Krellwick.ArtKit;

namespace Krellwick;

/// <summary>The three parts of a lead tank and where its moving nodes sit (local to the tank's root, +z forward).</summary>
public sealed record LeadTankModel(Mesh Chassis, Mesh Body, Mesh Turret, Material Material, Vector3 BodyOffset, Vector3 TurretPivot, Vector3 Muzzle);

/// <summary>A squad, enemy or boss tank: body and turret meshes and where its moving nodes sit (local, +z forward).</summary>
public sealed record TankModel(Mesh Body, Mesh Turret, Material Material, Vector3 TurretPivot, Vector3 Muzzle)
{
    /// <summary>
    /// The lower part of <see cref="Body"/> (running gear and lower hull), for a tank whose upper hull turns apart from
    /// its chassis (a boss): draw this on the root and <see cref="UpperBody"/> on a node at the root's origin.
    /// </summary>
    public Mesh? Chassis { get; init; }

    /// <summary>The upper hull: <see cref="Body"/> without <see cref="Chassis"/>.</summary>
    public Mesh? UpperBody { get; init; }
}

/// <summary>A tower: a base, one body segment (0.25 high, stacked), and a top with its turret.</summary>
public sealed record TowerModel(Mesh Base, Mesh Segment, Mesh Top, Mesh Turret, Material Material, float BaseHeight, Vector3 TurretPivot, Vector3 Muzzle);

/// <summary>
/// Models of the tank runner's actors, built in code and shared between instances (meshes and materials are made
/// once per kind). Local frame: +z forward, +y up, ground at y = 0.
/// <para>
/// Frames of the records: a tank's body (a lead tank's chassis) is drawn on the root; a lead tank's body on a node at
/// <see cref="LeadTankModel.BodyOffset"/>; a turret on a node at the turret pivot, its barrel along the node's +z.
/// Muzzles are given in the root frame with the turret facing +z. A tower's base is drawn on its root, segment i on
/// a node at (0, BaseHeight + 0.25 i, 0), the top on a node above the last segment, the turret on a node at
/// <see cref="TowerModel.TurretPivot"/> in the top's frame, its muzzle also in the top's frame.
/// </para>
/// Materials are white and the colours live in the vertices, so a flash is the renderer's emission (or tint), not
/// the material colour; renderers look as designed with a white tint (<see cref="NormalTint"/>).
/// </summary>
public static class ActorArt
{
    /// <summary>Kinds of lead tank model; a character names one.</summary>
    public const int LeadTankModels = 4;

    /// <summary>Obstacle variants per kind.</summary>
    public const int ObstacleVariants = 2;

    /// <summary>Height of one tower body segment.</summary>
    public const float TowerSegmentHeight = 0.25f;

    /// <summary>Height above a target's root where its squad tank rides.</summary>
    public const float TargetRideHeight = 1.5f;

    /// <summary>The tint under which the models show their own colours.</summary>
    public static readonly Color NormalTint = Color.white;

    private static readonly ArtCache<int, LeadTankModel> Leads = new(BuildLead);

    private static readonly ArtCache<PlayerTankType, TankModel> Squads = new(g => Tank(SquadLook(g), "PlayerTank_" + g));

    private static readonly ArtCache<EnemyTankType, TankModel> Enemies = new(k => Tank(EnemyLook(k), "EnemyTank_" + k));

    private static readonly ArtCache<BossType, TankModel> Bosses = new(k => Tank(BossLook(k), "Boss_" + k));

    private static readonly ArtCache<TowerType, TowerModel> Towers = new(TowerArt.Build);

    public static LeadTankModel LeadTank(int model) => Leads[Math.Clamp(model, 0, LeadTankModels - 1)];

    /// <summary>A squad tank; higher grades are bigger and finer.</summary>
    public static TankModel SquadTank(PlayerTankType grade) => Squads[grade];

    public static TankModel EnemyTank(EnemyTankType kind) => Enemies[kind];

    public static TankModel Boss(BossType kind) => Bosses[kind];

    public static TowerModel Tower(TowerType kind) => Towers[kind];

    /// <summary>Size of a squad tank of a grade relative to the lead tank's hull (grade 0 is 0.62, grade 15 about 1.1).</summary>
    public static float SquadTankScale(PlayerTankType grade) => 0.62f + 0.032f * (int)grade;

    /// <summary>Size of an enemy tank of a kind relative to the lead tank's hull.</summary>
    public static float EnemyTankScale(EnemyTankType kind) => 0.7f + 0.018f * (int)kind;

    /// <summary>Size of a boss relative to the lead tank's hull.</summary>
    public static float BossScale(BossType kind) => 1.9f + 0.1f * ((int)kind % 4) + 0.05f * ((int)kind / 4);

    /// <summary>A target stand: a squad tank rides 1.5 above the root.</summary>
    public static void BuildTarget(GameObject root, TargetType kind) => PickupArt.BuildTarget(root, kind);

    /// <summary>A coin, magnet or shield pick-up on the root's own renderer (its bounds are the pick-up box).</summary>
    public static void BuildItem(GameObject root, ItemType kind) => PickupArt.BuildItem(root, kind);

    /// <summary>A booster pad of a kind, on the root's own renderer.</summary>
    public static void BuildBooster(GameObject root, BoosterType kind) => PickupArt.BuildBooster(root, kind);

    /// <summary>The shield bubble around a lead tank: a transparent sphere on the root's own renderer.</summary>
    public static void BuildShieldBubble(GameObject root) => PickupArt.BuildShieldBubble(root);

    /// <summary>
    /// An obstacle of a kind and variant. The deadly parts carry box colliders (the caller sets their layer). Returns
    /// the moving node (the saw blade, which shuttles along local x and turns about local z; the spinner arm, turned
    /// about local y; the swinger's pendulum, pivoted at its top and swung about local z; the root for a spike) and the
    /// obstacle's footprint size.
    /// The saw blade's node sits under a rail node at the blade's centre height, so its local (0, 0, 0) is the middle
    /// of the rail; the swinger's node sits at the top of its frame with the pendulum hanging down its −y.
    /// The colliders are on the moving node (the root for a spike) and, where a part needs a box of its own, on that
    /// node's children: set the layer on all of them.
    /// </summary>
    public static (Transform moving, Vector3 size) BuildObstacle(GameObject root, ObstacleType kind, int variant) =>
        ObstacleArt.Build(root, kind, Math.Clamp(variant, 0, ObstacleVariants - 1));

    private static TankModel Tank(TankLook look, string name)
    {
        var parts = TankKit.Build(look, name);
        return new TankModel(parts.Whole, parts.Turret, Lit(name), parts.TurretPivot, parts.Muzzle) { Chassis = parts.Chassis, UpperBody = parts.Body };
    }

    private static LeadTankModel BuildLead(int model)
    {
        var look = LeadLook(model);
        var parts = TankKit.Build(look, "LeadTank_" + model);
        // Each lead tank has a material of its own: the lead tank's damage flash may recolour it.
        return new LeadTankModel(parts.Chassis, parts.Body, parts.Turret, new Material(Color.white), Vector3.Zero, parts.TurretPivot, parts.Muzzle);
    }

    internal static TankLook LeadLook(int model) => model switch
    {
        // Classic: bright blue and white, a long gun with a muzzle brake and a flag aerial.
        0 => new TankLook
        {
            Scale = 1.1f,
            Paint = Hex(0x2f6fd6),
            Trim = Hex(0xeef3fa),
            Dark = Hex(0x2c2f38),
            Metal = Hex(0x7a808a),
            Accent = Hex(0xffe066),
            Turret = TurretKind.Box,
            BarrelLength = 0.85f,
            MuzzleBrake = true,
            Antenna = true,
            Stars = 1,
            StarColor = Hex(0xffffff),
        },
        // Scout: orange, low and long, a small dome and a very long thin gun, a rear wing.
        1 => new TankLook
        {
            Scale = 1.1f,
            Width = 1.1f,
            Length = 1.75f,
            HullHeight = 0.22f,
            Paint = Hex(0xf07a1c),
            Trim = Hex(0x2b2b31),
            Dark = Hex(0x2b2b31),
            Metal = Hex(0x50545c),
            Accent = Hex(0xfff2a8),
            Turret = TurretKind.Dome,
            TurretSize = 0.5f,
            BarrelLength = 1.05f,
            BarrelRadius = 0.045f,
            Spoiler = true,
            Glow = true,
        },
        // Heavy: wide green camouflage, a big turret with twin guns and side skirts.
        2 => new TankLook
        {
            Scale = 1.1f,
            Width = 1.35f,
            Length = 1.7f,
            HullHeight = 0.32f,
            Paint = Hex(0x4b8a3a),
            Trim = Hex(0xd8c99a),
            Dark = Hex(0x2f3128),
            Metal = Hex(0x5e625a),
            Accent = Hex(0xffd54a),
            Turret = TurretKind.Box,
            TurretSize = 0.7f,
            Barrels = 2,
            BarrelLength = 0.8f,
            BarrelRadius = 0.065f,
            MuzzleBrake = true,
            Skirts = true,
            Camo = true,
            Exhausts = true,
        },
        // Tech: white and purple hover tank with a rail gun and glowing lines.
        _ => new TankLook
        {
            Scale = 1.1f,
            Width = 1.25f,
            Length = 1.7f,
            HullHeight = 0.26f,
            Hull = HullKind.Hover,
            Paint = Hex(0xe9ecf3),
            Trim = Hex(0x7a3cc8),
            Dark = Hex(0x3a3550),
            Metal = Hex(0x8d7ad6),
            Accent = Hex(0x52e5ff),
            Turret = TurretKind.Wedge,
            TurretSize = 0.6f,
            BarrelLength = 0.95f,
            BarrelRadius = 0.055f,
            Glow = true,
            Visor = true,
            Spoiler = true,
        },
    };

    /// <summary>
    /// Squad grades in four tiers of four: the tier sets the finish (olive, blue, steel and gold, gold and violet)
    /// and the silhouette; the rank within the tier is the count of stars on the turret; size rises every grade.
    /// </summary>
    internal static TankLook SquadLook(PlayerTankType grade)
    {
        var g = (int)grade;
        var tier = g / 4;
        var rank = g % 4;
        var look = new TankLook
        {
            Scale = SquadTankScale(grade),
            Stars = rank + 1,
            BarrelLength = 0.62f + rank * 0.05f + tier * 0.06f,
            Antenna = rank >= 2,
        };
        return tier switch
        {
            0 => look with
            {
                Paint = Hex(0x5f7a34),
                Trim = Hex(0xc9b98a),
                Dark = Hex(0x35372f),
                Metal = Hex(0x65695f),
                StarColor = Hex(0xd88b3a),
                Turret = TurretKind.Box,
                Exhausts = rank >= 3,
            },
            1 => look with
            {
                Paint = Hex(0x3e78c4),
                Trim = Hex(0xeef3f8),
                Dark = Hex(0x2d3340),
                Metal = Hex(0x6f7785),
                StarColor = Hex(0xe8ecf2),
                Turret = TurretKind.Round,
                MuzzleBrake = true,
                Skirts = true,
                Exhausts = rank >= 2,
            },
            2 => look with
            {
                Paint = Hex(0x8a929c),
                Trim = Hex(0xe3b53e),
                Dark = Hex(0x33363d),
                Metal = Hex(0x5c6069),
                StarColor = Hex(0xf4c542),
                Turret = TurretKind.Dome,
                Barrels = 2,
                MuzzleBrake = true,
                Skirts = true,
                Exhausts = true,
                Rockets = rank >= 2,
            },
            _ => look with
            {
                Paint = Hex(0xb8862a),
                Trim = Hex(0x5a2f8e),
                Dark = Hex(0x2a2238),
                Metal = Hex(0x4c3f66),
                Accent = Hex(0x5ef0ff),
                StarColor = Hex(0xffffff),
                Turret = TurretKind.Wedge,
                Barrels = rank >= 2 ? 3 : 2,
                MuzzleBrake = true,
                Skirts = true,
                Glow = true,
                Crown = true,
                Spoiler = rank >= 1,
                Rockets = rank >= 3,
            },
        };
    }

    /// <summary>Enemy tanks in four families (raiders, armoured cars, spiked tanks, hover tanks), all in the enemy's reds and blacks.</summary>
    internal static TankLook EnemyLook(EnemyTankType kind)
    {
        var k = (int)kind;
        var family = k / 4;
        var v = k % 4;
        var look = new TankLook { Scale = EnemyTankScale(kind), BarrelLength = 0.6f + v * 0.05f };
        return family switch
        {
            0 => look with
            {
                Paint = v % 2 == 0 ? Hex(0x9b2c25) : Hex(0x7a2620),
                Trim = Hex(0xf0c419),
                Dark = Hex(0x252427),
                Metal = Hex(0x4a4a4f),
                Accent = Hex(0xff5a3a),
                Turret = TurretKind.Box,
                Barrels = v >= 2 ? 2 : 1,
                Spikes = v is 1 or 3,
                Skirts = v == 3,
                Visor = true,
            },
            1 => look with
            {
                Hull = HullKind.Wheeled,
                Width = 1.15f,
                Length = 1.65f,
                HullHeight = 0.24f,
                Paint = v % 2 == 0 ? Hex(0x3f4148) : Hex(0x54473a),
                Trim = Hex(0xd23a2b),
                Dark = Hex(0x1f1f22),
                Metal = Hex(0x55575e),
                Accent = Hex(0xff4a3a),
                Turret = TurretKind.Wedge,
                TurretSize = 0.5f,
                Barrels = 2,
                BarrelRadius = 0.035f,
                BarrelLength = 0.55f + v * 0.05f,
                Ram = v >= 1,
                Rockets = v >= 2,
                Visor = true,
            },
            2 => look with
            {
                Paint = Hex(0x222227),
                Trim = v % 2 == 0 ? Hex(0xc21f2d) : Hex(0xe8661e),
                Dark = Hex(0x141416),
                Metal = Hex(0x5a5a62),
                Accent = Hex(0xff2a2a),
                Turret = TurretKind.Dome,
                Crown = true,
                Spikes = true,
                Visor = true,
                Barrels = v >= 2 ? 2 : 1,
                Skull = v >= 1,
                Exhausts = v == 3,
            },
            _ => look with
            {
                Hull = HullKind.Hover,
                Width = 1.2f,
                HullHeight = 0.24f,
                Paint = v % 2 == 0 ? Hex(0x6d2152) : Hex(0x4a2366),
                Trim = Hex(0xff5ca8),
                Dark = Hex(0x22182a),
                Metal = Hex(0x8a3b7a),
                Accent = Hex(0xff5ca8),
                Turret = TurretKind.Round,
                TurretSize = 0.52f,
                BarrelRadius = 0.04f,
                BarrelLength = 0.8f + v * 0.05f,
                Glow = true,
                Visor = true,
                Barrels = v == 3 ? 2 : 1,
                Spoiler = v >= 2,
            },
        };
    }

    /// <summary>Bosses: four families of big tanks, each with heavy guns, spikes or rams and a badge.</summary>
    internal static TankLook BossLook(BossType kind)
    {
        var k = (int)kind;
        var family = k / 4;
        var v = k % 4;
        var look = new TankLook { Scale = BossScale(kind), Crown = true, Visor = true, MuzzleBrake = true };
        return family switch
        {
            0 => look with
            {
                Width = 1.35f,
                Length = 1.8f,
                HullHeight = 0.32f,
                Paint = v % 2 == 0 ? Hex(0x3b3f4a) : Hex(0x4a2f2f),
                Trim = Hex(0xd8302a),
                Dark = Hex(0x1b1b1f),
                Metal = Hex(0x55565e),
                Accent = Hex(0xff3a2a),
                Turret = TurretKind.Box,
                TurretSize = 0.66f,
                Barrels = 2,
                BarrelRadius = 0.07f,
                Skull = true,
                Skirts = true,
                Sponsons = true,
                Cupola = v >= 1,
                Spikes = v >= 2,
                Rockets = v == 3,
            },
            1 => look with
            {
                Width = 1.45f,
                Length = 1.75f,
                HullHeight = 0.34f,
                Paint = v % 2 == 0 ? Hex(0x3a3f2a) : Hex(0x2e2e33),
                Trim = Hex(0xf08a1c),
                Dark = Hex(0x17171a),
                Metal = Hex(0x4b4d52),
                Accent = Hex(0xffb020),
                Turret = TurretKind.Box,
                TurretSize = 0.72f,
                Barrels = 3,
                BarrelRadius = 0.06f,
                Rockets = true,
                Skirts = true,
                Stacks = true,
                Cupola = true,
                Skull = v >= 2,
                Sponsons = v == 3,
            },
            2 => look with
            {
                Width = 1.4f,
                Length = 1.85f,
                HullHeight = 0.3f,
                Paint = v % 2 == 0 ? Hex(0xa04a1c) : Hex(0x8a3a16),
                Trim = Hex(0x1e1e22),
                Dark = Hex(0x1e1e22),
                Metal = Hex(0x6b6d72),
                Accent = Hex(0xffd21c),
                Turret = TurretKind.Dome,
                TurretSize = 0.62f,
                Barrels = v >= 2 ? 2 : 1,
                BarrelRadius = 0.08f,
                Ram = true,
                Spikes = true,
                Skull = true,
                Horns = true,
                Stacks = v >= 1,
                Cupola = v == 3,
            },
            _ => look with
            {
                Hull = HullKind.Hover,
                Width = 1.4f,
                Length = 1.8f,
                HullHeight = 0.3f,
                Paint = v % 2 == 0 ? Hex(0x3a1d5c) : Hex(0x241d3f),
                Trim = Hex(0x7dff5a),
                Dark = Hex(0x150f22),
                Metal = Hex(0x5b3f8a),
                Accent = Hex(0x7dff5a),
                Turret = TurretKind.Wedge,
                TurretSize = 0.66f,
                Barrels = v >= 2 ? 2 : 1,
                BarrelRadius = 0.075f,
                BarrelLength = 0.95f,
                Glow = true,
                Spoiler = true,
                Core = true,
                Horns = v >= 1,
                Sponsons = v >= 2,
                Rockets = v == 3,
            },
        };
    }
}

using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The last piece of every level's track: a single scene object, inactive until the level controller places it after
/// the last straight platform. Its origin is the middle of its entry edge, its forward the track direction. The lead
/// tank stops at <see cref="PlayerPos"/> and hands over its squad; the squad's slots lie ahead of that point.
/// </summary>
public sealed partial class FinishPlatformController : MonoBehaviour
{
    /// <summary>Anchor where the lead tank stops.</summary>
    public Transform? playerTrans;

    /// <summary>Slots of the squad grid, in filling order.</summary>
    public Transform[] tankPosTrans = Array.Empty<Transform>();

    /// <summary>Decoration groups, one per theme, each named after the theme's text; their wall-pair markers are children.</summary>
    public Transform[] platformTrans = Array.Empty<Transform>();

    public int enemyTankLayerMask = Layers.Mask(Layers.EnemyTank);

    public int playerTankLayerMask = Layers.Mask(Layers.PlayerTank);

    /// <summary>The squad tanks on the platform.</summary>
    public readonly List<PlayerTankController> listActiveTank = new();

    private EnemyConfiguration? enemyConfig;
    private BossConfiguration? bossConfig;
    private int totalEnemy;
    private int destroyedEnemy;
    private int destroyedBoss;
    private bool isSetupTanks;

    public Vector3 PlayerPos => (playerTrans ?? transform).position;

    /// <summary>Where attackers stop: 15 units along the platform.</summary>
    public Vector3 StopPos => transform.position + transform.forward * 15f;

    /// <summary>Enemy groups of this level, drawn when the platform was placed.</summary>
    public int TotalEnemy => totalEnemy;

    public EnemyConfiguration? EnemyConfig => enemyConfig;

    public BossConfiguration? BossConfig => bossConfig;

    /// <summary>The squad is lined up and the battle may run.</summary>
    public bool IsSetupTanks => isSetupTanks;

    /// <summary>Played when the level is completed.</summary>
    public ParticleSystem[] confettiEffects = Array.Empty<ParticleSystem>();

    /// <summary>Stores the level's enemies, draws the number of groups, starts their arrival and puts up the theme's decoration and walls.</summary>
    public void SetupEnemies(EnemyConfiguration? config)
    {
        destroyedEnemy = 0;
        enemyConfig = config;
        totalEnemy = config is null ? 0 : Rand.Range(config.MinEnemyAmount, config.MaxEnemyAmount);
        if (gameObject.activeInHierarchy)
        {
            StartCoroutine(CREnemies());
        }
        SetupDecoration();
    }

    /// <summary>Stores the level's bosses and starts their arrival once every enemy group is gone.</summary>
    public void SetupBosses(BossConfiguration? config)
    {
        destroyedBoss = 0;
        bossConfig = config;
        if (config is not null && gameObject.activeInHierarchy)
        {
            StartCoroutine(CRBosses());
        }
    }

    /// <summary>An enemy group was wiped out; the last one completes a level without bosses.</summary>
    public void OnEnemyDestroyed()
    {
        destroyedEnemy++;
        if (destroyedEnemy == totalEnemy && bossConfig is null)
        {
            Complete();
        }
    }

    /// <summary>A boss was destroyed; the last one completes the level.</summary>
    public void OnBossDestroyed()
    {
        destroyedBoss++;
        if (bossConfig is not null && destroyedBoss >= bossConfig.ListBossTypeConfiguration.Count)
        {
            Complete();
        }
    }

    public int DestroyedEnemy => destroyedEnemy;

    public int DestroyedBoss => destroyedBoss;

    /// <summary>True when no squad tank on the platform is active (also when none came).</summary>
    public bool AreAllPlayerTanksDestroyed()
    {
        foreach (var tank in listActiveTank)
        {
            if (!tank.isDestroyed && tank.gameObject.activeInHierarchy)
            {
                return false;
            }
        }
        return true;
    }

    private void SetupDecoration()
    {
        var theme = IngameManager.PlatformType.ToString();
        var halfWidth = (IngameManager.Instance?.PlatformSize.X ?? TrackArt.PlatformWidth) / 2;
        var f = transform.forward;
        var rt = transform.right;
        var pool = PoolManager.Instance;
        foreach (var group in platformTrans)
        {
            if (group.name != theme)
            {
                group.gameObject.SetActive(false);
                continue;
            }
            group.gameObject.SetActive(true);
            if (pool is null)
            {
                continue;
            }
            foreach (var marker in group.Children)
            {
                if (!marker.name.StartsWith(FinishPlatformBuilder.WallPairPrefix, StringComparison.Ordinal))
                {
                    continue;
                }
                var left = pool.GetWallController(WallType.LEFT_WALL);
                left.transform.forward = f;
                left.transform.position = marker.position - rt * halfWidth;
                left.gameObject.SetActive(true);
                var right = pool.GetWallController(WallType.RIGHT_WALL);
                right.transform.forward = f;
                right.transform.position = marker.position + rt * halfWidth;
                right.gameObject.SetActive(true);
            }
        }
    }
}

/// <summary>Builds the level's finish platform: floor, stop anchor, squad slots, finish trigger and theme decorations.</summary>
public static class FinishPlatformBuilder
{
    /// <summary>Names of the children of a theme group that mark a wall pair; the group's other children are decoration.</summary>
    public const string WallPairPrefix = "WallPair";

    /// <summary>Distance from the entry edge to where the lead tank stops.</summary>
    public const float StopDistance = 4f;

    public const int SlotColumns = 6;
    public const int SlotRows = 5;

    public static FinishPlatformController Build(GameObject root)
    {
        TrackArt.BuildFinish(root);
        var finish = root.AddComponent<FinishPlatformController>();

        var player = new GameObject("PlayerPos", parent: root.transform);
        player.transform.localPosition = new Vector3(0, 0, StopDistance);
        finish.playerTrans = player.transform;

        // Rows ahead of the lead tank, 1.5 apart; in each row the columns fill from the middle outwards.
        var slots = new List<Transform>();
        var columns = new[] { -1f, 1f, -3f, 3f, -5f, 5f };
        for (var row = 0; row < SlotRows; row++)
        {
            for (var col = 0; col < SlotColumns; col++)
            {
                var slot = new GameObject($"TankPos{slots.Count}", parent: root.transform);
                slot.transform.localPosition = new Vector3(columns[col], 0, StopDistance + 2.5f + row * 1.5f);
                slots.Add(slot.transform);
            }
        }
        finish.tankPosTrans = slots.ToArray();

        // The lead tank's finish test hits this box at the entry, across the whole width; it disables it once hit.
        var trigger = new GameObject("FinishTrigger", parent: root.transform) { layer = Layers.Finish };
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 1f, 1f);
        box.size = new Vector3(TrackArt.PlatformWidth, 2f, 2f);

        var groups = new List<Transform>();
        foreach (var theme in Enum.GetValues<PlatformType>())
        {
            var group = new GameObject(theme.ToString(), parent: root.transform);
            var decoration = new GameObject("Decoration", parent: group.transform);
            TrackArt.BuildFinishDecoration(decoration, theme);
            for (var k = 0; k * TrackArt.PlatformLength < TrackArt.FinishLength; k++)
            {
                var marker = new GameObject(WallPairPrefix + k, parent: group.transform);
                marker.transform.localPosition = new Vector3(0, 0, TrackArt.PlatformLength / 2 + k * TrackArt.PlatformLength);
            }
            group.SetActive(false);
            groups.Add(group.transform);
        }
        finish.platformTrans = groups.ToArray();

        // Two bursts of paper either side of the slots, shot up and drifting down.
        var confetti = new List<ParticleSystem>();
        foreach (var side in new[] { -1f, 1f })
        {
            var node = new GameObject("Confetti", parent: root.transform);
            node.transform.localPosition = new Vector3(side * 4f, 0.5f, StopDistance + 6f);
            var ps = node.AddComponent<ParticleSystem>();
            ps.shape = ParticleShape.Hemisphere;
            ps.burstCount = 60;
            ps.speed = new Vector2(5f, 9f);
            ps.lifetime = new Vector2(1.5f, 2.5f);
            ps.size = new Vector2(0.12f, 0.2f);
            ps.endSizeFactor = 1f;
            ps.gravity = -6f;
            ps.drag = 0.6f;
            ps.startColor = new Color(1f, 0.85f, 0.2f, 1f);
            ps.endColor = new Color(0.3f, 0.7f, 1f, 0.6f);
            confetti.Add(ps);
        }
        finish.confettiEffects = confetti.ToArray();
        return finish;
    }
}

using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// One straight platform: fills itself from its params, builds its side walls, and once the lead tank has left it
/// 30 units behind asks for the next platform and recycles itself. Everything placed on it is a separate pooled
/// object, not its child. C below is its position, f its forward and r its right axis, all in world space.
/// </summary>
public sealed partial class PlatformController : MonoBehaviour
{
    internal const float RecycleDistance = 30f;

    /// <summary>
    /// Platforms the start of a level has to build so that the lead tank is still on the track when the first one
    /// recycles and asks for the next: the track must reach past the recycle distance by a whole platform. Fewer, and
    /// the lead drives off the end of the track before the rest of it (or the finish platform) is placed.
    /// </summary>
    public static int MinimumStartPlatforms(float platformLength) =>
        platformLength <= 0 ? 1 : (int)MathF.Ceiling((RecycleDistance + platformLength) / platformLength) + 1;

    // Sort keys of this platform's shuffles; made anew at every set-up. Seeded from the engine's source, so ten
    // platforms built in one frame get ten layouts and a seed replays the level.
    private System.Random systemRandom = new(0);

    public PlatformType PlatformType { get; set; }

    public void OnSetup(PlatformParams platformParams)
    {
        if (platformParams.IsEmptyPlatform)
        {
            return;
        }
        systemRandom = new System.Random(Rand.Range(0, int.MaxValue));
        var c = transform.position;
        var f = transform.forward;
        var anchors = Shuffle(new[] { c + 2 * f, c + 6 * f, c - 2 * f, c - 6 * f }, 4);
        var ingame = IngameManager.Instance;
        // The platform's booster, if any, goes with the targets (0) or with the towers (1).
        var boosterWith = Rand.Range(0, 2);
        CreateTargets(anchors[0], platformParams.TargetFrequency, platformParams.TargetConfig, boosterWith == 0 ? ingame?.GetBoosterConfiguration() : null);
        CreateTowers(anchors[1], platformParams.TowerAmount, boosterWith == 1 ? ingame?.GetBoosterConfiguration() : null);
        CreateObstacles(anchors[2], platformParams.ObstacleAmount);
        var u1 = Rand.value;
        var u2 = Rand.value;
        CreateItems(anchors[3], platformParams.CoinItemAmount, u1 < platformParams.MagnetItemFrequency, u2 < platformParams.ShieldItemFrequency);
    }

    /// <summary>Side walls by code: −1 a corner wall, 1 a straight wall, anything else none.</summary>
    public void CreateWalls(int leftWallIndex, int rightWallIndex)
    {
        var pool = PoolManager.Instance;
        if (pool is null)
        {
            return;
        }
        var halfWidth = (IngameManager.Instance?.PlatformSize.X ?? TrackArt.PlatformWidth) / 2;
        var c = transform.position;
        var f = transform.forward;
        var r = transform.right;
        PlaceWall(pool, leftWallIndex, WallType.LEFT_CORNER_WALL, WallType.LEFT_WALL, c - r * halfWidth, f);
        PlaceWall(pool, rightWallIndex, WallType.RIGHT_CORNER_WALL, WallType.RIGHT_WALL, c + r * halfWidth, f);
    }

    private static void PlaceWall(PoolManager pool, int code, WallType cornerWall, WallType straightWall, Vector3 at, Vector3 facing)
    {
        if (code is not (-1 or 1))
        {
            return;
        }
        var wall = pool.GetWallController(code == -1 ? cornerWall : straightWall);
        wall.transform.forward = facing;
        wall.transform.position = at;
        wall.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        var lead = TrackPiece.Lead(this);
        if (lead is null || lead.PlayerState != PlayerState.Player_Living)
        {
            return;
        }
        if (TrackPiece.IsPassed(transform, lead.transform.position, RecycleDistance))
        {
            IngameManager.Instance?.CreateNextPlatform();
            gameObject.SetActive(false);
        }
    }

    private void CreateTargets(Vector3 p, float frequency, TargetConfiguration? targetConfig, BoosterConfiguration? boosterConfig)
    {
        var pool = PoolManager.Instance;
        var candidates = TargetCandidates(p, transform.forward, transform.right);
        var placeTarget = Rand.value <= frequency;
        var kept = Shuffle(candidates, (placeTarget ? 1 : 0) + (boosterConfig is not null ? 1 : 0));
        if (pool is null || kept.Length == 0)
        {
            return;
        }
        var f = transform.forward;
        if (placeTarget && targetConfig is not null)
        {
            var target = pool.GetTargetController(targetConfig.TargetType);
            target.transform.position = kept[0];
            target.gameObject.SetActive(true);
            target.transform.forward = f;
            var health = Rand.Range(targetConfig.MinTargetHealth, targetConfig.MaxTargetHealth);
            target.OnSetup(health, targetConfig.PlayerTankType);
        }
        if (boosterConfig is not null)
        {
            PlaceBooster(pool, boosterConfig, kept[^1], f);
        }
    }

    private void CreateTowers(Vector3 p, int amount, BoosterConfiguration? boosterConfig)
    {
        var pool = PoolManager.Instance;
        var candidates = TargetCandidates(p, transform.forward, transform.right);
        var kept = Shuffle(candidates, Math.Max(0, amount) + (boosterConfig is not null ? 1 : 0));
        if (pool is null || kept.Length == 0)
        {
            return;
        }
        var f = transform.forward;
        var ingame = IngameManager.Instance;
        for (var index = 0; index < amount && index < kept.Length; index++)
        {
            var config = ingame?.GetTowerConfiguration() ?? new TowerConfiguration();
            var tower = pool.GetTowerController(config.TowerType);
            tower.transform.position = kept[index];
            tower.transform.forward = f;
            tower.gameObject.SetActive(true);
            tower.OnSetup();
        }
        if (boosterConfig is not null)
        {
            PlaceBooster(pool, boosterConfig, kept[^1], f);
        }
    }

    private static void PlaceBooster(PoolManager pool, BoosterConfiguration config, Vector3 at, Vector3 facing)
    {
        var booster = pool.GetBoosterController(config.BoosterType);
        booster.transform.position = at;
        booster.transform.forward = facing;
        booster.gameObject.SetActive(true);
        booster.OnSetup(Rand.Range(config.MinBoostUpAmount, config.MaxBoostUpAmount));
    }

    private void CreateObstacles(Vector3 p, int amount)
    {
        var pool = PoolManager.Instance;
        var f = transform.forward;
        var kept = Shuffle(ObstacleCandidates(p, f), Math.Min(3, Math.Max(0, amount)));
        if (pool is null)
        {
            return;
        }
        var ingame = IngameManager.Instance;
        foreach (var point in kept)
        {
            var config = ingame?.GetObstacleConfiguration() ?? new ObstacleConfiguration();
            var obstacle = pool.GetObstacleController(config.ObstacleType);
            obstacle.transform.position = point;
            obstacle.transform.forward = f;
            obstacle.gameObject.SetActive(true);
            obstacle.OnSetup();
        }
    }

    private void CreateItems(Vector3 p, int coinAmount, bool createMagnet, bool createShield)
    {
        var pool = PoolManager.Instance;
        var kept = Shuffle(ItemCandidates(p, transform.forward, transform.right), Math.Max(0, coinAmount) + (createMagnet ? 1 : 0) + (createShield ? 1 : 0));
        if (pool is null)
        {
            return;
        }
        var magnetPlaced = false;
        var shieldPlaced = false;
        foreach (var point in kept)
        {
            ItemType type;
            if (createMagnet && !magnetPlaced)
            {
                type = ItemType.MAGNET_ITEM;
                magnetPlaced = true;
            }
            else if (createShield && !shieldPlaced)
            {
                type = ItemType.SHIELD_ITEM;
                shieldPlaced = true;
            }
            else
            {
                type = ItemType.COIN_ITEM;
            }
            // Items keep the rotation they have: they spin on their own.
            var item = pool.GetItemController(type);
            item.transform.position = point;
            item.gameObject.SetActive(true);
            item.OnSetup();
        }
    }

    /// <summary>
    /// The first <paramref name="count"/> points (all when fewer) after sorting by a random non-negative key each;
    /// the sort is stable, so equal keys keep the candidates' order.
    /// </summary>
    private Vector3[] Shuffle(Vector3[] points, int count)
    {
        var keys = new int[points.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = systemRandom.Next();
        }
        return ShuffleByKeys(points, keys, count);
    }

    /// <summary>The points sorted by their keys (stable), the first <paramref name="count"/> of them.</summary>
    public static Vector3[] ShuffleByKeys(Vector3[] points, int[] keys, int count)
    {
        var order = Enumerable.Range(0, points.Length).OrderBy(i => keys[i]).Take(Math.Max(0, count));
        return order.Select(i => points[i]).ToArray();
    }

    /// <summary>Targets, towers and boosters: two rows 2 units apart at lateral offsets ±1, ±3, ±5, ±7 (16 points).</summary>
    public static Vector3[] TargetCandidates(Vector3 p, Vector3 f, Vector3 r)
    {
        var points = new Vector3[16];
        var n = 0;
        for (var i = 1; i <= 7; i += 2)
        {
            points[n++] = p + f + i * r;
            points[n++] = p + f - i * r;
            points[n++] = p - f + i * r;
            points[n++] = p - f - i * r;
        }
        return points;
    }

    /// <summary>Obstacles: the anchor and 1.25 units before and behind it.</summary>
    public static Vector3[] ObstacleCandidates(Vector3 p, Vector3 f) => new[] { p, p + 1.25f * f, p - 1.25f * f };

    /// <summary>Items: three rows 1.5 units apart, eleven columns 1.5 units apart (33 points), centre column first.</summary>
    public static Vector3[] ItemCandidates(Vector3 p, Vector3 f, Vector3 r)
    {
        var points = new Vector3[33];
        var n = 0;
        points[n++] = p;
        points[n++] = p + 1.5f * f;
        points[n++] = p - 1.5f * f;
        for (var i = 1; i <= 5; i++)
        {
            var side = 1.5f * i * r;
            points[n++] = p + side;
            points[n++] = p - side;
            points[n++] = p + 1.5f * f + side;
            points[n++] = p + 1.5f * f - side;
            points[n++] = p - 1.5f * f + side;
            points[n++] = p - 1.5f * f - side;
        }
        return points;
    }
}

/// <summary>What the track pieces share: the lead tank they watch and their recycling test.</summary>
internal static class TrackPiece
{
    /// <summary>The lead tank of this piece's own game; one left over from another engine (an earlier run) is none.</summary>
    public static PlayerController? Lead(Component self)
    {
        var lead = PlayerController.Instance;
        return lead is not null && !lead.isDestroyed && lead.gameObject.engine == self.gameObject.engine ? lead : null;
    }

    /// <summary>The lead tank is ahead of the piece (along its forward) and farther than <paramref name="distance"/> from it.</summary>
    public static bool IsPassed(Transform piece, Vector3 leadPosition, float distance)
    {
        var d = leadPosition - piece.position;
        return Vector3.Dot(d, piece.forward) > 0 && d.Length() > distance;
    }
}

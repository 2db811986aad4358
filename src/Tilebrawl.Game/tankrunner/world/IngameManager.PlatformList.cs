namespace Krellwick;

public sealed partial class IngameManager
{
    /// <summary>Per-path draws that come up empty in a row before the list gives up; see <see cref="DrawPlatformList"/>.</summary>
    private const int EmptyPathDrawLimit = 1000;

    /// <summary>
    /// Draws the straight platforms of a level, in track order. <paramref name="drawInt"/> gives an integer in
    /// [min, max) (min when the range is empty); <paramref name="pickTarget"/> chooses each platform's target record.
    /// The draws come in a fixed order, so a seeded source gives the same list every time:
    /// the total, then per path its length, then per platform its coins, target, towers and obstacles.
    /// The flags are taken after the platform is counted off: a path ends in a corner only when at least two
    /// platforms follow it, so the level's last path runs straight into the finish.
    /// </summary>
    public static List<PlatformParams> DrawPlatformList(LevelConfiguration config, Func<int, int, int> drawInt, Func<TargetConfiguration?> pickTarget, Action<string> error)
    {
        var list = new List<PlatformParams>();
        var remaining = drawInt(config.MinTotalPlatformAmount, config.MaxTotalPlatformAmount);
        var emptyDraws = 0;
        while (remaining > 0)
        {
            var pathLength = Math.Min(drawInt(config.MinPlatformAmountPerPath, config.MaxPlatformAmountPerPath), remaining);
            if (pathLength <= 0)
            {
                // Data whose path length can never reach 1 would loop here for ever; end the level's track instead.
                if (++emptyDraws >= EmptyPathDrawLimit)
                {
                    error($"level configuration [{config.MinLevel}, {config.MaxLevel}): the path length range [{config.MinPlatformAmountPerPath}, {config.MaxPlatformAmountPerPath}) gives no platform; the track ends after {list.Count}");
                    break;
                }
                continue;
            }
            emptyDraws = 0;
            for (var j = 0; j < pathLength; j++)
            {
                var p = new PlatformParams { IsEmptyPlatform = list.Count == 0 };
                p.CoinItemAmount = drawInt(config.MinCoinItemAmount, config.MaxCoinItemAmount);
                p.MagnetItemFrequency = config.MagnetItemFrequency;
                p.ShieldItemFrequency = config.ShieldItemFrequency;
                p.TargetFrequency = config.TargetFrequency;
                p.TargetConfig = pickTarget();
                p.TowerAmount = drawInt(config.MinTowerAmount, config.MaxTowerAmount);
                p.ObstacleAmount = drawInt(config.MinObstacleAmount, config.MaxObstacleAmount);
                remaining--;
                p.IsFirstPlatformOfPath = j == 0 && list.Count > 0 && remaining > 0;
                p.IsLastPlatformOfPath = j == pathLength - 1 && remaining > 1;
                list.Add(p);
            }
        }
        return list;
    }
}

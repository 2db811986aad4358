using Tilebrawl.Platform.Engine;

namespace Krellwick;

public sealed partial class IngameManager
{
    private readonly HashSet<string> reportedEmptyLists = new();

    /// <summary>
    /// The weighted pick: walks the records in order and returns the first whose weight is above what is left of
    /// <paramref name="r"/>, taking each passed weight off; the first record when the walk ends (r at or beyond the sum).
    /// </summary>
    public static T? WeightedPick<T>(IReadOnlyList<T> records, Func<T, float> weight, float r) where T : class
    {
        if (records.Count == 0)
        {
            return null;
        }
        foreach (var record in records)
        {
            var w = weight(record);
            if (r < w)
            {
                return record;
            }
            r -= w;
        }
        return records[0];
    }

    /// <summary>A real drawn from [0, sum of the weights], then the weighted pick.</summary>
    private static T? DrawWeighted<T>(IReadOnlyList<T> records, Func<T, float> weight) where T : class
    {
        var sum = 0f;
        foreach (var record in records)
        {
            sum += weight(record);
        }
        return WeightedPick(records, weight, Rand.Range(0f, sum));
    }

    public TargetConfiguration GetTargetConfiguration() =>
        DrawWeighted(currentLevelConfigs?.ListTargetConfiguration ?? new(), t => t.Frequency) ?? EmptyList<TargetConfiguration>("listTargetConfiguration");

    public TowerConfiguration GetTowerConfiguration() =>
        DrawWeighted(currentLevelConfigs?.ListTowerConfiguration ?? new(), t => t.Frequency) ?? EmptyList<TowerConfiguration>("listTowerConfiguration");

    public ObstacleConfiguration GetObstacleConfiguration() =>
        DrawWeighted(currentLevelConfigs?.ListObstacleConfiguration ?? new(), t => t.Frequency) ?? EmptyList<ObstacleConfiguration>("listObstacleConfiguration");

    /// <summary>None when the booster chance fails, else the weighted pick of the booster kind.</summary>
    public BoosterConfiguration? GetBoosterConfiguration()
    {
        var config = currentLevelConfigs;
        if (config is null || Rand.value > config.BoosterFrequency)
        {
            return null;
        }
        var pick = DrawWeighted(config.ListBoosterConfiguration, b => b.Frequency);
        if (pick is null)
        {
            // A booster is optional: an empty list places none.
            EmptyList<BoosterConfiguration>("listBoosterConfiguration");
        }
        return pick;
    }

    /// <summary>
    /// The level data left a list that the level needs empty: report it once and go on with a default record, so
    /// the track is still built.
    /// </summary>
    private T EmptyList<T>(string list) where T : new()
    {
        if (reportedEmptyLists.Add(list))
        {
            engine.Log.Write(LogLevel.Error, $"IngameManager: level {CurrentLevel} has an empty {list}; default records are used");
        }
        return new T();
    }
}

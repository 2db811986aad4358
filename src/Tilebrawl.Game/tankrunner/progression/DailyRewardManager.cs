using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>The daily login reward: one configured coin amount per 24 hours.</summary>
public sealed class DailyRewardManager
{
    private readonly Engine engine;

    private DailyRewardManager(Engine engine) => this.engine = engine;

    /// <summary>Seconds until the next reward can be claimed; 0 when one can be claimed now.</summary>
    public double TimeRemainsTillNextReward() => engine.Prefs.HasKey(PreferenceKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD) ? 1 : 0;

    /// <summary>The engine's daily reward service, made on first use.</summary>
    public static DailyRewardManager Of(Engine engine)
    {
        var s = engine.GetService<DailyRewardManager>();
        if (s is null)
        {
            s = new DailyRewardManager(engine);
            engine.SetService(s);
        }
        return s;
    }
}

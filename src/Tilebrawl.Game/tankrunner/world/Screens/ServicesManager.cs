using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The tank runner's service holder, one for the whole run: the first one made wins and survives scene loads, a copy
/// made by a later scene removes itself. Each service is the engine's own (made on first use), so code that reaches
/// a service directly and code that goes through this holder share one.
/// </summary>
public sealed class ServicesManager : MonoBehaviour
{
    private static ServicesManager? instance;

    /// <summary>The run's holder, or none when it belongs to another game instance (tests run many).</summary>
    public static ServicesManager? Instance =>
        instance is { isDestroyed: false } i && Engine.HasCurrent && ReferenceEquals(i.gameObject.engine, Engine.Current) ? i : null;

    public SoundManager SoundManager => SoundManager.Of(engine);

    public CoinManager CoinManager => CoinManager.Of(engine);

    public RateAppManager RateAppManager => RateAppManager.Of(engine);

    public DailyRewardManager DailyRewardManager => DailyRewardManager.Of(engine);

    public LeaderboardManager LeaderboardManager => LeaderboardManager.Of(engine);

    public NotificationManager NotificationManager => NotificationManager.Of(engine);

    public CharacterContainer CharacterContainer => CharacterContainer.Of(engine);

    protected override void Awake() => PersistentSingleton.Claim(ref instance, this);

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}

using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>Values the coin account starts with (Resources/TankRunner/Coins.json).</summary>
public sealed record CoinSettings : IValidatedData
{
    public const string ResourcePath = "TankRunner/Coins.json";

    /// <summary>Coins owned before anything was ever stored.</summary>
    public int initialCoins { get; init; } = 100;

    /// <summary>Lowest reward of <see cref="CoinManager.GetRewardedCoins"/>.</summary>
    public int minRewardedCoins { get; init; } = 100;

    /// <summary>Reward bound, excluded.</summary>
    public int maxRewardedCoins { get; init; } = 150;

    /// <summary>Seconds a count takes to run up (or down) to its new value on screen.</summary>
    public float countingSeconds { get; init; } = 0.25f;

    public string? Validate()
    {
        if (initialCoins < 0)
        {
            return $"field initialCoins: {initialCoins} is below 0";
        }
        if (minRewardedCoins < 0)
        {
            return $"field minRewardedCoins: {minRewardedCoins} is below 0";
        }
        if (maxRewardedCoins <= minRewardedCoins)
        {
            return $"field maxRewardedCoins: {maxRewardedCoins} is not above minRewardedCoins {minRewardedCoins}";
        }
        if (!(countingSeconds > 0) || !float.IsFinite(countingSeconds))
        {
            return $"field countingSeconds: {countingSeconds} is not above 0";
        }
        return null;
    }

    /// <summary>The shipped settings; the defaults, with an error in the log, when the file is absent or bad.</summary>
    public static CoinSettings Load(Engine engine) => SettingsFile.Load(engine, ResourcePath, () => new CoinSettings());
}

/// <summary>
/// The coin account: the stored total and the coins of the running level.
/// </summary>
/// <remarks>
/// Every change is kept at once (the total in the preference store, written once per change); only what a screen
/// shows (<see cref="ShownTotalCoins"/>, <see cref="ShownCollectedCoins"/>) counts up to it over
/// <see cref="CoinSettings.countingSeconds"/> with EaseOutQuad, rounded halves to even. A change that comes while an
/// earlier one is still counting goes on from the value shown then, so overlapping changes add up exactly and a quit
/// mid-count loses nothing. The total stays within 0 … <see cref="int.MaxValue"/>: an addition that would pass the
/// top stops there, a removal of more than is owned removes nothing, and a negative stored value reads as 0.
/// </remarks>
public sealed class CoinManager
{
    private readonly Engine engine;
    private readonly CountUp total = new();
    private readonly CountUp collected = new();

    // Due times (game time, and the frame they were asked in) of the "rewarded" sounds of changes still waiting.
    private readonly List<(double at, int frame)> pendingSounds = new();
    private int collectedCoins;

    private CoinManager(Engine engine)
    {
        this.engine = engine;
        var s = CoinSettings.Load(engine);
        initialCoins = s.initialCoins;
        minRewardedCoins = s.minRewardedCoins;
        maxRewardedCoins = s.maxRewardedCoins;
        countingSeconds = s.countingSeconds;
    }

    /// <summary>Coins owned before anything was ever stored.</summary>
    public int initialCoins { get; set; }

    public int minRewardedCoins { get; set; }

    public int maxRewardedCoins { get; set; }

    public float countingSeconds { get; set; }

    /// <summary>Coins picked up in the running level (memory only). Setting it shows the value at once.</summary>
    public int CollectedCoins
    {
        get => collectedCoins;
        set
        {
            collectedCoins = Math.Max(0, value);
            collected.Stop();
        }
    }

    /// <summary>The stored total. Setting it stores the value (at least 0) and shows it at once.</summary>
    public int TotalCoins
    {
        get => Math.Max(0, engine.Prefs.GetInt(PreferenceKeys.PPK_TOTAL_COINS, initialCoins));
        set
        {
            engine.Prefs.SetInt(PreferenceKeys.PPK_TOTAL_COINS, Math.Max(0, value));
            total.Stop();
        }
    }

    /// <summary>The total as a screen shows it: counting towards <see cref="TotalCoins"/> after a change.</summary>
    public int ShownTotalCoins => total.Shown(Now, countingSeconds, TotalCoins);

    /// <summary>The level's coins as a screen shows them: counting towards <see cref="CollectedCoins"/>.</summary>
    public int ShownCollectedCoins => collected.Shown(Now, countingSeconds, collectedCoins);

    /// <summary>True while either count is still running on screen or waiting to start.</summary>
    public bool IsCounting => total.Running(Now, countingSeconds) || collected.Running(Now, countingSeconds);

    private double Now => engine.Time.timeAsDouble;

    /// <summary>Sets the level count at once.</summary>
    public void SetCollectedCoins(int amount) => CollectedCoins = amount;

    /// <summary>A pick-up: the level count grows at once, on screen too.</summary>
    public void AddCollectedCoins(int amount) => AddCollectedCoins(amount, 0f);

    /// <summary>
    /// Adds to the level count now; with a <paramref name="delay"/> above 0 the shown count waits that many seconds,
    /// plays "rewarded" when it grows, and counts up.
    /// </summary>
    public void AddCollectedCoins(int amount, float delay)
    {
        if (amount < 0)
        {
            engine.Log.Write(LogLevel.Warning, $"coins: a negative pick-up of {amount} was ignored");
            return;
        }
        var from = ShownCollectedCoins;
        collectedCoins = (int)Math.Min(int.MaxValue, (long)collectedCoins + amount);
        if (delay <= 0f)
        {
            collected.Stop();
            return;
        }
        collected.Start(from, Now + delay);
        QueueSound(amount, delay);
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to the stored total now; the shown total waits <paramref name="delay"/> seconds
    /// (one frame at least), plays "rewarded" and counts up.
    /// </summary>
    public void AddTotalCoins(int amount, float time)
    {
        if (amount < 0)
        {
            engine.Log.Write(LogLevel.Warning, $"coins: adding {amount} was ignored; removals go through RemoveTotalCoins");
            return;
        }
        var from = ShownTotalCoins;
        var sum = (long)TotalCoins + amount;
        if (sum > int.MaxValue)
        {
            engine.Log.Write(LogLevel.Warning, $"coins: the total stops at {int.MaxValue}; {sum - int.MaxValue} coins were not added");
            sum = int.MaxValue;
        }
        engine.Prefs.SetInt(PreferenceKeys.PPK_TOTAL_COINS, (int)sum);
        total.Start(from, Now + Math.Max(0f, time));
        QueueSound(amount, time);
    }

    /// <summary>
    /// Takes <paramref name="amount"/> from the stored total now and counts the shown total down after
    /// <paramref name="delay"/> seconds. False, with nothing taken, when fewer coins are owned.
    /// </summary>
    public bool RemoveTotalCoins(int amount, float delay)
    {
        var owned = TotalCoins;
        if (amount < 0 || amount > owned)
        {
            engine.Log.Write(LogLevel.Warning, $"coins: cannot take {amount} of {owned}");
            return false;
        }
        var from = ShownTotalCoins;
        engine.Prefs.SetInt(PreferenceKeys.PPK_TOTAL_COINS, owned - amount);
        total.Start(from, Now + Math.Max(0f, delay));
        return true;
    }

    /// <summary>A random reward from <see cref="minRewardedCoins"/> to <see cref="maxRewardedCoins"/> − 1, rounded down to a multiple of 5.</summary>
    public int GetRewardedCoins()
    {
        var n = engine.Random.Range(minRewardedCoins, maxRewardedCoins);
        return n - (n % 5);
    }

    private void QueueSound(int amount, float delay)
    {
        if (amount <= 0)
        {
            return;
        }
        pendingSounds.Add((Now + Math.Max(0f, delay), engine.Time.frameCount));
        ProgressionTicker.Ensure(engine);
    }

    /// <summary>Plays the sounds whose wait is over; run once a frame.</summary>
    internal void Tick()
    {
        for (var i = 0; i < pendingSounds.Count; i++)
        {
            var (at, frame) = pendingSounds[i];
            // A wait of 0 still waits for the next frame.
            if (engine.Time.frameCount > frame && Now >= at)
            {
                pendingSounds.RemoveAt(i);
                i--;
                SoundManager.Of(engine).PlaySound("rewarded");
            }
        }
    }

    /// <summary>The engine's coin service, made on first use.</summary>
    public static CoinManager Of(Engine engine)
    {
        var c = engine.GetService<CoinManager>();
        if (c is null)
        {
            c = new CoinManager(engine);
            engine.SetService(c);
        }
        return c;
    }

    /// <summary>One count's run on screen: from the value shown when the last change came, to the kept value.</summary>
    private sealed class CountUp
    {
        private bool running;
        private double from;
        private double startAt;

        public void Start(int shownNow, double at)
        {
            from = shownNow;
            startAt = at;
            running = true;
        }

        public void Stop() => running = false;

        public bool Running(double now, float seconds) => running && now < startAt + seconds;

        public int Shown(double now, float seconds, int target)
        {
            if (!running)
            {
                return target;
            }
            var t = now - startAt;
            if (t < 0)
            {
                return (int)from;
            }
            if (t >= seconds)
            {
                running = false;
                return target;
            }
            var x = Math.Clamp((float)(t / seconds), 0f, 1f);
            var v = from + ((target - from) * EasyType.MatchedLerpType(LerpType.EaseOutQuad, x));
            return (int)Math.Round(v, MidpointRounding.ToEven);
        }
    }
}

/// <summary>
/// The run-long object that gives the progression services their frame: the coin manager's waiting sounds and the
/// leaderboard's read deadlines. Made on first need, kept across scene loads, made again if something destroyed it.
/// </summary>
internal sealed class ProgressionTicker : MonoBehaviour
{
    public static void Ensure(Engine engine)
    {
        var existing = engine.GetService<ProgressionTicker>();
        if (existing is { isDestroyed: false })
        {
            return;
        }
        var previous = Engine.HasCurrent ? Engine.Current : null;
        Engine.Current = engine;
        try
        {
            var go = new GameObject("ProgressionTicker");
            GameObject.DontDestroyOnLoad(go);
            engine.SetService(go.AddComponent<ProgressionTicker>());
        }
        finally
        {
            if (previous is not null)
            {
                Engine.Current = previous;
            }
        }
    }

    protected override void Update()
    {
        engine.GetService<CoinManager>()?.Tick();
        engine.GetService<LeaderboardManager>()?.Tick();
    }
}

/// <summary>Reads a settings file of the tank runner's progression without stopping the game on a bad one.</summary>
internal static class SettingsFile
{
    public static T Load<T>(Engine engine, string resourcePath, Func<T> defaults) where T : class
    {
        if (!engine.Resources.Exists(resourcePath))
        {
            return defaults();
        }
        try
        {
            return engine.Resources.LoadJson<T>(resourcePath);
        }
        catch (DataAssetException ex)
        {
            engine.Log.Write(LogLevel.Error, ex.Message + "; the defaults are used");
            return defaults();
        }
    }
}

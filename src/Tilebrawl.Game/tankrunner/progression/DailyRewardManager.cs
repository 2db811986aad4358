using System.Globalization;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>One day of the daily reward list.</summary>
public sealed record DailyRewardConfiguration
{
    public DayType dayType { get; init; }

    public int coinAmount { get; init; }
}

/// <summary>The daily reward list, in day order (Resources/TankRunner/DailyReward.json).</summary>
public sealed record DailyRewardSettings : IValidatedData
{
    public const string ResourcePath = "TankRunner/DailyReward.json";

    public IReadOnlyList<DailyRewardConfiguration> dailyRewardConfigurations { get; init; } = Defaults;

    private static readonly DailyRewardConfiguration[] Defaults =
    [
        new() { dayType = DayType.DAY_1, coinAmount = 100 },
        new() { dayType = DayType.DAY_2, coinAmount = 150 },
        new() { dayType = DayType.DAY_3, coinAmount = 200 },
        new() { dayType = DayType.DAY_4, coinAmount = 250 },
        new() { dayType = DayType.DAY_5, coinAmount = 300 },
        new() { dayType = DayType.DAY_6, coinAmount = 400 },
        new() { dayType = DayType.DAY_7, coinAmount = 500 },
    ];

    public string? Validate()
    {
        var list = dailyRewardConfigurations;
        if (list is null || list.Count == 0)
        {
            return "field dailyRewardConfigurations: the list is empty";
        }
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is null)
            {
                return $"field dailyRewardConfigurations[{i}]: missing";
            }
            if (i > (int)DayType.DAY_9)
            {
                return $"field dailyRewardConfigurations: {list.Count} days; at most {(int)DayType.DAY_9 + 1}";
            }
            // Each tile reads its day number from its day; the list must run DAY_1, DAY_2 … for that to be its place.
            if ((int)list[i].dayType != i)
            {
                return $"field dailyRewardConfigurations[{i}].dayType: {list[i].dayType}; the days run in order from DAY_1, so this one is {(DayType)i}";
            }
            if (list[i].coinAmount < 0)
            {
                return $"field dailyRewardConfigurations[{i}].coinAmount: {list[i].coinAmount} is below 0";
            }
        }
        return null;
    }

    public static DailyRewardSettings Load(Engine engine) => SettingsFile.Load(engine, ResourcePath, () => new DailyRewardSettings());
}

/// <summary>
/// The daily login reward: one configured coin amount per 24 hours, walking through the list of days. Only the
/// 24 hours since the latest claim matter, measured on the device's clock (the engine's wall clock, in its local
/// zone); skipping days does not reset the walk. After the last day the first day's amount is offered, and 24 hours
/// after that last claim the walk starts over (every tile's "claimed" overlay clears).
/// </summary>
/// <remarks>
/// Kept in the preference store: the index of the next day, the claimed-last flag and the claim time as
/// year:month:day:hour:minute:second without leading zeros. A claim time that cannot be read counts as no claim (one
/// warning per bad text), and an index outside the list is put back to the first day (with a warning), so that a
/// damaged store cannot break the screens that ask every frame.
/// </remarks>
public sealed class DailyRewardManager
{
    public const int SecondsPerCycle = 86400;

    private readonly Engine engine;

    // The stored claim time as last parsed: the screens ask every frame, and the text only changes on a claim.
    private string? parsedText;
    private DateTime? parsedTime;
    private string? warnedText;

    private DailyRewardManager(Engine engine)
    {
        this.engine = engine;
        dailyRewardConfigurations = DailyRewardSettings.Load(engine).dailyRewardConfigurations;
        var prefs = engine.Prefs;
        if (!prefs.HasKey(PreferenceKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX))
        {
            prefs.SetInt(PreferenceKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, 0);
        }
        if (!prefs.HasKey(PreferenceKeys.PPK_IS_CLAIMED_LAST_REWARD))
        {
            prefs.SetInt(PreferenceKeys.PPK_IS_CLAIMED_LAST_REWARD, 0);
        }
    }

    /// <summary>The days, in order.</summary>
    public IReadOnlyList<DailyRewardConfiguration> dailyRewardConfigurations { get; }

    /// <summary>Raised when the walk starts over, so that a shown reward screen clears its overlays.</summary>
    public event Action? CycleRestarted;

    /// <summary>Index of the next day to claim; the list's length after the last day.</summary>
    public int CurrentIndex
    {
        get
        {
            var prefs = engine.Prefs;
            var index = prefs.GetInt(PreferenceKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, 0);
            if (index < 0 || index > dailyRewardConfigurations.Count)
            {
                engine.Log.Write(LogLevel.Warning, $"daily reward: the stored day {index} is outside the list of {dailyRewardConfigurations.Count}; starting again from the first day");
                prefs.SetInt(PreferenceKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, 0);
                prefs.SetInt(PreferenceKeys.PPK_IS_CLAIMED_LAST_REWARD, 0);
                return 0;
            }
            if (index == dailyRewardConfigurations.Count && prefs.GetInt(PreferenceKeys.PPK_IS_CLAIMED_LAST_REWARD, 0) != 1)
            {
                // Past the end without the flag (a list made shorter by an update): the restart rule needs it.
                prefs.SetInt(PreferenceKeys.PPK_IS_CLAIMED_LAST_REWARD, 1);
            }
            return index;
        }
    }

    /// <summary>Seconds until the next reward can be claimed; 0 when one can be claimed now.</summary>
    public double TimeRemainsTillNextReward()
    {
        _ = CurrentIndex; // puts a damaged index right before the restart rule reads the flag
        var claimed = ReadClaimTime();
        if (claimed is null)
        {
            return 0;
        }
        var elapsed = (long)(DeviceNow() - claimed.Value).TotalSeconds;
        var r = SecondsPerCycle - elapsed;
        if (r > SecondsPerCycle)
        {
            // The clock went back: a whole cycle, not more.
            return SecondsPerCycle;
        }
        if (r > 0)
        {
            return r;
        }
        if (engine.Prefs.GetInt(PreferenceKeys.PPK_IS_CLAIMED_LAST_REWARD, 0) == 1)
        {
            engine.Prefs.SetInt(PreferenceKeys.PPK_IS_CLAIMED_LAST_REWARD, 0);
            engine.Prefs.SetInt(PreferenceKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, 0);
            CycleRestarted?.Invoke();
        }
        return 0;
    }

    /// <summary>Records a claim now: the time, the next day, and the claimed-last flag after the last day.</summary>
    public void HandleClaimedCurrentDailyReward()
    {
        var index = CurrentIndex;
        if (index >= dailyRewardConfigurations.Count)
        {
            // The first day again, claimed before its 24 hours ran out (the screen only offers it when they have).
            index = 0;
        }
        engine.Prefs.SetString(PreferenceKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD, FormatClaimTime(DeviceNow()));
        index++;
        engine.Prefs.SetInt(PreferenceKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, index);
        engine.Prefs.SetInt(PreferenceKeys.PPK_IS_CLAIMED_LAST_REWARD, index == dailyRewardConfigurations.Count ? 1 : 0);
    }

    /// <summary>The coins of the next day to claim (the first day's after the last).</summary>
    public int GetCoinAmountOfCurrentDailyReward()
    {
        var index = CurrentIndex;
        return dailyRewardConfigurations[index == dailyRewardConfigurations.Count ? 0 : index].coinAmount;
    }

    /// <summary>The claim time text: year:month:day:hour:minute:second, numbers without leading zeros.</summary>
    public static string FormatClaimTime(DateTime t) =>
        string.Create(CultureInfo.InvariantCulture, $"{t.Year}:{t.Month}:{t.Day}:{t.Hour}:{t.Minute}:{t.Second}");

    /// <summary>Reads a claim time text; null when it is not six whole numbers that make a date and time.</summary>
    public static DateTime? ParseClaimTime(string text)
    {
        Span<int> f = stackalloc int[6];
        var s = text.AsSpan();
        for (var i = 0; i < 6; i++)
        {
            var end = s.IndexOf(':');
            var part = end < 0 ? s : s[..end];
            if (part.Length == 0 || part.Length > 4 || !int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out f[i]))
            {
                return null;
            }
            if (i < 5 && end < 0)
            {
                return null;
            }
            s = end < 0 ? ReadOnlySpan<char>.Empty : s[(end + 1)..];
            if (i == 5 && end >= 0)
            {
                return null;
            }
        }
        if (f[0] < 1 || f[1] is < 1 or > 12 || f[2] < 1 || f[2] > DateTime.DaysInMonth(f[0], f[1]) || f[3] > 23 || f[4] > 59 || f[5] > 59)
        {
            return null;
        }
        return new DateTime(f[0], f[1], f[2], f[3], f[4], f[5], DateTimeKind.Unspecified);
    }

    private DateTime DeviceNow() => engine.WallClock.GetLocalNow().DateTime;

    private DateTime? ReadClaimTime()
    {
        if (!engine.Prefs.HasKey(PreferenceKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD))
        {
            return null;
        }
        var text = engine.Prefs.GetString(PreferenceKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD);
        if (text.Length == 0)
        {
            return null;
        }
        if (!ReferenceEquals(text, parsedText) && text != parsedText)
        {
            parsedText = text;
            parsedTime = ParseClaimTime(text);
        }
        if (parsedTime is null && text != warnedText)
        {
            warnedText = text;
            engine.Log.Write(LogLevel.Warning, $"daily reward: the stored claim time '{text}' cannot be read; a reward can be claimed now");
        }
        return parsedTime;
    }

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

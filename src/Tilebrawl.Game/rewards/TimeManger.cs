using System.Collections;
using System.Globalization;
using Tilebrawl.Platform.Backend;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// The server-time source for the whole run: fetches the time from the world-time service (never the device clock)
/// and keeps it as a date text (MM/dd/yyyy) and a time-of-day text (HH:mm:ss) in the device's zone.
/// </summary>
public sealed class TimeManger : MonoBehaviour
{
    public const string DateFormat = "MM/dd/yyyy";
    public const string TimeFormat = "HH:mm:ss";

    private static TimeManger? shared;

    public static TimeManger? sharedInstance => shared is { isDestroyed: false } && Engine.HasCurrent && shared.gameObject.engine == Engine.Current ? shared : null;

    /// <summary>Date of the last server time, MM/dd/yyyy.</summary>
    public string _currentDate { get; private set; } = "";

    /// <summary>Time of day of the last server time, HH:mm:ss.</summary>
    public string _currentTime { get; private set; } = "";

    /// <summary>The last server time; the earliest date until a fetch succeeds.</summary>
    public DateTime serverTime { get; private set; } = DateTime.MinValue;

    /// <summary>The makers' time script (only <see cref="getTime"/> uses it).</summary>
    public string _url { get; private set; } = "";

    /// <summary>Fetches finished (successful or not), for tests and callers that poll.</summary>
    public int fetchCount { get; private set; }

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(ref shared, this))
        {
            return;
        }
        _url = RewardsServices.Of(engine)?.TimeScriptHost is { } host ? new Uri(host, "timemanager.php").AbsoluteUri : "";
        Apply();
    }

    protected override void OnDestroy()
    {
        if (shared == this)
        {
            shared = null;
        }
    }

    protected override void Start()
    {
        Debug.Log("TimeManager script is Ready.");
        StartCoroutine(getMyTime());
    }

    /// <summary>One fetch of the world time (GET /api/ip). A failure keeps the previous time.</summary>
    public IEnumerator getMyTime()
    {
        var services = RewardsServices.Of(engine);
        BackendResult<WorldTime>? result = null;
        if (services is not null)
        {
            BackendCalls.Run(this, services, () => services.WorldTime.GetWorldTimeAsync(), r => result = r);
            yield return new WaitUntil(() => result is not null);
        }
        if (services is null)
        {
            Debug.LogWarning("TimeManager: no time service is configured");
        }
        else if (result is { Ok: true })
        {
            serverTime = TimeZoneInfo.ConvertTime(result.Value!.DateTime, services.LocalZone).DateTime;
        }
        else
        {
            Debug.LogError("Failed to synchronize time with the server");
        }
        Apply();
        fetchCount++;
    }

    private void Apply()
    {
        var text = serverTime.ToString(DateFormat + " " + TimeFormat, CultureInfo.InvariantCulture);
        var parts = text.Split(' ');
        _currentDate = parts[0];
        _currentTime = parts[1];
    }

    /// <summary>The day number of <see cref="_currentDate"/>: month, day and year written one after the other (12172026).</summary>
    public int getCurrentDateNow() => DayNumber(_currentDate);

    /// <summary>"12/17/2026" (or "12-17-2026") → 12172026; 0 when the text is not such a date.</summary>
    public static int DayNumber(string date)
    {
        var parts = date.Split('/', '-');
        if (parts.Length != 3 || parts[0].Length != 2 || parts[1].Length != 2 || parts[2].Length != 4)
        {
            return 0;
        }
        return int.TryParse(parts[0] + parts[1] + parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>Orders two day numbers by calendar: year, then month, then day (12312026 is before 1012027).</summary>
    public static int CompareDays(int a, int b) => Decode(a).CompareTo(Decode(b));

    private static (int year, int month, int day) Decode(int n) => (n % 10000, n / 1000000, n / 10000 % 100);

    /// <summary>The second fetch, from the makers' time script: "date/time" text.</summary>
    public IEnumerator getTime()
    {
        Debug.Log("connecting to php");
        var services = RewardsServices.Of(engine);
        BackendResult<string>? result = null;
        if (services is not null)
        {
            BackendCalls.Run(this, services, () => services.TimeScript.GetTimeManagerTextAsync(), r => result = r);
            yield return new WaitUntil(() => result is not null);
        }
        if (result is not { Ok: true })
        {
            Debug.Log("Error");
            yield break;
        }
        Debug.Log("got the php information");
        var parts = result.Value!.Trim().Split('/');
        if (parts.Length >= 2)
        {
            _currentDate = parts[0];
            _currentTime = parts[1];
        }
    }
}

using System.Collections;
using System.Globalization;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Backend;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// A simpler day countdown: remembers a target one day ahead of server time and counts down to it, reading the
/// server time as an offset from the device clock so that changing the device clock does not move the target.
/// </summary>
public sealed class DayChecker : MonoBehaviour
{
    public const string TargetDateKey = "TargetDate";
    public const string StartNowKey = "TimeStartNow";
    public const string Format = "MM/dd/yyyy HH:mm:ss";

    public float dayDurationInSeconds { get; set; } = 86400f;

    public Text remainingTimeText { get; set; } = null!;

    public DateTime targetDate { get; private set; }

    /// <summary>Server time minus device time.</summary>
    public TimeSpan timeOffset { get; private set; }

    public bool StartNow { get; private set; }

    private string shown = "";

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return FetchOffset();
        if (PlayerPrefs.HasKey(TargetDateKey)
            && DateTime.TryParseExact(PlayerPrefs.GetString(TargetDateKey), Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
        {
            targetDate = t;
        }
        if (PlayerPrefs.GetInt(StartNowKey, 0) == 1)
        {
            StartNow = true;
        }
        else
        {
            remainingTimeText.text = AppText.T("wallet.ready");
        }
    }

    private DateTime DeviceNow() =>
        TimeZoneInfo.ConvertTime(engine.WallClock.GetUtcNow(), RewardsServices.Of(engine)?.LocalZone ?? TimeZoneInfo.Local).DateTime;

    private IEnumerator FetchOffset()
    {
        var services = RewardsServices.Of(engine);
        BackendResult<WorldTime>? result = null;
        if (services is not null)
        {
            BackendCalls.Run(this, services, () => services.WorldTime.GetWorldTimeAsync(), r => result = r);
            yield return new WaitUntil(() => result is not null);
        }
        if (result is { Ok: true })
        {
            var server = TimeZoneInfo.ConvertTime(result.Value!.DateTime, services!.LocalZone).DateTime;
            timeOffset = server - DeviceNow();
        }
        else
        {
            Debug.Log("Failed to synchronize time with the server");
        }
    }

    /// <summary>Starts a one-day countdown from now (server time).</summary>
    public void SetTime()
    {
        targetDate = DeviceNow() + timeOffset + TimeSpan.FromSeconds(dayDurationInSeconds);
        PlayerPrefs.SetString(TargetDateKey, targetDate.ToString(Format, CultureInfo.InvariantCulture));
        PlayerPrefs.SetInt(StartNowKey, 1);
        PlayerPrefs.Save();
        StartNow = true;
        StartCoroutine(FetchOffset());
    }

    protected override void Update()
    {
        if (StartNow)
        {
            CheckDay();
        }
    }

    public void CheckDay()
    {
        var now = DeviceNow() + timeOffset;
        if (now >= targetDate)
        {
            Debug.Log("The day is over!");
            PlayerPrefs.SetInt(StartNowKey, 0);
            // Once over, the countdown stops; otherwise the line above would be logged every frame from now on.
            StartNow = false;
            remainingTimeText.text = AppText.T("wallet.ready");
            return;
        }
        var left = targetDate - now;
        var text = AppText.F("cashout.nextday", TimeCashOutMnager.RemainingText(left.TotalMilliseconds));
        if (text != shown)
        {
            shown = text;
            remainingTimeText.text = text;
        }
    }
}

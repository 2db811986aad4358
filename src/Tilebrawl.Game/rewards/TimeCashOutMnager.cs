using System.Collections;
using System.Globalization;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// The once-a-day cash-out timer. After a withdrawal that used up the day's cap the cash-out button is disabled and a
/// countdown runs; the button comes back when the server's day changes or the cooldown has run out on the same day,
/// and always only after a fresh server time has confirmed it, so a fast device clock cannot shorten the wait.
/// </summary>
public sealed class TimeCashOutMnager : MonoBehaviour
{
    public const string Standby = "Standby";
    public const string ReadyText = "*You can Cash Out once in a day.";
    public const string NotReadyText = "Status: Not ready";
    public const string CheckingText = "Checking the time";

    private static TimeCashOutMnager? current;
    private long shownSecond = long.MinValue;

    public static TimeCashOutMnager? instance => current is { isDestroyed: false } && Engine.HasCurrent && current.gameObject.engine == Engine.Current ? current : null;

    public Text timeLabel { get; set; } = null!;

    public Button timerButton { get; set; } = null!;

    /// <summary>Remaining part of the cooldown, as a fill.</summary>
    public Image _progress { get; set; } = null!;

    public int hours { get; set; } = 12;

    public int minutes { get; set; }

    public int seconds { get; set; }

    public bool _timerComplete { get; private set; }

    public bool _timerIsReady { get; private set; }

    public TimeSpan _startTime { get; private set; }

    public TimeSpan _endTime { get; private set; }

    public TimeSpan _remainingTime { get; private set; }

    /// <summary>Time left in milliseconds, counted down each frame.</summary>
    public double timer { get; private set; }

    public float _value { get; private set; } = 1f;

    /// <summary>Preference holding the cooldown state: empty, "Standby" or the start's time of day.</summary>
    public string DataName { get; set; } = "CashOutStartTime";

    /// <summary>Preference holding the start's server day number.</summary>
    public string DataName_2 { get; set; } = "CashOutStartDay";

    private double CooldownSeconds => new TimeSpan(hours, minutes, seconds).TotalSeconds;

    protected override void Start()
    {
        current = this;
        if (PlayerPrefs.GetString(DataName, "").Length == 0)
        {
            Debug.Log("==> Enabling button");
            EnableButton();
        }
        else
        {
            DisableButton();
            StartCoroutine(CheckTime());
        }
    }

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }

    private void EnableButton()
    {
        timerButton.interactable = true;
        timeLabel.text = AppText.T("wallet.ready");
    }

    private void DisableButton()
    {
        timerButton.interactable = false;
        timeLabel.text = AppText.T("cashout.notready");
    }

    /// <summary>Starts the cooldown: called when a confirmed withdrawal finds today's cap used up.</summary>
    public void rewardClicked()
    {
        Debug.Log("==> Claim Button Clicked");
        PlayerPrefs.SetString(DataName, Standby);
        StartCoroutine(CheckTime());
    }

    private IEnumerator CheckTime()
    {
        DisableButton();
        timeLabel.text = AppText.T("cashout.checking");
        Debug.Log("==> Checking for new time");
        var time = TimeManger.sharedInstance;
        if (time is not null)
        {
            yield return time.getMyTime();
        }
        UpdateTime(time);
        Debug.Log("==> Time check complete!");
    }

    private void UpdateTime(TimeManger? time)
    {
        var state = PlayerPrefs.GetString(DataName, "");
        var today = time?.getCurrentDateNow() ?? 0;
        if (state == Standby)
        {
            time?.StartCoroutine(time.getMyTime());
            PlayerPrefs.SetString(DataName, time?._currentTime ?? "00:00:00");
            PlayerPrefs.SetInt(DataName_2, today);
            Debug.Log("Day had passed - configuring now");
            ConfigureTimer(time);
            return;
        }
        var order = TimeManger.CompareDays(PlayerPrefs.GetInt(DataName_2, 0), today);
        if (order < 0)
        {
            Debug.Log("Day has passed");
            EnableButton();
        }
        else if (order > 0)
        {
            Debug.Log("error with date");
        }
        else
        {
            Debug.Log("Same Day - configuring now");
            ConfigureTimer(time);
        }
    }

    private void ConfigureTimer(TimeManger? time)
    {
        if (!TimeSpan.TryParseExact(PlayerPrefs.GetString(DataName, ""), @"hh\:mm\:ss", CultureInfo.InvariantCulture, out var start))
        {
            // A damaged preference cannot hold the button back: the server's cap still applies to any withdrawal.
            Debug.LogWarning("The stored cash-out start is not a time of day; the button is released");
            _timerComplete = true;
            EnableButton();
            return;
        }
        _startTime = start;
        _endTime = new TimeSpan(hours, minutes, seconds);
        var now = TimeSpan.TryParseExact(time?._currentTime ?? "", @"hh\:mm\:ss", CultureInfo.InvariantCulture, out var n) ? n : TimeSpan.Zero;
        time?.StartCoroutine(time.getMyTime());
        var elapsed = now - _startTime;
        _remainingTime = _endTime - elapsed;
        timer = _remainingTime.TotalMilliseconds;
        _value = CooldownSeconds > 0 ? (float)(_remainingTime.TotalSeconds / CooldownSeconds) : 0f;
        _progress.fillAmount = _value;
        Debug.Log("remainingTime: " + _remainingTime.ToString("c", CultureInfo.InvariantCulture));
        if (elapsed >= _endTime)
        {
            _timerComplete = true;
            EnableButton();
        }
        else
        {
            _timerComplete = false;
            DisableButton();
            _timerIsReady = true;
            shownSecond = long.MinValue;
        }
    }

    protected override void Update()
    {
        if (!_timerIsReady || _timerComplete || PlayerPrefs.GetString(DataName, "").Length == 0)
        {
            return;
        }
        var dt = Time.deltaTime;
        _value -= (float)(dt / CooldownSeconds);
        _progress.fillAmount = _value;
        timer -= dt * 1000.0;
        // The label changes once a second; rebuilding it only then keeps the frame free of garbage.
        var second = (long)Math.Floor(timer / 1000.0);
        if (second != shownSecond)
        {
            shownSecond = second;
            timeLabel.text = AppText.F("cashout.wait", RemainingText(timer));
        }
        if (_value <= 0)
        {
            Debug.Log("==> Validating time to make sure no speed hack!");
            StartCoroutine(CheckTime());
            _timerComplete = true;
        }
    }

    /// <summary>Hours, minutes and seconds of a millisecond count, or days, hours and minutes once it is a day or more.</summary>
    public static string RemainingText(double milliseconds)
    {
        var t = TimeSpan.FromMilliseconds(Math.Max(0, milliseconds));
        return t.Days <= 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", t.Hours, t.Minutes, t.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", t.Days, t.Hours, t.Minutes);
    }
}

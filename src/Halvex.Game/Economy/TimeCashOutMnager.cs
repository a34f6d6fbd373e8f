using System.Collections;
using System.Globalization;

namespace Halvex.Game.Economy;

/// <summary>
/// The cash-out lock of the withdraw panel: after the daily limit was withdrawn the withdraw button
/// stays locked until the wait has run out or the world date moved on. The start of the wait is the
/// world time of day, stored with the world date; before it unlocks it always asks the world clock
/// again, so a changed device clock or a sped-up game does not shorten the wait.
/// </summary>
public sealed class TimeCashOutMnager : Behaviour
{
    public const string Standby = "Standby";
    public const string UnlockedText = "*You can withdraw 200 sats in a day.";
    public const string LockedText = "Statas: Not ready";
    public const string CheckingText = "Checking the time";

    public static TimeCashOutMnager? instance;

    public Label? timeLabel;
    public Button? timerButton;
    public Image? _progress;
    public int hours = 1;
    public int minutes;
    public int seconds;
    public bool _timerComplete;
    public bool _timerIsReady;
    public TimeSpan _startTime;
    public TimeSpan _endTime;
    public TimeSpan _remainingTime;
    public double timer;
    public float _value = 1f;
    public string Timeformat = "";
    public string DataName = "CashOutLockTime";
    public string DataName_2 = "CashOutLockDate";

    /// <summary>The world clock this lock asks; the economy's own when not set.</summary>
    public TimeManger? Clock;

    private TimeManger? WorldClock => Clock is { IsDestroyed: false } c ? c : TimeManger.sharedInstance;

    private double WaitSeconds => new TimeSpan(hours, minutes, seconds).TotalSeconds;

    protected override void Start()
    {
        instance = this;
        if (string.IsNullOrEmpty(PlayerPrefs.GetString(DataName))) Unlock();
        else
        {
            SetButton(false);
            StartCoroutine(TimeCheck());
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Locks now; the start of the wait is recorded from the next world-time reading.</summary>
    public void rewardClicked()
    {
        PlayerPrefs.SetString(DataName, Standby);
        StartCoroutine(TimeCheck());
    }

    /// <summary>
    /// A new day began while the lock held (the server's withdrawn amount went back): the lock asks the
    /// world clock again now rather than at the end of its countdown, and opens on the new date.
    /// </summary>
    public void CheckNow()
    {
        if (_timerIsReady && !string.IsNullOrEmpty(PlayerPrefs.GetString(DataName)) && PlayerPrefs.GetString(DataName) != Standby)
            StartCoroutine(TimeCheck());
    }

    private IEnumerator TimeCheck()
    {
        SetButton(false);
        if (timeLabel is not null) timeLabel.Text = CheckingText;
        if (WorldClock is not { } clock)
        {
            Debug.LogError("No world clock to check the cash-out lock against");
            yield break;
        }
        yield return clock.getMyTime();
        Evaluate(clock);
    }

    private void Evaluate(TimeManger clock)
    {
        var stored = PlayerPrefs.GetString(DataName);
        if (stored == Standby)
        {
            var time = clock._currentTime;
            clock.getCurrentTimeNow();
            PlayerPrefs.SetString(DataName, time);
            PlayerPrefs.SetInt(DataName_2, clock.getCurrentDateNow());
            Configure(clock);
            return;
        }
        var compared = WorldTime.CompareDates(PlayerPrefs.GetInt(DataName_2), clock.getCurrentDateNow());
        if (compared < 0)
        {
            Unlock();
            return;
        }
        if (compared > 0)
        {
            Debug.Log("error with date");
            return;
        }
        Configure(clock);
    }

    private void Configure(TimeManger clock)
    {
        TimeSpan.TryParseExact(PlayerPrefs.GetString(DataName), @"hh\:mm\:ss", CultureInfo.InvariantCulture, out _startTime);
        _endTime = new TimeSpan(hours, minutes, seconds);
        var nowText = clock.getCurrentTimeNow();
        TimeSpan.TryParseExact(nowText, @"hh\:mm\:ss", CultureInfo.InvariantCulture, out var now);
        var elapsed = now - _startTime;
        _remainingTime = _endTime - elapsed;
        timer = _remainingTime.TotalMilliseconds;
        _value = WaitSeconds > 0 ? (float)(_remainingTime.TotalSeconds / WaitSeconds) : 0f;
        if (_progress is not null) _progress.FillAmount = _value;
        if (elapsed >= _endTime)
        {
            _timerComplete = true;
            Unlock();
        }
        else
        {
            _timerComplete = false;
            SetButton(false);
            if (timeLabel is not null) timeLabel.Text = LockedText;
            _timerIsReady = true;
        }
    }

    protected override void Update()
    {
        if (!_timerIsReady || _timerComplete || string.IsNullOrEmpty(PlayerPrefs.GetString(DataName))) return;
        _value -= (float)(Time.DeltaTime / Math.Max(1.0, WaitSeconds));
        if (_progress is not null) _progress.FillAmount = _value;
        timer -= Time.DeltaTime * 1000.0;
        if (timeLabel is not null) timeLabel.Text = "Come back in " + GetRemainingTime(timer) + " to more Withdrawal";
        if (_value <= 0f)
        {
            Debug.Log("==> Validating time to make sure no speed hack!");
            StartCoroutine(TimeCheck());
            _timerComplete = true;
        }
    }

    /// <summary>The countdown text for <paramref name="x"/> milliseconds: hours, minutes, seconds, or days, hours, minutes from one day on.</summary>
    public string GetRemainingTime(double x)
    {
        var span = TimeSpan.FromMilliseconds(Math.Max(0, x));
        Timeformat = span.Days == 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Days, span.Hours, span.Minutes);
        return Timeformat;
    }

    private void Unlock()
    {
        _timerIsReady = false;
        SetButton(true);
        if (timeLabel is not null) timeLabel.Text = UnlockedText;
    }

    private void SetButton(bool usable)
    {
        if (timerButton is not null) timerButton.Interactable = usable;
    }
}

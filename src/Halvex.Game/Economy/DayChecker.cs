/*
 * Runs a countdown to a target time kept in PlayerPrefs, so the wait survives a restart. On start
 * the offset to world time is read first, then the stored target and start flag are restored.
 * SetTime begins a new countdown and stores both, while Update compares the device clock plus
 * timeOffset with the target and shows the time left.
 */
using System.Collections;
using System.Globalization;

namespace Halvex.Game.Economy;

/// <summary>
/// A once-a-day countdown against a stored target time. The device clock is corrected by its offset to
/// the world-time service, so setting the device clock forward does not end the day early.
/// </summary>
public sealed class DayChecker : Behaviour
{
    public const string TargetDateKey = "TargetDate";
    public const string StartNowKey = "TimeStartNow";
    public const string IdleText = "*You can Cash Out once in a day.";

    public float dayDurationInSeconds = 86400f;
    public Label? remainingTimeText;
    public DateTime targetDate;
    public TimeSpan timeOffset = TimeSpan.Zero;
    public bool StartNow;

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return ReadOffset();
        // A missing or unreadable target leaves targetDate at its default, the earliest DateTime,
        // which Update takes as already reached.
        if (PlayerPrefs.HasKey(TargetDateKey) && WorldTime.TryParseText(PlayerPrefs.GetString(TargetDateKey), out var stored))
            targetDate = stored;
        if (PlayerPrefs.GetInt(StartNowKey, 0) == 1) StartNow = true;
        else if (remainingTimeText is not null) remainingTimeText.Text = IdleText;
    }

    private IEnumerator ReadOffset()
    {
        // When HasWorldTime is false the offset stays zero and the device clock counts alone.
        // Otherwise a device at 15:00 with the world at 12:00 gives -3 h, and adding that to the
        // device clock yields 12:00.
        if (!EconomySettings.HasWorldTime) yield break;
        yield return WorldTime.Read(world => timeOffset = world - WorldTime.Clock.Now());
    }

    /// <summary>Starts a countdown of <see cref="dayDurationInSeconds"/> from now (world-corrected).</summary>
    public void SetTime()
    {
        targetDate = WorldTime.Clock.Now() + timeOffset + TimeSpan.FromSeconds(dayDurationInSeconds);
        PlayerPrefs.SetString(TargetDateKey, WorldTime.ToText(targetDate));
        PlayerPrefs.SetInt(StartNowKey, 1);
        PlayerPrefs.Save();
        StartNow = true;
        StartCoroutine(ReadOffset());
    }

    protected override void Update()
    {
        if (!StartNow) return;
        var now = WorldTime.Clock.Now() + timeOffset;
        if (now >= targetDate)
        {
            Debug.Log("The day is over!");
            PlayerPrefs.SetInt(StartNowKey, 0);
            return;
        }
        var left = targetDate - now;
        if (remainingTimeText is not null)
            remainingTimeText.Text = "Next day in: " + string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", left.Hours, left.Minutes, left.Seconds);
    }
}

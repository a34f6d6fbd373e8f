using System.Collections;

namespace Halvex.Game.Economy;

/// <summary>
/// The current world date and time of day, read from the world-time service so that day-based limits
/// do not follow a clock the player can set. A failed reading keeps the previous one (at first the
/// minimum date-time, 01/01/0001 00:00:00).
/// </summary>
public sealed class TimeManger : Behaviour
{
    public static TimeManger? sharedInstance;

    public string _currentTime = "";
    public string _currentDate = "";
    public DateTime serverTime = DateTime.MinValue;

    /// <summary>True while a reading is in flight.</summary>
    public bool IsReading => _readings > 0;

    private int _readings;

    protected override void Awake()
    {
        if (sharedInstance is not { IsDestroyed: false }) sharedInstance = this;
        Split();
    }

    protected override void OnDestroy()
    {
        if (sharedInstance == this) sharedInstance = null;
    }

    protected override void Start()
    {
        Debug.Log("TimeManager script is Ready.");
        StartCoroutine(getMyTime());
    }

    /// <summary>Reads the world time and splits it into <see cref="_currentDate"/> and <see cref="_currentTime"/>.</summary>
    public IEnumerator getMyTime()
    {
        // Playing without a backend there is no service to ask: the previous reading stands.
        if (!EconomySettings.HasWorldTime)
        {
            Split();
            yield break;
        }
        _readings++;
        yield return WorldTime.Read(time => serverTime = time);
        Split();
        _readings--;
    }

    /// <summary>Starts a new reading without waiting for it and answers the time of day of the last finished one.</summary>
    public string getCurrentTimeNow()
    {
        StartCoroutine(getMyTime());
        return _currentTime;
    }

    /// <summary>The last reading's date as a date number (month, day and year digits joined).</summary>
    public int getCurrentDateNow() => WorldTime.DateNumber(_currentDate);

    private void Split()
    {
        var parts = WorldTime.ToText(serverTime).Split(' ');
        _currentDate = parts[0];
        _currentTime = parts[1];
    }
}

/*
 * Tests the cash-out lock, its date numbers and the day countdown against a stub world clock.
 * Setup joins an EconomyFixture without a server, the stub and a TimeManger; tests move time by
 * assigning the stub's Now and then pump frames until the reading arrives. A lock keeps its start
 * time and date in PlayerPrefs, and Restart uses this by building a new component over the same
 * settings. Three times are in play and must be kept apart: the stub's world time, the device time
 * of WorldTime.Clock, and the game time run by the host.
 */
using Halvex.Game.Economy;

namespace Halvex.Game.Tests.Economy;

public class CashOutLockTests
{
    private sealed class Setup : IDisposable
    {
        /// <summary>
        /// As a field initialiser this runs before the constructor body, so the fixture's fresh
        /// state is in place before the world-time address is set.
        /// </summary>
        public readonly EconomyFixture F = new(null);
        public readonly WorldTimeStub Time;
        public readonly TimeManger Clock;

        public Setup(DateTimeOffset worldNow)
        {
            Time = new WorldTimeStub(worldNow);
            EconomySettings.WorldTimeUrl = Time.Url;
            // Created only after the address points at the stub, so its readings go there.
            Clock = new GameObject("Clock").AddComponent<TimeManger>();
        }

        /// <summary>
        /// Builds a lock with its own label, button and fill image but the shared clock. Calling it
        /// twice gives two locks over the same stored settings.
        /// </summary>
        public TimeCashOutMnager Lock(int hours = 1)
        {
            var label = new GameObject("timeLabel").AddComponent<Label>();
            var button = new GameObject("timerButton").AddComponent<Button>();
            var fill = new GameObject("_progress").AddComponent<Image>();
            return new GameObject("Lock").AddComponent<TimeCashOutMnager>(t =>
            {
                t.timeLabel = label;
                t.timerButton = button;
                t._progress = fill;
                t.hours = hours;
                t.Clock = Clock;
            });
        }

        /// <summary>A lock the player started, once its world-clock check came back.</summary>
        public TimeCashOutMnager BegunLock(int hours = 1)
        {
            var l = Lock(hours);
            F.Settle(3);
            l.rewardClicked();
            F.Pump(() => l._timerIsReady, "the lock");
            return l;
        }

        /// <summary>
        /// The fixture goes first, so the game's world is shut down before the time stub it reads
        /// from.
        /// </summary>
        public void Dispose()
        {
            F.Dispose();
            Time.Dispose();
        }
    }

    private static DateTimeOffset Utc(int year, int month, int day, int hour, int minute) => new(year, month, day, hour, minute, 0, TimeSpan.Zero);

    /// <summary>
    /// The zones lie on both sides of UTC: at 22:30 UTC on 18 December it is already 12:30 on the
    /// 19th in Kiritimati, but 14:30 on the 18th in Los Angeles. The stored time and date must be
    /// the UTC ones in all three cases.
    /// </summary>
    [Theory]
    [InlineData("UTC")]
    [InlineData("Pacific/Kiritimati")]
    [InlineData("America/Los_Angeles")]
    public void The_lock_counts_in_utc_whatever_the_devices_time_zone(string zone)
    {
        using var s = new Setup(Utc(2026, 12, 18, 22, 30));
        WorldTime.Clock.ZoneSource = TimeZoneInfo.FindSystemTimeZoneById(zone);
        var l = s.BegunLock();

        Assert.Equal("22:30:00", PlayerPrefs.GetString(l.DataName));
        // The date number is month, day and year run together: 12, 18, 2026.
        Assert.Equal(12182026, PlayerPrefs.GetInt(l.DataName_2));
        // The day the lock belongs to ends at 00:00 UTC: then it opens, in every zone.
        s.Time.Now = Utc(2026, 12, 19, 0, 5);
        var next = s.Lock();
        s.F.Pump(() => next.timerButton!.Interactable, "the unlock at the new UTC day");
    }

    [Fact]
    public void A_one_hour_lock_begun_at_10_shows_half_an_hour_left_and_half_a_fill_at_10_30()
    {
        using var s = new Setup(Utc(2026, 12, 18, 10, 0));
        var l = s.BegunLock();
        Assert.Equal("10:00:00", PlayerPrefs.GetString(l.DataName));
        Assert.Equal(12182026, PlayerPrefs.GetInt(l.DataName_2));

        s.Time.Now = Utc(2026, 12, 18, 10, 30);
        var restarted = Restart(s, l);

        // A few frames of the countdown have run since the check.
        Assert.Matches("^Come back in 00:(30:00|29:59) to more Withdrawal$", restarted.timeLabel!.Text);
        // Thirty of sixty minutes are left, hence 0.5; rounding to two decimals absorbs the few
        // frames already counted down, as a whole second is only 1/3600 of the fill.
        Assert.Equal(0.5f, restarted._value, 2);
        Assert.False(restarted.timerButton!.Interactable);
    }

    /// <summary>
    /// Only 70 and 35 minutes pass of a 23-hour lock, so it is the change of date that opens it.
    /// The second row also crosses a year, where the date number drops from 12312026 to 1012027.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 18, 23, 0, 2026, 12, 19, 0, 10)]
    [InlineData(2026, 12, 31, 23, 30, 2027, 1, 1, 0, 5)]
    public void A_lock_evaluated_on_a_later_world_day_unlocks(int y0, int m0, int d0, int h0, int min0, int y1, int m1, int d1, int h1, int min1)
    {
        using var s = new Setup(Utc(y0, m0, d0, h0, min0));
        var l = s.BegunLock(hours: 23);

        s.Time.Now = Utc(y1, m1, d1, h1, min1);
        var restarted = Restart(s, l);

        Assert.Equal(TimeCashOutMnager.UnlockedText, restarted.timeLabel!.Text);
        Assert.True(restarted.timerButton!.Interactable);
    }

    [Fact]
    public void The_local_countdown_alone_never_unlocks_and_a_stored_date_after_today_keeps_the_lock()
    {
        using var s = new Setup(Utc(2026, 6, 1, 12, 0));
        var l = s.BegunLock();

        // The game's clock runs the hour down, but the world clock has not moved: locked again.
        s.F.Host.RunSeconds(3600.5);
        s.F.Pump(() => !s.Clock.IsReading && l._timerIsReady, "the re-check");
        s.F.Settle(5);
        Assert.False(l.timerButton!.Interactable);

        // Stores 2 June 2026 while the stub still says 1 June, so the lock's date lies in the
        // future.
        PlayerPrefs.SetInt(l.DataName_2, 6022026);
        var restarted = Restart(s, l);
        Assert.Equal(TimeCashOutMnager.CheckingText, restarted.timeLabel!.Text);
        Assert.False(restarted.timerButton!.Interactable);
        Assert.Contains("error with date", Debug.Lines);
    }

    /// <summary>
    /// The last four digits are the year, the two before them the day and the rest the month,
    /// without a leading zero. Comparing the plain integers would put 12312026 after 1012027,
    /// although 31 December 2026 comes before 1 January 2027.
    /// </summary>
    [Theory]
    [InlineData(12182026, 12182026, 0)]
    [InlineData(12312026, 1012027, -1)]
    [InlineData(1012027, 12312026, 1)]
    [InlineData(2012026, 1312026, 1)]
    [InlineData(1010001, 12182026, -1)]
    public void Date_numbers_compare_as_calendar_dates(int a, int b, int sign) =>
        Assert.Equal(sign, Math.Sign(WorldTime.CompareDates(a, b)));

    [Fact]
    public void Without_world_time_the_first_reading_is_the_minimum_date_and_its_date_number_is_1010001()
    {
        using var s = new Setup(Utc(2026, 1, 1, 0, 0));
        // Switched off before the first frame is run, so the clock has no good reading to fall
        // back on.
        s.Time.Answers = false;
        s.F.Settle(3);
        s.F.Pump(() => !s.Clock.IsReading && Debug.Contains("Error: Failed to synchronize time with the server"), "the failed reading");

        Assert.Equal("01/01/0001", s.Clock._currentDate);
        Assert.Equal("00:00:00", s.Clock._currentTime);
        Assert.Equal(1010001, s.Clock.getCurrentDateNow());
    }

    /// <summary>
    /// 90,061,000 ms is 1 day, 1 hour, 1 minute and 1 second; from one day up the seconds are left
    /// out, so its 01:01:01 means days, hours and minutes.
    /// </summary>
    [Theory]
    [InlineData(3600_000d, "01:00:00")]
    [InlineData(59_000d, "00:00:59")]
    [InlineData(90_061_000d, "01:01:01")]
    public void The_remaining_time_shows_hours_minutes_seconds_or_from_one_day_days_hours_minutes(double ms, string text)
    {
        using var f = new EconomyFixture(null);
        var l = new GameObject("Lock").AddComponent<TimeCashOutMnager>();
        Assert.Equal(text, l.GetRemainingTime(ms));
        Assert.Equal(text, l.Timeformat);
    }

    [Fact]
    public void A_day_countdown_started_at_23_30_world_time_ends_a_day_later_and_resumes_after_a_restart()
    {
        using var s = new Setup(Utc(2026, 12, 18, 23, 30));
        // The device runs three and a half hours behind the world clock, so the target of 23:30
        // the next day can only have come from world time.
        var device = new DateTime(2026, 12, 18, 20, 0, 0);
        WorldTime.Clock.NowSource = () => device;
        var text = new GameObject("remainingTimeText").AddComponent<Label>();
        var checker = new GameObject("DayChecker").AddComponent<DayChecker>(d => d.remainingTimeText = text);
        s.F.Pump(() => Debug.Lines.Count > 0 || text.Text == DayChecker.IdleText, "the start-up");
        s.F.Settle(3);
        Assert.Equal(DayChecker.IdleText, text.Text);

        checker.SetTime();
        Assert.Equal(new DateTime(2026, 12, 19, 23, 30, 0), checker.targetDate);
        // Both clocks move on by 23 hours, which leaves one hour of the day.
        device = new DateTime(2026, 12, 19, 19, 0, 0);
        s.Time.Now = Utc(2026, 12, 19, 22, 30);
        s.F.Host.Step();
        Assert.Equal("Next day in: 01:00:00", text.Text);

        UnityDestroy(checker);
        var again = new GameObject("DayChecker2").AddComponent<DayChecker>(d => d.remainingTimeText = text);
        s.F.Pump(() => again.StartNow, "the resumed countdown");
        Assert.Equal(new DateTime(2026, 12, 19, 23, 30, 0), again.targetDate);

        // Only the device clock moves here, to one second past the target in world terms (20:00:01
        // plus 3.5 hours). The stub still says 22:30, so the countdown must be following the
        // device's time between readings.
        device = new DateTime(2026, 12, 19, 20, 0, 1);
        s.F.Host.Step();
        Assert.Contains("The day is over!", Debug.Lines);
        Assert.Equal(0, PlayerPrefs.GetInt(DayChecker.StartNowKey));
    }

    private static void UnityDestroy(Behaviour b)
    {
        EngineObject.Destroy(b.GameObject);
    }

    /// <summary>The lock as a restarted app sees it: a fresh component over the stored settings.</summary>
    private static TimeCashOutMnager Restart(Setup s, TimeCashOutMnager old)
    {
        EngineObject.Destroy(old.GameObject);
        // The old lock is destroyed and a frame run before the new one is built, so the two don't
        // work on the stored settings together.
        s.F.Host.Step();
        var fresh = s.Lock(old.hours);
        s.F.Host.Step();
        // The && binds first: the wait ends when the clock is idle and the label has left its
        // checking text, or when the date error is logged. The second way out is needed because a
        // stored date in the future leaves the checking text in place.
        s.F.Pump(() => !s.Clock.IsReading && fresh.timeLabel!.Text != TimeCashOutMnager.CheckingText || Debug.Contains("error with date"), "the time check");
        s.F.Settle(3);
        return fresh;
    }
}

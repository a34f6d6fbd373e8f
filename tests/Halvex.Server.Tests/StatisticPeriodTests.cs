/*
 * Checks the reset arithmetic of StatisticPeriods over many instants, and then that a server
 * applies a reset that fell due while it was stopped. The calendar tests draw on the same sequence
 * from Instants and compare the results with plain DateTime arithmetic or with rules that allow
 * one answer. The last test runs two servers in turn on one SQLite database and one manual clock,
 * and moves the clock while neither is running.
 */
using Halvex.Server.Leaderboards;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

public class StatisticPeriodTests
{
    static IEnumerable<DateTimeOffset> Instants()
    {
        // The fixed seed gives the same instants on each run, so a failure can be repeated.
        var random = new Random(20261223);
        var from = new DateTimeOffset(1999, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var to = new DateTimeOffset(2100, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // NextInt64 leaves out its upper bound, so the instants run from 1999 up to the last
        // millisecond of 2099.
        for (var i = 0; i < 20_000; i++) yield return DateTimeOffset.FromUnixTimeMilliseconds(random.NextInt64(from, to));
        // Exactly on, and just around, boundaries.
        foreach (var edge in new[] { new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero), new DateTimeOffset(2028, 2, 29, 0, 0, 0, TimeSpan.Zero),
                                     new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero), new DateTimeOffset(1970, 1, 5, 0, 0, 0, TimeSpan.Zero) })
        {
            // The edge itself already belongs to the new period, while one tick (100 ns) earlier
            // is still in the old one. The random instants are whole milliseconds and could not
            // come this close.
            yield return edge;
            yield return edge.AddTicks(-1);
            yield return edge.AddTicks(1);
        }
    }

    [Fact]
    public void Next_daily_reset_is_the_next_utc_midnight()
    {
        // Midnight itself must give the following midnight: 2027-01-01 00:00 gives 2027-01-02, and
        // one tick earlier gives 2027-01-01. Date keeps the UTC kind, so the expected value has
        // offset zero whatever the machine's time zone.
        foreach (var t in Instants())
            Assert.Equal(new DateTimeOffset(t.UtcDateTime.Date.AddDays(1)), StatisticPeriods.NextReset(ResetInterval.Day, t));
    }

    [Fact]
    public void Next_weekly_reset_is_the_next_monday_midnight_utc()
    {
        foreach (var t in Instants())
        {
            var next = StatisticPeriods.NextReset(ResetInterval.Week, t);
            Assert.Equal(DayOfWeek.Monday, next.UtcDateTime.DayOfWeek);
            Assert.Equal(TimeSpan.Zero, next.UtcDateTime.TimeOfDay);
            // Together with the two checks above, this range allows one answer only. Monday
            // 2026-12-28 00:00 must give 2027-01-04, a full seven days on, and one tick earlier
            // must give 2026-12-28.
            Assert.True(next > t && next - t <= TimeSpan.FromDays(7), $"{t:O} -> {next:O}");
        }
    }

    [Fact]
    public void Next_monthly_reset_is_the_first_of_the_next_month_utc()
    {
        foreach (var t in Instants())
        {
            var u = t.UtcDateTime;
            // Adding a month to the first day avoids the clipping that a 31st would suffer, and it
            // carries December over into January of the next year.
            Assert.Equal(new DateTimeOffset(new DateTime(u.Year, u.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(1)), StatisticPeriods.NextReset(ResetInterval.Month, t));
        }
    }

    [Fact]
    public void A_version_covers_its_period_exactly()
    {
        // Taking the intervals from the enum brings a newly added one under this test without an
        // edit.
        foreach (var interval in Enum.GetValues<ResetInterval>())
            foreach (var t in Instants().Take(3000))
            {
                var version = StatisticPeriods.VersionAt(interval, t);
                Assert.True(StatisticPeriods.PeriodStart(interval, version) <= t);
                // The instant of the reset already counts as the next version, so versions rise by
                // one from period to period with neither gap nor overlap.
                Assert.Equal(version + 1, StatisticPeriods.VersionAt(interval, StatisticPeriods.NextReset(interval, t)));
            }
    }

    [Fact]
    public async Task A_reset_missed_while_down_is_applied_before_serving()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 27, 23, 0, 0, TimeSpan.Zero)); // a Sunday evening
        await using var db = await TestDatabase.CreateAsync("sqlite");
        string customId;
        long weekBefore;
        await using (var server = await ServerHost.StartAsync(db.Options(clock)))
        {
            using var player = await PlayerClient.LoginAsync(server.BaseAddress);
            // The custom id is kept so that the second login reaches the account that scored, not
            // a new one with nothing to reset.
            customId = (await server.Store.Accounts.GetAsync(player.PlayerId))!.CustomId;
            await player.ScoreProvenAsync(900);
            Assert.Single((await player.GetAsync("client/leaderboards/PlayerScore")).Json.GetProperty("entries").EnumerateArray());
            weekBefore = (await StatisticResetter.StoredVersionAsync(server.Store.Database, "PlayerScore"))!.Value;
        }

        // From Sunday 27 December 23:00 to Saturday 2 January 12:00 the clock passes one Monday
        // (28 December) and one first of the month, so the weekly version must rise by exactly 1.
        clock.Set(new DateTimeOffset(2027, 1, 2, 12, 0, 0, TimeSpan.Zero)); // down over the week and month change
        await using (var server = await ServerHost.StartAsync(db.Options(clock)))
        {
            // Read before any request is sent, so the start itself must have applied the reset.
            Assert.Equal(weekBefore + 1, await StatisticResetter.StoredVersionAsync(server.Store.Database, "PlayerScore"));
            using var player = await PlayerClient.LoginAsync(server.BaseAddress, customId);
            foreach (var name in new[] { "PlayerScoreDaily", "PlayerScore", "PlayerScoreMonthly" })
            {
                var board = (await player.GetAsync("client/leaderboards/" + name)).Json;
                Assert.Empty(board.GetProperty("entries").EnumerateArray());
            }
            var stats = (await player.GetAsync("client/statistics")).Json.GetProperty("statistics").EnumerateArray().ToList();
            Assert.All(stats, s => Assert.Equal(0, s.GetProperty("value").GetInt64()));
            // Seen from Saturday 2 January, the next Monday is the 4th and the next month starts
            // on 1 February.
            Assert.Equal("2027-01-04T00:00:00Z", stats.Single(s => s.GetProperty("statisticName").GetString() == "PlayerScore").GetProperty("nextReset").GetString());
            Assert.Equal("2027-02-01T00:00:00Z", stats.Single(s => s.GetProperty("statisticName").GetString() == "PlayerScoreMonthly").GetProperty("nextReset").GetString());
        }
    }
}

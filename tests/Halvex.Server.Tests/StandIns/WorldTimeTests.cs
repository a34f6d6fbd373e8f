/*
 * Checks the JSON that api/ip returns about the current time against a clock the test controls.
 * Each case sets the clock of the shared PeerServer to one instant, fetches the reply over HTTP
 * and compares its fields with what .NET works out from the same instant. The server is a class
 * fixture, so its clock carries over from case to case and has to be set before each request.
 */
using System.Globalization;
using System.Text.Json;

namespace Halvex.Server.Tests.StandIns;

public sealed class WorldTimeTests(PeerServer server) : IClassFixture<PeerServer>
{
    [Theory]
    [InlineData("2026-12-23T08:30:00.1234560+00:00")]
    [InlineData("2027-01-01T00:00:00.0000000+00:00")]
    [InlineData("2028-02-29T23:59:59.9999990+00:00")]
    public async Task Datetime_is_iso_8601_with_offset_and_matches_the_clock(string instant)
    {
        var now = DateTimeOffset.Parse(instant, CultureInfo.InvariantCulture);
        server.Clock.Set(now);

        using var reply = await server.Http.GetAsync("/api/ip");
        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var root = json.RootElement;

        var text = root.GetProperty("datetime").GetString()!;
        // The format demands exactly six fraction digits and an offset. The seventh digit of each
        // test instant is 0, so nothing is lost: .1234560 is sent as .123456 and parses back to
        // the same instant.
        var parsed = DateTimeOffset.ParseExact(text, "yyyy-MM-dd'T'HH:mm:ss.ffffffzzz", CultureInfo.InvariantCulture);
        Assert.Equal(now, parsed);
        Assert.Equal(TimeSpan.Zero, parsed.Offset);
        // The game's own reader: a round-trip parse into a local date-time must land on the same instant.
        Assert.Equal(now.UtcDateTime, DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal));

        Assert.Equal(now.ToUnixTimeSeconds(), root.GetProperty("unixtime").GetInt64());
        Assert.Equal("+00:00", root.GetProperty("utc_offset").GetString());
        Assert.Equal("Etc/UTC", root.GetProperty("timezone").GetString());
        Assert.Equal(text, root.GetProperty("utc_datetime").GetString());
        Assert.Equal(now.DayOfYear, root.GetProperty("day_of_year").GetInt32());
        // DayOfWeek counts from Sunday as 0, so Wednesday 2026-12-23 must give 3.
        Assert.Equal((int)now.DayOfWeek, root.GetProperty("day_of_week").GetInt32());
        // An ISO week can belong to the year before: Friday 2027-01-01 lies in week 53 of 2026,
        // although its day_of_year is 1.
        Assert.Equal(ISOWeek.GetWeekOfYear(now.UtcDateTime), root.GetProperty("week_number").GetInt32());
    }
}

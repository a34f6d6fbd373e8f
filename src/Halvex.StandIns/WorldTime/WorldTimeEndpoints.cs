/*
 * Answers GET /api/ip with the current UTC time as JSON. The route handler takes one reading from
 * the injected TimeProvider and passes it, with the caller's address, to WorldTimeReply.At, which
 * derives the fields that depend on time from that single instant, so they agree with each other.
 * The remaining fields are constants describing a zone with no offset and no daylight saving.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Halvex.StandIns.WorldTime;

/// <summary>
/// Stand-in for the public world-time service: the game reads "datetime" so that day-based limits do not
/// follow the device clock. The reply carries the fields such services usually give, in UTC.
/// </summary>
public static class WorldTimeEndpoints
{
    /// <summary>
    /// Needs a TimeProvider registered in the application's services, because the handler receives
    /// its clock from there. Returns the same builder so that mappings can be chained.
    /// </summary>
    public static IEndpointRouteBuilder MapWorldTime(this IEndpointRouteBuilder app)
    {
        app.MapGet("/api/ip", (HttpContext http, TimeProvider clock) =>
        {
            // A cached reply would hand the game an old time, so caches are told not to keep it.
            http.Response.Headers.CacheControl = "no-store";
            // A connection without a remote address gives an empty client_ip rather than null.
            return Results.Json(WorldTimeReply.At(clock.GetUtcNow(), http.Connection.RemoteIpAddress?.ToString() ?? ""));
        });
        return app;
    }
}

/// <summary>
/// The JSON names are pinned per property, so renaming a C# property or changing the serializer's
/// naming policy leaves the wire format alone.
/// </summary>
public sealed record WorldTimeReply(
    [property: System.Text.Json.Serialization.JsonPropertyName("abbreviation")] string Abbreviation,
    [property: System.Text.Json.Serialization.JsonPropertyName("client_ip")] string ClientIp,
    [property: System.Text.Json.Serialization.JsonPropertyName("datetime")] string Datetime,
    [property: System.Text.Json.Serialization.JsonPropertyName("day_of_week")] int DayOfWeek,
    [property: System.Text.Json.Serialization.JsonPropertyName("day_of_year")] int DayOfYear,
    [property: System.Text.Json.Serialization.JsonPropertyName("dst")] bool Dst,
    [property: System.Text.Json.Serialization.JsonPropertyName("dst_from")] string? DstFrom,
    [property: System.Text.Json.Serialization.JsonPropertyName("dst_offset")] int DstOffset,
    [property: System.Text.Json.Serialization.JsonPropertyName("dst_until")] string? DstUntil,
    [property: System.Text.Json.Serialization.JsonPropertyName("raw_offset")] int RawOffset,
    [property: System.Text.Json.Serialization.JsonPropertyName("timezone")] string Timezone,
    [property: System.Text.Json.Serialization.JsonPropertyName("unixtime")] long Unixtime,
    [property: System.Text.Json.Serialization.JsonPropertyName("utc_datetime")] string UtcDatetime,
    [property: System.Text.Json.Serialization.JsonPropertyName("utc_offset")] string UtcOffset,
    [property: System.Text.Json.Serialization.JsonPropertyName("week_number")] int WeekNumber)
{
    // Microseconds and an explicit "+00:00", as world-time services write it.
    private const string DatetimeFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'ffffff'+00:00'";

    public static WorldTimeReply At(DateTimeOffset now, string clientIp)
    {
        // Convert first, because the calendar fields depend on it: 2027-01-03T00:30+01:00 becomes
        // 2027-01-02T23:30Z, giving day_of_week 6 (Sunday is 0), day_of_year 2 and ISO week_number
        // 53, which still belongs to 2026.
        var utc = now.UtcDateTime;
        var text = utc.ToString(DatetimeFormat, CultureInfo.InvariantCulture);
        return new WorldTimeReply(
            Abbreviation: "UTC",
            ClientIp: clientIp,
            Datetime: text,
            DayOfWeek: (int)utc.DayOfWeek,
            DayOfYear: utc.DayOfYear,
            Dst: false,
            DstFrom: null,
            DstOffset: 0,
            DstUntil: null,
            RawOffset: 0,
            Timezone: "Etc/UTC",
            Unixtime: now.ToUnixTimeSeconds(),
            UtcDatetime: text,
            UtcOffset: "+00:00",
            WeekNumber: ISOWeek.GetWeekOfYear(utc));
    }
}

using System.Collections;
using System.Globalization;
using Halvex.Game.Records;

namespace Halvex.Game.Economy;

/// <summary>
/// The text forms and date numbers the world-time components share. A date-time is written as
/// month/day/year, a blank, and "HH:mm:ss"; a date number joins the month, day and year digits
/// (12/18/2026 gives 12182026, 01/01/0001 gives 1010001).
/// </summary>
public static class WorldTime
{
    public const string TextFormat = "MM/dd/yyyy HH:mm:ss";

    public static string ToText(DateTime time) => time.ToString(TextFormat, CultureInfo.InvariantCulture);

    public static bool TryParseText(string? text, out DateTime time) =>
        DateTime.TryParseExact(text, TextFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    /// <summary>
    /// Reads the service's "datetime" (ISO 8601 with an offset) as UTC: the economy's days (the
    /// withdraw limit, the cash-out lock) begin at 00:00 UTC wherever the device is.
    /// </summary>
    public static bool TryParseService(string? datetime, out DateTime utc)
    {
        utc = default;
        if (!DateTimeOffset.TryParse(datetime, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed)) return false;
        utc = parsed.UtcDateTime;
        return true;
    }

    /// <summary>
    /// Asks the world-time service once (a step sequence to wait on) and hands its reading, in UTC, to
    /// <paramref name="onTime"/>; a failed or unreadable answer is logged and hands nothing.
    /// </summary>
    public static IEnumerator Read(Action<DateTime> onTime)
    {
        var request = Web.Get(EconomySettings.WorldTime);
        while (!request.IsDone) yield return null;
        var reply = request.Reply!;
        if (reply.IsSuccess && JsonUtility.TryFromJson<WorldTimeReply>(reply.Text, out var time) &&
            TryParseService(time.datetime, out var world))
            onTime(world);
        else
            Debug.LogError("Failed to synchronize time with the server");
    }

    /// <summary>"MM/dd/yyyy" split at "/" and joined as digits, read as a number; 0 when it is not a date.</summary>
    public static int DateNumber(string date)
    {
        var joined = string.Concat(date.Split('/'));
        return int.TryParse(joined, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>
    /// Compares two date numbers as calendar dates (year, then month, then day). The digits are read
    /// back as month × 1000000 + day × 10000 + year.
    /// </summary>
    public static int CompareDates(int a, int b)
    {
        var (ya, ma, da) = Split(a);
        var (yb, mb, db) = Split(b);
        if (ya != yb) return ya.CompareTo(yb);
        if (ma != mb) return ma.CompareTo(mb);
        return da.CompareTo(db);
    }

    private static (int Year, int Month, int Day) Split(int number) =>
        (number % 10000, number / 1000000, number / 10000 % 100);

    /// <summary>The device's clock (UTC) and time zone; tests set them to play a given moment (null: the real ones).</summary>
    public static class Clock
    {
        public static Func<DateTime>? NowSource;
        public static TimeZoneInfo? ZoneSource;

        public static DateTime Now() => NowSource?.Invoke() ?? DateTime.UtcNow;

        public static TimeZoneInfo Zone => ZoneSource ?? TimeZoneInfo.Local;
    }
}

/*
 * Converts tournament types to tab texts and statistic names, and tab texts back to types; Tab and
 * TryFromTab must keep the same three words to round-trip.
 */
namespace Halvex.Game.Economy;

public static class TournamentTypes
{
    /// <summary>The tab value ("daily", "weekly", "monthly") as a type; false for any other text.</summary>
    public static bool TryFromTab(string value, out TournamentType type)
    {
        switch (value)
        {
            case "daily": type = TournamentType.DAILY; return true;
            case "weekly": type = TournamentType.WEEKLY; return true;
            case "monthly": type = TournamentType.MONTHLY; return true;
            // The match is case-sensitive, so "Daily" lands here: type reads WEEKLY although the
            // result is false.
            default: type = TournamentType.WEEKLY; return false;
        }
    }

    /// <summary>
    /// Monthly is the fallback arm, so an undefined value also gives "PlayerScoreMonthly".
    /// </summary>
    public static string Statistic(this TournamentType type) => type switch
    {
        TournamentType.DAILY => "PlayerScoreDaily",
        TournamentType.WEEKLY => "PlayerScore",
        _ => "PlayerScoreMonthly",
    };

    public static string Tab(this TournamentType type) => type switch
    {
        TournamentType.DAILY => "daily",
        TournamentType.WEEKLY => "weekly",
        _ => "monthly",
    };
}

namespace Halvex.Game.Economy;

/// <summary>The three tournaments, each ranked by one statistic.</summary>
public enum TournamentType
{
    DAILY = 0,
    WEEKLY = 1,
    MONTHLY = 2,
}

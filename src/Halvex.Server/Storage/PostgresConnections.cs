using Npgsql;

namespace Halvex.Server.Storage;

/// <summary>
/// How the store talks to a PostgreSQL primary with standbys. A connection string may list several hosts
/// (Npgsql's multi-host form, "Host=a:5432,b:5432"): writes then go to whichever is the primary now, and
/// after a promotion the store finds the new one within about a second instead of Npgsql's ten.
/// </summary>
public static class PostgresConnections
{
    /// <summary>How often a host's role (primary or standby, up or down) is looked at again.</summary>
    public const int HostRecheckSeconds = 1;

    public static bool ListsSeveralHosts(string connectionString) =>
        new NpgsqlConnectionStringBuilder(connectionString).Host?.Contains(',') == true;

    /// <summary>The store's own connection: on the primary, whatever the operator left unset.</summary>
    public static string ForWrites(string connectionString) => WithRoleDefaults(connectionString, "primary");

    /// <summary>Reads a standby may serve (leaderboards): a standby when one is up, else the primary.</summary>
    public static string ForStandbyReads(string connectionString) => WithRoleDefaults(connectionString, "prefer-standby");

    /// <summary>Connections in the pool of leaderboard reads, unless the operator chose otherwise.</summary>
    public const int BoardReadPoolSize = 20;

    /// <summary>
    /// Leaderboard reads get a small pool of their own. Npgsql hands out idle connections in turn, so once
    /// a busy hour has grown the store's pool to a hundred, each read lands on a server process that has
    /// been idle and cold (rank p50 0.35-0.42 ms on a warmed pool of 100 against 0.14-0.19 ms on one); the
    /// board pool stays small and warm, and a burst of board reads cannot take the connections writes need.
    /// </summary>
    public static string ForBoardReads(string connectionString)
    {
        if (connectionString.Contains("Pool Size", StringComparison.OrdinalIgnoreCase)) return connectionString;
        return new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = BoardReadPoolSize }.ToString();
    }

    static string WithRoleDefaults(string connectionString, string targetSessionAttributes)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.Host?.Contains(',') != true) return connectionString;
        if (!connectionString.Contains("Target Session Attributes", StringComparison.OrdinalIgnoreCase))
            builder.TargetSessionAttributes = targetSessionAttributes;
        if (!connectionString.Contains("Host Recheck Seconds", StringComparison.OrdinalIgnoreCase))
            builder.HostRecheckSeconds = HostRecheckSeconds;
        return builder.ToString();
    }
}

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

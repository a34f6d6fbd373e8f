/*
 * Brings a database's schema up to date from SQL scripts embedded in the assembly. MigrateAsync
 * loads the dialect's scripts in version order, then checks, runs and records each one inside its
 * own write transaction. If a script fails, the exception ends the loop with the earlier scripts
 * committed, and the next run resumes from there.
 */
using System.Reflection;

namespace Halvex.Server.Storage;

/// <summary>
/// Applies the numbered SQL files embedded under Migrations/&lt;dialect&gt;/ that the database has not
/// seen yet, each in its own transaction together with its row in server_schema_migrations.
/// </summary>
public static class Migrator
{
    public static async Task<IReadOnlyList<int>> MigrateAsync(IStoreDatabase db, CancellationToken ct = default)
    {
        var pending = LoadScripts(db.Dialect.MigrationFolder);
        var applied = new List<int>();
        foreach (var (version, name, sql) in pending)
        {
            var ran = await db.WriteAsync(async (w, token) =>
            {
                // The lock comes before the check: a second server waits here, then finds the
                // version recorded and skips it. PostgreSQL frees this lock when the transaction
                // ends, so each script takes it anew.
                if (db.Dialect.MigrationLockSql is { } lockSql) await w.ScalarAsync(lockSql, token);
                await w.ExecAsync("CREATE TABLE IF NOT EXISTS server_schema_migrations (version BIGINT PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)", token);
                var seen = await w.ScalarAsync("SELECT COUNT(*) FROM server_schema_migrations WHERE version = @v", token, ("@v", (long)version));
                if (Sql.AsLong(seen) > 0) return false;
                await w.ExecAsync(sql, token);
                await w.ExecAsync("INSERT INTO server_schema_migrations (version, name, applied_at) VALUES (@v, @n, @t)", token,
                    ("@v", (long)version), ("@n", name), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
                return true;
            }, ct);
            if (ran) applied.Add(version);
        }
        return applied;
    }

    static List<(int Version, string Name, string Sql)> LoadScripts(string dialect)
    {
        var assembly = typeof(Migrator).Assembly;
        // Resources must be embedded under logical names with slashes; the default dotted names
        // would not match.
        var prefix = $"Migrations/{dialect}/";
        return assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal))
            .Select(n =>
            {
                // "Migrations/Sqlite/0002_x.sql" gives the name "0002_x" and version 2. A file
                // without a leading number makes int.Parse throw before any script has run.
                var name = n[prefix.Length..^4];
                return (int.Parse(name.Split('_')[0], System.Globalization.CultureInfo.InvariantCulture), name, Read(assembly, n));
            })
            .OrderBy(s => s.Item1)
            .ToList();
    }

    static string Read(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

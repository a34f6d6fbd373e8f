/*
 * Runs single parameterised statements and returns an affected-row count, one value or a list of
 * mapped rows. The async helpers build their command through Command, which attaches a transaction
 * and calls Bind, and they dispose it before returning. The connection stays open and belongs to
 * the caller.
 */
using System.Data.Common;

namespace Halvex.Server.Storage;

/// <summary>Parameterised command helpers shared by both engines (named parameters as @name).</summary>
public static class Sql
{
    public static DbCommand Command(this DbConnection connection, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        var cmd = connection.CreateCommand();
        // Without an explicit tx the command joins the transaction found for this connection;
        // Microsoft.Data.Sqlite refuses a command that lacks the connection's pending one.
        cmd.Transaction = tx ?? WriteScope.TransactionOf(connection);
        cmd.CommandText = sql;
        cmd.Bind(args);
        return cmd;
    }

    /// <summary>Replaces the command's parameters with <paramref name="args"/> (null becomes SQL NULL).</summary>
    public static void Bind(this DbCommand cmd, (string Name, object? Value)[] args)
    {
        // Clearing first lets one command be bound again for each row without piling up duplicate
        // names.
        cmd.Parameters.Clear();
        foreach (var (name, value) in args)
        {
            if (value is string text) StorableText.Require(text);
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
    }

    public static async Task<int> ExecAsync(this DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = connection.Command(tx, sql, args);
        // A conditional UPDATE that matches no row yields 0, not an exception.
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    public static async Task<object?> ScalarAsync(this DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = connection.Command(tx, sql, args);
        var value = await cmd.ExecuteScalarAsync(ct);
        // No row (null) and a NULL column (DBNull) both come back as null.
        return value is DBNull ? null : value;
    }

    public static async Task<List<T>> QueryAsync<T>(this DbConnection connection, DbTransaction? tx, string sql, Func<DbDataReader, T> map, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = connection.Command(tx, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        // No rows gives an empty list; map must copy values out, since the reader moves on.
        var rows = new List<T>();
        while (await reader.ReadAsync(ct)) rows.Add(map(reader));
        return rows;
    }

    /// <summary>Both engines hand back integers in different CLR types (long, int, decimal for SUM).</summary>
    public static long AsLong(object? value) => value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// GetString throws on NULL, hence the test first.
    /// </summary>
    public static string? StringOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}

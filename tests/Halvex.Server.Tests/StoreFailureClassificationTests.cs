/*
 * Checks how the two store databases sort driver exceptions into StoreFailure values. Two tables
 * pair error codes with the expected value, and the tests wrap each code in the driver's own
 * exception and hand it straight to Classify, so no engine has to fail for real. A last test
 * covers Postgres failures that carry no code from the server and have to be told apart by their
 * inner exception.
 */
using Halvex.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Halvex.Server.Tests;

/// <summary>Which engine errors mean a busy, unreachable, full or damaged store, and which are the request's own.</summary>
public class StoreFailureClassificationTests
{
    /// <summary>
    /// The numbers are SQLite's primary result codes. None marks an error that tells nothing about
    /// the state of the store, such as a broken constraint.
    /// </summary>
    public static TheoryData<int, StoreFailure> SqliteRows => new()
    {
        { 5, StoreFailure.Busy },          // SQLITE_BUSY
        { 6, StoreFailure.Busy },          // SQLITE_LOCKED
        { 11, StoreFailure.Corrupt },      // SQLITE_CORRUPT
        { 26, StoreFailure.Corrupt },      // SQLITE_NOTADB
        { 13, StoreFailure.Full },         // SQLITE_FULL
        { 10, StoreFailure.Unavailable },  // SQLITE_IOERR
        { 14, StoreFailure.Unavailable },  // SQLITE_CANTOPEN
        { 8, StoreFailure.Unavailable },   // SQLITE_READONLY (also a file moved away)
        { 19, StoreFailure.None },         // SQLITE_CONSTRAINT: the request's own
        { 1, StoreFailure.None },          // SQLITE_ERROR
    };

    [Theory]
    [MemberData(nameof(SqliteRows))]
    public async Task Sqlite_errors(int code, StoreFailure expected)
    {
        await using var db = await Support.TestDatabase.CreateAsync("sqlite");
        await using var database = new SqliteStoreDatabase(Path.Combine(db.Folder!, "halvex.db"));
        // This constructor uses the one number for both the primary and the extended error code.
        Assert.Equal(expected, database.Classify(new SqliteException("test", code)));
    }

    /// <summary>
    /// Postgres reports a statement that ran out of time as QueryCanceled, so it counts as Busy
    /// alongside a lock that could not be had. A unique violation comes from the data in the
    /// request and gives None.
    /// </summary>
    public static TheoryData<string, StoreFailure> PostgresRows => new()
    {
        { PostgresErrorCodes.LockNotAvailable, StoreFailure.Busy },
        { PostgresErrorCodes.QueryCanceled, StoreFailure.Busy },
        { PostgresErrorCodes.DiskFull, StoreFailure.Full },
        { PostgresErrorCodes.OutOfMemory, StoreFailure.Full },
        { PostgresErrorCodes.DataCorrupted, StoreFailure.Corrupt },
        { PostgresErrorCodes.IndexCorrupted, StoreFailure.Corrupt },
        { PostgresErrorCodes.AdminShutdown, StoreFailure.Unavailable },
        { PostgresErrorCodes.CannotConnectNow, StoreFailure.Unavailable },
        { PostgresErrorCodes.TooManyConnections, StoreFailure.Unavailable },
        { PostgresErrorCodes.ConnectionFailure, StoreFailure.Unavailable },
        { PostgresErrorCodes.ReadOnlySqlTransaction, StoreFailure.Unavailable },
        { PostgresErrorCodes.UniqueViolation, StoreFailure.None },
        { PostgresErrorCodes.CharacterNotInRepertoire, StoreFailure.None }, // 22021: a NUL in text, the request's own
    };

    [Theory]
    [MemberData(nameof(PostgresRows))]
    public async Task Postgres_errors(string sqlState, StoreFailure expected)
    {
        // The test runs no query, so the connection string only has to parse and no server needs
        // to be there.
        await using var database = new PostgresStoreDatabase("Host=127.0.0.1;Database=unused");
        Assert.Equal(expected, database.Classify(new PostgresException("test", "ERROR", "ERROR", sqlState)));
    }

    /// <summary>
    /// No SQLSTATE exists when the server gave no answer, so the type of the inner exception
    /// decides.
    /// </summary>
    [Fact]
    public async Task Postgres_client_side_failures_without_an_answer_from_the_server()
    {
        await using var database = new PostgresStoreDatabase("Host=127.0.0.1;Database=unused");
        // A timeout inside the driver, such as waiting for a free pooled connection, means too
        // much load and not a lost server.
        Assert.Equal(StoreFailure.Busy, database.Classify(new NpgsqlException("pool", new TimeoutException())));
        Assert.Equal(StoreFailure.Unavailable, database.Classify(new NpgsqlException("refused", new System.Net.Sockets.SocketException(111))));
        // The stream ended in the middle of a read, which means that the connection was dropped.
        Assert.Equal(StoreFailure.Unavailable, database.Classify(new NpgsqlException("Exception while reading from stream", new EndOfStreamException())));
        // An exception that is not the driver's gives None, so a programming error is not passed
        // off as an outage.
        Assert.Equal(StoreFailure.None, database.Classify(new InvalidOperationException("a bug")));
    }
}

using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Halvex.Server.Storage;

/// <summary>
/// Watches the SQLite file this server opened. SQLite keeps writing to a file that was deleted or
/// replaced under it (its open handles still point at the old one), so without this every write would
/// be acknowledged and then lost at the next start. The database file and its WAL must still be the very
/// files opened at start (same device and inode where the platform tells them); a periodic
/// <c>PRAGMA quick_check</c> finds damaged pages no request has touched yet. Any of it marks the store broken.
/// </summary>
internal sealed class SqliteFileWatch : IAsyncDisposable
{
    static readonly TimeSpan FileCheckEvery = TimeSpan.FromSeconds(1);
    static readonly TimeSpan IntegrityCheckEvery = TimeSpan.FromMinutes(15);

    readonly string _path;
    readonly StoreHealth _health;
    readonly string _readerConnectionString;
    readonly FileIdentity _database;
    FileIdentity? _wal;
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public SqliteFileWatch(string path, string readerConnectionString, StoreHealth health)
    {
        _path = Path.GetFullPath(path);
        _health = health;
        _readerConnectionString = readerConnectionString;
        _database = FileIdentity.Of(_path) ?? throw new IOException($"The SQLite file {_path} disappeared while it was being opened.");
        _wal = FileIdentity.Of(_path + "-wal");
        _loop = Task.Run(RunAsync);
    }

    /// <summary>
    /// Why the file is no longer the one opened at start, or null when it still is. The database file is
    /// checked on every commit; its WAL (copied into the file within a fraction of a second by the
    /// checkpointer) with the periodic check only.
    /// </summary>
    public string? FileProblem(bool withWal = true)
    {
        var now = FileIdentity.Of(_path);
        if (now is null) return $"the database file {_path} was deleted while the server was running";
        if (now != _database) return $"the database file {_path} was replaced by another file while the server was running";
        if (!withWal) return null;
        var wal = FileIdentity.Of(_path + "-wal");
        if (_wal is null) _wal = wal;
        else if (wal is null) return $"the write-ahead log {_path}-wal was deleted while the server was running";
        else if (wal != _wal) return $"the write-ahead log {_path}-wal was replaced while the server was running";
        return null;
    }

    /// <summary>Marks the store broken when its file is not the one opened at start; true when it still is.</summary>
    public bool Check(bool withWal = true)
    {
        if (_health.IsBroken) return false;
        if (FileProblem(withWal) is not { } problem) return true;
        _health.Broken(problem);
        return false;
    }

    /// <summary>"ok", or what <c>PRAGMA quick_check</c> found wrong (first lines only).</summary>
    public static string QuickCheck(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(5);";
        using var reader = cmd.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read()) lines.Add(reader.GetString(0));
        return string.Join("; ", lines);
    }

    async Task RunAsync()
    {
        using var timer = new PeriodicTimer(FileCheckEvery);
        var nextIntegrityCheck = DateTime.UtcNow + IntegrityCheckEvery;
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                if (!Check()) continue;
                if (DateTime.UtcNow < nextIntegrityCheck) continue;
                nextIntegrityCheck = DateTime.UtcNow + IntegrityCheckEvery;
                CheckIntegrity();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    void CheckIntegrity()
    {
        try
        {
            using var connection = new SqliteConnection(_readerConnectionString);
            connection.Open();
            var verdict = QuickCheck(connection);
            if (verdict != "ok") _health.Broken("PRAGMA quick_check found damaged pages: " + verdict);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            _health.Broken("PRAGMA quick_check found damaged pages: " + e.Message);
        }
        catch (SqliteException)
        {
            // Busy or briefly unreadable: the next round checks again.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        _stop.Dispose();
    }

    /// <summary>A file's device and inode where the platform has them; elsewhere any existing file counts as the same.</summary>
    internal readonly record struct FileIdentity(ulong Device, ulong Inode)
    {
        static bool _statMissing;
        [ThreadStatic] static ulong[]? _buffer;

        /// <summary>The file's identity, or null when there is no file at <paramref name="path"/>.</summary>
        public static FileIdentity? Of(string path)
        {
            // glibc's struct stat starts with st_dev and st_ino (64 bits each) on x86-64 and arm64.
            if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64 && !_statMissing)
            {
                var buffer = _buffer ??= new ulong[32];
                try
                {
                    return Stat(path, buffer) == 0 ? new FileIdentity(buffer[0], buffer[1]) : null;
                }
                catch (EntryPointNotFoundException)
                {
                    _statMissing = true;
                }
            }
            return File.Exists(path) ? new FileIdentity(0, 0) : null;
        }

        [DllImport("libc", EntryPoint = "stat")]
        static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] ulong[] buffer);
    }
}

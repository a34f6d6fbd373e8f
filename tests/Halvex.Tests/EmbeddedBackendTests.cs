/*
 * Runs the embedded server on a temporary folder and checks what it does with its database file
 * and how its wheel draws. The damage test plants bytes where the database belongs before the
 * start, then compares the file set aside with them. The wheel test starts two servers on separate
 * subfolders and compares their spins, and the last test calls DamagedDatabase.SetAside with no
 * server at all. xUnit makes a new instance for each case, so no case sees another's folder.
 */
using Halvex.Server.Credits;
using Microsoft.Extensions.DependencyInjection;

namespace Halvex.Tests;

public sealed class EmbeddedBackendTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-backend-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The first file lacks SQLite's opening bytes. The second has all 16 of them, then 8176 bytes
    /// of 0xEE, so a look at the header alone would take it for a database.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not a database at all", Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 % 251)).ToArray() },
        { "a database header over broken pages", [.. "SQLite format 3\0"u8.ToArray(), .. Enumerable.Repeat((byte)0xEE, 8192 - 16)] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task A_damaged_database_is_kept_under_a_new_name_and_a_fresh_one_serves(string what, byte[] damaged)
    {
        var main = Path.Combine(_folder, DamagedDatabase.FileName);
        await File.WriteAllBytesAsync(main, damaged);
        string? told = null;

        // Creating an account proves that the fresh database takes writes. The block ends before
        // the files are read, so the server has been disposed by then.
        await using (var server = await EmbeddedBackend.StartInAsync(_folder, kept => told = kept))
        {
            Assert.NotNull(await server.Server.Store.Accounts.LoginAsync("device-after-damage", createAccount: true, TimeSpan.FromHours(1)));
        }

        Assert.NotNull(told);
        Assert.StartsWith(main + ".damaged-", told);
        Assert.Equal(damaged, await File.ReadAllBytesAsync(told!)); // every byte kept, for a rescue
        Assert.True(new FileInfo(main).Length > 0, what + ": no fresh database");
    }

    [Fact]
    public async Task A_sound_database_is_used_again_and_nothing_is_set_aside()
    {
        // This first start only leaves a sound database behind for the second one to open.
        await using (await EmbeddedBackend.StartInAsync(_folder)) { }
        string? told = null;

        await using (await EmbeddedBackend.StartInAsync(_folder, kept => told = kept)) { }

        Assert.Null(told);
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
    }

    /// <summary>
    /// Development and seed are each left out once, to show that neither is enough alone.
    /// </summary>
    public static TheoryData<string, string[], bool> WheelRuns => new()
    {
        { "a development run with a seed", ["--development", "--seed", "3"], true },
        { "a seed alone", ["--seed", "3"], false },
        { "a development run without a seed", ["--development"], false },
    };

    /// <summary>Only a development run that gives a seed meets the same wheel spins every time; a player's embedded server draws unforeseeably.</summary>
    [Theory]
    [MemberData(nameof(WheelRuns))]
    public async Task The_embedded_servers_wheel_repeats_its_spins_only_in_a_seeded_development_run(string run, string[] arguments, bool repeats)
    {
        var options = AppOptionsParser.Parse(arguments).Options!;

        // Each series gets its own folder and so a new database; the second cannot simply carry on
        // from the first one's state.
        var first = await SpinsAsync(Path.Combine(_folder, "first"), options);
        var second = await SpinsAsync(Path.Combine(_folder, "second"), options);

        Assert.True(repeats == first.SequenceEqual(second), $"{run}: {string.Join(" ", first)} then {string.Join(" ", second)}");
    }

    private static async Task<List<string>> SpinsAsync(string folder, AppOptions options)
    {
        Directory.CreateDirectory(folder);
        await using var server = await EmbeddedBackend.StartInAsync(folder, rules: EmbeddedBackend.Rules.For(options));
        var player = await server.Server.Store.Accounts.LoginAsync("device-wheel", createAccount: true, TimeSpan.FromHours(1));
        var wheel = server.Server.Services.GetRequiredService<WheelStore>();
        var spins = new List<string>();
        // Twelve spins: two unforeseeable series agree on all of them about once in 10^30.
        for (var i = 0; i < 12; i++)
        {
            var spin = (await wheel.SpinAsync(player!.PlayerId, new WheelSettings()))!;
            // Joins all three values of a spin, so two spins count as equal only when piece, turns
            // and easing all agree.
            spins.Add($"{spin.Piece}/{spin.Turns}/{spin.Easing}");
        }
        return spins;
    }

    /// <summary>
    /// Both calls normally fall within one second, where a name built from the time to the second
    /// would be the same twice.
    /// </summary>
    [Fact]
    public void Setting_aside_twice_in_one_second_keeps_both()
    {
        var main = Path.Combine(_folder, DamagedDatabase.FileName);
        File.WriteAllText(main, "first");
        // SQLite's write-ahead log can hold committed data not yet in the main file, so it must
        // move along under the matching name.
        File.WriteAllText(main + "-wal", "first wal");
        var first = DamagedDatabase.SetAside(_folder);
        File.WriteAllText(main, "second");
        var second = DamagedDatabase.SetAside(_folder);

        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("first wal", File.ReadAllText(first + "-wal"));
        Assert.Equal("second", File.ReadAllText(second));
        // The file is moved, not copied, which leaves its place free for a fresh database.
        Assert.False(File.Exists(main));
    }
}

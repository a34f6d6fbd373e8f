using System.Diagnostics;
using System.Net.Http.Json;
using Halvex.Tools.Packaging;

namespace Halvex.Tools.Tests.Packaging;

/// <summary>
/// The two .deb files as built and unpacked: their control fields, the game's desktop entry (checked by
/// desktop-file-validate) and icons, the installed game answering --version, and the server started
/// by its unit's own command line on a scratch data folder, reading the packaged settings and answering.
/// </summary>
public sealed class BuiltPackagesTests(BuiltPackages packages) : IClassFixture<BuiltPackages>
{
    private static string Field(string deb, string field)
    {
        var run = ChildProcess.Run("dpkg-deb", ["--field", deb, field]);
        Assert.True(run.ExitCode == 0, run.Errors);
        return run.Output.Trim();
    }

    [DebianTheory]
    [InlineData("halvex", "Depends", "libgl1")]
    [InlineData("halvex", "Depends", "libx11-6")]
    [InlineData("halvex", "Depends", "libxrandr2")]
    [InlineData("halvex", "Depends", "libicu72 |")]
    [InlineData("halvex", "Section", "games")]
    [InlineData("halvex-server", "Depends", "adduser")]
    [InlineData("halvex-server", "Depends", "libicu72 |")]
    public void The_control_fields_name_what_the_builds_load(string name, string field, string expected)
    {
        var deb = packages.Deb(name);

        Assert.Equal(name, Field(deb, "Package"));
        Assert.Equal(PackageCommand.Version, Field(deb, "Version"));
        Assert.Equal("amd64", Field(deb, "Architecture"));
        Assert.Contains(expected, Field(deb, field));
    }

    [DebianFact]
    public void Packaging_shows_its_progress()
    {
        _ = packages.Output;

        Assert.Contains("publishing halvex (linux-x64, self-contained", packages.Progress);
        Assert.Contains("building halvex-server_" + PackageCommand.Version + "_amd64.deb with dpkg-deb", packages.Progress);
        Assert.Contains("wrote " + packages.Deb("halvex-server"), packages.Progress);
    }

    [DebianFact]
    public void The_game_installs_under_opt_with_a_command_a_valid_desktop_entry_and_its_icons()
    {
        var root = packages.Root(GamePackage.Name);
        var entry = Path.Combine(root, "usr", "share", "applications", "halvex.desktop");

        Assert.Equal("/opt/halvex/Halvex", new FileInfo(Path.Combine(root, "usr", "bin", "halvex")).LinkTarget);
        if (ChildProcess.OnPath("desktop-file-validate"))
        {
            var validated = ChildProcess.Run("desktop-file-validate", [entry]);
            Assert.True(validated.ExitCode == 0 && validated.Output.Trim().Length == 0, validated.Output + validated.Errors);
        }
        Assert.Contains("Exec=halvex", File.ReadAllLines(entry));
        foreach (var size in Halvex.Game.Art.AppIcon.Sizes)
            Assert.True(File.Exists(Path.Combine(root, "usr", "share", "icons", "hicolor", $"{size}x{size}", "apps", "halvex.png")), $"no {size}px icon");
        // Symbols stay out of the package.
        Assert.Empty(Directory.GetFiles(Path.Combine(root, "opt", "halvex"), "*.pdb"));
    }

    /// <summary>The installed programs run by themselves, with no dotnet on the PATH: the game, and the wallet stand-in it starts.</summary>
    [DebianTheory]
    [InlineData("Halvex", "--version", "Halvex 1.0.0")]
    [InlineData("Halvex.WalletApp", "--amount 25 --symbol DRV --client-id pgu --package com.tallowpeak.dadedodurir.wallet", "TransactionSuccessful wallet-")]
    public void The_installed_programs_run_without_a_dotnet(string program, string arguments, string expected)
    {
        var run = ChildProcess.Run(Path.Combine(packages.Root(GamePackage.Name), "opt", "halvex", program), arguments.Split(' '),
            new Dictionary<string, string> { ["PATH"] = "/nonexistent", ["HALVEX_WALLET_ANSWER"] = "approve", ["DOTNET_ROOT"] = "/nonexistent" });

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.StartsWith(expected.Replace("1.0.0", PackageCommand.Version, StringComparison.Ordinal), run.Output.Trim());
    }

    /// <summary>
    /// The installed game plays the first level with its embedded backend and keeps every file it makes
    /// in the player's data folder: the install folder is root's, which a player cannot write to.
    /// </summary>
    [DebianFact]
    public void The_installed_game_plays_and_writes_nothing_into_its_install_folder()
    {
        var installed = Path.Combine(packages.Root(GamePackage.Name), "opt", "halvex");
        string[] Files() => [.. Directory.EnumerateFileSystemEntries(installed, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];
        var before = Files();
        var data = Directory.CreateTempSubdirectory("halvex-installed-data-").FullName;
        try
        {
            var run = ChildProcess.Run(Path.Combine(installed, "Halvex"),
                ["--headless", "--ads-no-fill", "--autoplay", "--invincible", "--seed", "3", "--script",
                 Path.Combine(SourceTree.Root, "docs", "scripts", "play-first-level-with-backend.txt")],
                new Dictionary<string, string> { ["HALVEX_DATA_DIR"] = data });

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}\n{run.Errors}");
            Assert.Contains("script passed", run.Output);
            Assert.True(File.Exists(Path.Combine(data, "server", "halvex.db")), "the embedded backend kept no database in the data folder");
            Assert.Equal(before, Files());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [DebianFact]
    public void The_server_package_carries_its_unit_and_its_settings_as_a_conffile()
    {
        var root = packages.Root(ServerPackage.Name);

        Assert.Equal(ServerFiles.Unit, File.ReadAllText(Path.Combine(root, "lib", "systemd", "system", "halvex-server.service")));
        // Read from the package itself: the start test points the unpacked link elsewhere.
        var listing = ChildProcess.Run("dpkg-deb", ["--contents", packages.Deb(ServerPackage.Name)]).Output;
        Assert.Contains("./opt/halvex-server/appsettings.Production.json -> " + ServerPackage.ConfigFile + "\n", listing);
        var conffiles = ChildProcess.Run("dpkg-deb", ["--info", packages.Deb(ServerPackage.Name), "conffiles"]);
        Assert.Equal([ServerPackage.ConfigFile], conffiles.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>systemd's own measure of the unit's confinement stays at "OK" or better (0 to 10, lower is safer).</summary>
    [DebianFact]
    public void Systemd_rates_the_units_exposure_low()
    {
        if (!ChildProcess.OnPath("systemd-analyze")) return;
        var unit = Path.Combine(packages.Root(ServerPackage.Name), "lib", "systemd", "system", "halvex-server.service");

        // The threshold counts tenths of the printed level: 35 is 3.5, "OK".
        var rated = ChildProcess.Run("systemd-analyze", ["security", "--offline=yes", "--threshold=35", unit]);

        Assert.True(rated.ExitCode == 0, rated.Output + rated.Errors);
    }

    /// <summary>
    /// ExecStart as systemd would run it, with the unpacked root in place of "/": the installed folder and
    /// the state folder moved into scratch and the settings link pointed at the packaged settings. As
    /// packaged they lack the payment service, and the server refuses to start, naming it; with it filled
    /// in and the address made a free port (appsettings.json's own is 5080, so another port shows the
    /// settings were read) it starts on the data folder and answers.
    /// </summary>
    [DebianFact]
    public async Task The_server_starts_from_its_units_command_line_on_the_operators_settings()
    {
        var root = packages.Root(ServerPackage.Name);
        var data = Directory.CreateDirectory(Path.Combine(root, "var", "lib", "halvex")).FullName;
        var settings = Path.Combine(root, "etc", "halvex", "server.json");
        var packaged = File.ReadAllText(settings);
        var link = Path.Combine(root, "opt", "halvex-server", "appsettings.Production.json");
        File.Delete(link);
        File.CreateSymbolicLink(link, settings);

        var refused = await StartAsync(root, data);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("PaymentService:BaseUrl", refused.Errors);

        File.WriteAllText(settings, packaged
            .Replace("http://127.0.0.1:5080", "http://127.0.0.1:0", StringComparison.Ordinal)
            .Replace("\"BaseUrl\": \"\"", "\"BaseUrl\": \"https://payments.example/\"", StringComparison.Ordinal)
            .Replace("\"ClientId\": \"\"", "\"ClientId\": \"package-check\"", StringComparison.Ordinal)
            .Replace("\"ClientSecret\": \"\"", "\"ClientSecret\": \"package-check-secret\"", StringComparison.Ordinal)
            .Replace("\"SigningKey\": \"\"", "\"SigningKey\": \"package-check-ad-key\"", StringComparison.Ordinal));
        var started = await StartAsync(root, data, async address =>
        {
            Assert.NotEqual(5080, address.Port);
            using var http = new HttpClient { BaseAddress = address };
            using var login = await http.PostAsJsonAsync("client/login", new { customId = "package-check", createAccount = true });
            Assert.Equal(System.Net.HttpStatusCode.OK, login.StatusCode);
        });
        Assert.True(started.Listening, "the server did not start: " + started.Errors);
        Assert.True(File.Exists(Path.Combine(data, "halvex.db")), "the server's database is not in the data folder its unit gives");
    }

    private sealed record ServerRun(bool Listening, int ExitCode, string Errors);

    /// <summary>Starts ExecStart's command line in the unpacked root; once it listens, <paramref name="whileListening"/> runs and the server is stopped.</summary>
    private static async Task<ServerRun> StartAsync(string root, string data, Func<Uri, Task>? whileListening = null)
    {
        var execStart = File.ReadAllLines(Path.Combine(root, "lib", "systemd", "system", "halvex-server.service"))
            .Single(l => l.StartsWith("ExecStart=", StringComparison.Ordinal))["ExecStart=".Length..]
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var start = new ProcessStartInfo(root + execStart[0]) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = data };
        foreach (var argument in execStart.Skip(1)) start.ArgumentList.Add(argument == ServerPackage.DataFolder ? data : argument);

        using var server = Process.Start(start)!;
        var errors = server.StandardError.ReadToEndAsync();
        try
        {
            var listening = await ReadUntilAsync(server.StandardOutput, "Halvex server listening on ");
            if (listening is not null)
            {
                if (whileListening is not null) await whileListening(new Uri(listening));
                return new ServerRun(true, 0, "");
            }
            // Its output ended without the line: the server is on its way out, with its reason on the error output.
            using var ending = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            await server.WaitForExitAsync(ending.Token);
            return new ServerRun(false, server.ExitCode, await errors);
        }
        catch (OperationCanceledException)
        {
            return new ServerRun(false, -1, "no answer within a minute");
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            await server.WaitForExitAsync();
        }
    }

    private static async Task<string?> ReadUntilAsync(StreamReader output, string prefix)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        try
        {
            while (await output.ReadLineAsync(limit.Token) is { } line)
            {
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..].Trim();
            }
        }
        catch (OperationCanceledException)
        {
        }
        return null;
    }
}

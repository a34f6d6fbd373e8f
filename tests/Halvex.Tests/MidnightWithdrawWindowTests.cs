using System.Diagnostics;
using System.Net;
using Halvex.Server;
using Halvex.Server.Hosting;
using Halvex.Server.Ledger;

namespace Halvex.Tests;

/// <summary>
/// A player with the game open across 00:00 UTC, in the real window: a development run with its clock
/// (the game's and its embedded backend's) set shortly before midnight. The script withdraws the day's
/// limit, waits for the bar to show the new day by itself, and withdraws again, with no restart.
/// Its window is on a display of its own: the window tests run beside it in CI, and a window that
/// opens takes the focus from the windows already on its display, which pauses a level in play.
/// </summary>
public sealed class MidnightWithdrawWindowTests : IDisposable
{
    private static readonly DateTimeOffset Midnight = new(2027, 1, 3, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// How long before midnight the game's clock starts. The start-up, the sign-in and the first
    /// withdrawal took 5 s on an idle machine and over 25 s beside the window tests, where this test
    /// runs in CI; the rest is spent waiting for 00:00. The new day must show within 10 s of it (the
    /// regular re-read, once a minute, would be too late).
    /// </summary>
    private static readonly TimeSpan Lead = TimeSpan.FromSeconds(75);

    private const string GamerTag = "MidnightPlayer";

    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-midnight-").FullName;

    private string Data => Path.Combine(_folder, "data");
    private string ServerFolder => Path.Combine(Data, "server");

    [XvfbFact]
    public async Task The_withdraw_bar_starts_a_new_day_at_midnight_and_the_player_withdraws_again_without_a_restart()
    {
        var playerId = await SeedPlayerWithAsync(500);
        var opened = Path.Combine(_folder, "opened.txt");
        var browser = Path.Combine(_folder, "browser.sh");
        await File.WriteAllTextAsync(browser, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var script = Path.Combine(_folder, "midnight.txt");
        await File.WriteAllTextAsync(script,
            $"""
            until AcceptAgbs 60
            tap AcceptAgbs
            until SetName 60
            type UserNameField Midnight
            tap SetName
            until CloseReferralPanel 30
            tap CloseReferralPanel
            tap? CloseTutorial
            tap? CloseTutorialPanel
            tap OpenWithdrawPanel
            until "500 sats" 30
            tap LoginViaBrowser
            until {GamerTag} 30
            tap WithdrawAll
            until "200/200" 30
            until "300 sats" 30
            shot before-midnight.png
            until "0/200" {(Lead + TimeSpan.FromSeconds(10)).TotalSeconds}
            shot after-midnight.png
            tap WithdrawAll
            until "100 sats" 30
            until "200/200" 30
            shot withdrawn-again.png
            """);

        using var display = OwnDisplay.Start("1280x1024x24");
        var game = Task.Run(() => RunGame(display.Name, "--development", "--clock", (Midnight - Lead).ToString("yyyy-MM-ddTHH:mm:ssZ"),
            "--ads-no-fill", "--wallet-app", "off", "--browser", browser, "--script", script));
        await SignInWhenAskedAsync(opened, game);
        var (exit, output, errors) = await game;

        if (exit != 0) Assert.Fail($"exit {exit}: {errors}\n{output}\n{await WithdrawalTimesAsync(playerId)}");
        foreach (var shot in new[] { "before-midnight.png", "after-midnight.png", "withdrawn-again.png" })
        {
            Assert.True(new FileInfo(Path.Combine(_folder, shot)).Length > 0, shot);
            // HALVEX_SCREENSHOT_DIR keeps the pictures to look at.
            if (Environment.GetEnvironmentVariable("HALVEX_SCREENSHOT_DIR") is { Length: > 0 } keep) File.Copy(Path.Combine(_folder, shot), Path.Combine(keep, "midnight-" + shot), overwrite: true);
        }

        // The server's books: one withdrawal on each side of midnight, on its own clock.
        await using var server = await ServerHost.StartAsync(new ServerOptions { DevelopmentRun = true, DataFolder = ServerFolder, RateLimits = RateLimitSettings.Off });
        var withdrawals = (await server.Store.Ledger.EntriesAsync(playerId, 50)).Where(e => e.Kind == "withdraw").OrderBy(e => e.At).ToList();
        Assert.Equal([-200L, -200L], withdrawals.Select(e => e.Delta));
        Assert.True(withdrawals[0].At < Midnight && withdrawals[1].At >= Midnight,
            $"withdrawn at {withdrawals[0].At:u} and {withdrawals[1].At:u}: the first should be before {Midnight:u}, the second after");
        Assert.Equal(100, (await server.Store.Wallet.GetBalancesAsync(playerId)).Points);
    }

    /// <summary>When the books say each withdrawal was made, on the game's shifted clock, to tell a slow start from a missed new day.</summary>
    private async Task<string> WithdrawalTimesAsync(string playerId)
    {
        await using var server = await ServerHost.StartAsync(new ServerOptions { DevelopmentRun = true, DataFolder = ServerFolder, RateLimits = RateLimitSettings.Off });
        var times = (await server.Store.Ledger.EntriesAsync(playerId, 50)).Where(e => e.Kind == "withdraw").Select(e => e.At.ToString("u"));
        return $"withdrawals booked at: {string.Join(", ", times)} (midnight is {Midnight:u}; the clock started {Lead.TotalSeconds} s before it)";
    }

    /// <summary>Makes the device's identifier in the data folder and its account on the embedded backend's database, holding <paramref name="sats"/>.</summary>
    private async Task<string> SeedPlayerWithAsync(long sats)
    {
        Application.PersistentDataPath = Data;
        var device = SystemInfo.DeviceUniqueIdentifier;
        Application.PersistentDataPath = null;
        await using var server = await ServerHost.StartAsync(new ServerOptions { DevelopmentRun = true, DataFolder = ServerFolder, RateLimits = RateLimitSettings.Off });
        var playerId = (await server.Store.Accounts.LoginAsync(device, createAccount: true, TimeSpan.FromHours(1)))!.PlayerId;
        await server.Store.Wallet.CreditAsync(playerId, Currency.Points, sats, "grant", null, null);
        return playerId;
    }

    /// <summary>The browser the game opens writes the address to a file; this posts the stand-in payment service's form as a player would.</summary>
    private static async Task SignInWhenAskedAsync(string opened, Task game)
    {
        while (!File.Exists(opened) || (await File.ReadAllTextAsync(opened)).Trim().Length == 0)
        {
            if (game.IsCompleted) return; // the script failed before; its output says where
            await Task.Delay(50);
        }
        var page = new Uri((await File.ReadAllLinesAsync(opened))[0]);
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var query = System.Web.HttpUtility.ParseQueryString(page.Query);
        var form = query.AllKeys.Select(k => new KeyValuePair<string, string>(k!, query[k] ?? "")).ToList();
        form.AddRange([new("gamertag", GamerTag), new("email", "midnight@example.com"), new("password", "midnight password"), new("action", "allow")]);
        var post = await http.PostAsync(page.GetLeftPart(UriPartial.Path), new FormUrlEncodedContent(form));
        Assert.Equal(HttpStatusCode.Found, post.StatusCode);
        (await http.GetAsync(post.Headers.Location!)).Dispose();
    }

    private (int Exit, string Output, string Errors) RunGame(string display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _folder };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Halvex.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HALVEX_DATA_DIR"] = Data;
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end its script within 3 minutes");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

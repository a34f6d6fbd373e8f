namespace Halvex.Window.Tests.Windows;

/// <summary>
/// The Windows build as a player on Windows gets it, run under Wine: it answers its options, plays the
/// first level with the embedded backend (SQLite through its Windows library), keeps the player's files
/// under %LOCALAPPDATA%, reads scripts written with Windows line endings, starts the wallet stand-in
/// without a dotnet of its own, opens links in the system's browser, and draws the menu as the Linux
/// window draws it.
/// </summary>
public sealed class WindowsBuildTests(WindowsBuild build) : IClassFixture<WindowsBuild>
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    [WineFact]
    public void It_answers_version_as_the_Linux_build_does()
    {
        var windows = build.Run("Halvex.exe", Limit, null, "--version");
        var linux = AppProcess.Run("--version");

        Assert.True(windows.ExitCode == 0, $"exit {windows.ExitCode}: {windows.Errors}");
        Assert.StartsWith("Halvex ", linux.Output);
        Assert.Equal(linux.Output.Trim(), windows.Output.Trim());
    }

    [WineFact]
    public void Headless_it_plays_the_first_level_with_the_embedded_backend()
    {
        var data = build.NewScratchFolder("data");
        var script = WithWindowsLineEndings(File.ReadAllText(Path.Combine(AppProcess.ScriptsFolder, "play-first-level-with-backend.txt")), "first-level");

        var run = build.Run("Halvex.exe", Limit, new Dictionary<string, string?> { ["HALVEX_DATA_DIR"] = WindowsBuild.WindowsPath(data) },
            "--headless", "--ads-no-fill", "--autoplay", "--invincible", "--seed", "3", "--script", WindowsBuild.WindowsPath(script));

        Assert.True(run.ExitCode == 0, $"the script failed under Wine (exit {run.ExitCode}):\n{run.Output}\n{run.Errors}");
        Assert.Contains("script passed", run.Output);
        Assert.True(File.Exists(Path.Combine(data, "server", "halvex.db")), "the embedded backend kept no database in the data folder");
        var log = File.ReadAllText(Path.Combine(data, "halvex.log"));
        Assert.Contains("Successfully logged in with the backend", log);
    }

    /// <summary>Without HALVEX_DATA_DIR the player's files go to %LOCALAPPDATA%\Halvex, as Windows programs keep theirs.</summary>
    [WineTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_data_folder_is_the_setting_or_the_local_application_data(bool setting)
    {
        var data = build.NewScratchFolder("chosen");
        var run = build.Run("Halvex.exe", Limit,
            new Dictionary<string, string?> { ["HALVEX_DATA_DIR"] = setting ? WindowsBuild.WindowsPath(data) : null },
            "--headless", "--offline", "--frames", "3");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var logs = Directory.GetDirectories(Path.Combine(build.Prefix, "drive_c", "users"))
            .Select(user => Path.Combine(user, "AppData", "Local", "Halvex", "halvex.log"))
            .Where(File.Exists);
        if (setting)
            Assert.True(File.Exists(Path.Combine(data, "halvex.log")), "the log is not in the folder HALVEX_DATA_DIR names");
        else
            Assert.Single(logs);
    }

    /// <summary>
    /// Started from Explorer or a shortcut, neither program opens a console beside its window: both are
    /// Windows GUI programs (subsystem 2 in the PE header; a console program is 3). Their output through
    /// a pipe is the version test's and the wallet test's.
    /// </summary>
    [WineTheory]
    [InlineData("Halvex.exe")]
    [InlineData("Halvex.WalletApp.exe")]
    public void Its_programs_open_no_console_window(string program)
    {
        var image = File.ReadAllBytes(Path.Combine(build.Folder, program));
        var header = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(0x3C));

        Assert.Equal("PE\0\0"u8.ToArray(), image.AsSpan(header, 4).ToArray());
        Assert.Equal(2, System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(image.AsSpan(header + 0x5C)));
    }

    /// <summary>The stand-in beside the game starts as its own program: a Windows player has no dotnet to run a library with.</summary>
    [WineTheory]
    [InlineData("approve", "25", "TransactionSuccessful wallet-")]
    [InlineData("decline", "25", "TransactionFailed Declined in the wallet.")]
    public void The_wallet_stand_in_runs_by_itself_and_answers_on_one_line(string answer, string amount, string expected)
    {
        var run = build.Run("Halvex.WalletApp.exe", Limit, new Dictionary<string, string?> { ["HALVEX_WALLET_ANSWER"] = answer },
            "--amount", amount, "--symbol", "DRV", "--client-id", "pgu", "--package", "com.tallowpeak.dadedodurir.wallet");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith(expected, line);
    }

    /// <summary>
    /// A link opens through Windows' own opener (the shell's default browser, never "cmd /c start").
    /// Under Wine that is winebrowser, which hands the address to the host's xdg-open: here a stand-in
    /// that writes down what it was given.
    /// </summary>
    [WineFact]
    public void A_link_opens_in_the_systems_default_browser()
    {
        var folder = build.NewScratchFolder("browser");
        var opened = Path.Combine(folder, "opened.txt");
        var stubs = Directory.CreateDirectory(Path.Combine(folder, "bin")).FullName;
        File.WriteAllText(Path.Combine(stubs, "xdg-open"), $"#!/bin/sh\necho \"$*\" >> '{opened}'\n");
        // Wine runs on Linux and the like only.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(stubs, "xdg-open"), (UnixFileMode)0b111_101_101);
        var script = WithWindowsLineEndings("""
            until AcceptAgbs
            wait 3
            tap? Close
            tap AcceptAgbs
            tap? CloseTutorial
            tap? CloseTutorialPanel
            tap LoadSettingsValues
            until Website
            tap Website
            wait 1

            """, "browser-script");

        var run = build.Run("Halvex.exe", Limit, new Dictionary<string, string?>
        {
            ["HALVEX_DATA_DIR"] = WindowsBuild.WindowsPath(Path.Combine(folder, "data")),
            ["PATH"] = stubs + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
        }, "--headless", "--offline", "--ads-no-fill", "--seed", "3", "--script", WindowsBuild.WindowsPath(script));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}\n{run.Errors}");
        // The opener runs apart from the game: give it time to be started.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(opened) && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
        Assert.True(File.Exists(opened), "no browser was started for the link");
        Assert.Equal(["https://halvex.example/"], File.ReadAllLines(opened));
    }

    /// <summary>
    /// The menu drawn by the Windows build's window and by the Linux one, compared as the visual tests
    /// compare: the terms panel over the menu, then the level select behind it.
    /// </summary>
    [WineWindowFact]
    public void Its_window_draws_the_menu_as_the_Linux_window_does()
    {
        var folder = build.NewScratchFolder("window");
        string[] options = ["--offline", "--ads-no-fill", "--seed", "3", "--size", "270x480"];
        string Steps(Func<string, string> shot) => $"""
            until AcceptAgbs
            # The loading screen and the start-up bar cover the menu for a few seconds.
            wait 8
            tap? Close
            wait 0.5
            shot {shot("terms")}
            tap AcceptAgbs
            tap? CloseTutorial
            tap? CloseTutorialPanel
            wait 1
            shot {shot("level-select")}

            """;
        string Shot(string side, string screen) => Path.Combine(folder, $"{side}-{screen}.png");

        var linuxScript = Path.Combine(folder, "linux.txt");
        File.WriteAllText(linuxScript, Steps(screen => Shot("linux", screen)));
        var linux = AppProcess.Run(Limit, new Dictionary<string, string?> { ["HALVEX_DATA_DIR"] = Path.Combine(folder, "linux-data") },
            [.. options, "--script", linuxScript]);
        Assert.True(linux.ExitCode == 0, $"the Linux window's script failed (exit {linux.ExitCode}): {linux.Errors}");

        var windowsScript = WithWindowsLineEndings(Steps(screen => WindowsBuild.WindowsPath(Shot("windows", screen))), "window");
        var windows = build.Run("Halvex.exe", Limit, new Dictionary<string, string?> { ["HALVEX_DATA_DIR"] = WindowsBuild.WindowsPath(Path.Combine(folder, "windows-data")) },
            [.. options, "--script", WindowsBuild.WindowsPath(windowsScript)]);
        Assert.True(windows.ExitCode == 0, $"the Windows window's script failed under Wine (exit {windows.ExitCode}):\n{windows.Output}\n{windows.Errors}");

        var failures = new List<string>();
        foreach (var screen in new[] { "terms", "level-select" })
        {
            var difference = ImageDifference.Between(PngImage.Load(Shot("linux", screen)), PngImage.Load(Shot("windows", screen)));
            if (difference.SizeMismatch is null && difference.Share <= VisualJourneyTests.MaxShare) continue;
            var kept = Path.Combine(Path.GetTempPath(), "halvex-visual-failures", $"windows-{screen}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.Copy(Shot("windows", screen), kept, overwrite: true);
            failures.Add($"{screen}: {difference.SizeMismatch ?? $"{difference.Share:P1} of the pixels differ (at most {VisualJourneyTests.MaxShare:P0})"}; the Windows shot is kept at {kept}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>A script as a Windows editor saves it: CRLF line endings.</summary>
    private string WithWindowsLineEndings(string text, string name)
    {
        var path = Path.Combine(build.NewScratchFolder(name), "script.txt");
        File.WriteAllText(path, text.ReplaceLineEndings("\r\n"));
        return path;
    }
}

namespace Halvex.Window.Tests.Windows;

/// <summary>
/// The Windows build as a player on Windows gets it, run under Wine: it answers its options, plays the
/// first level with the embedded backend (SQLite through its Windows library), keeps the player's files
/// under %LOCALAPPDATA%, reads scripts written with Windows line endings, starts the wallet stand-in
/// without a dotnet of its own, and draws the same screen the Linux window draws.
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
        var script = WithWindowsLineEndings(File.ReadAllText(Path.Combine(AppProcess.ScriptsFolder, "play-first-level.txt")), "first-level");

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

    /// <summary>The terms panel, drawn by the Windows build's window and by the Linux one, compared as the visual tests compare.</summary>
    [WineWindowFact]
    public void Its_window_draws_the_terms_as_the_Linux_window_does()
    {
        var folder = build.NewScratchFolder("window");
        string[] options = ["--offline", "--ads-no-fill", "--seed", "3", "--size", "270x480"];
        const string steps = "until AcceptAgbs\n# The loading screen and the start-up bar cover the menu for a few seconds.\nwait 8\ntap? Close\nwait 0.5\nshot {0}\n";

        var linuxShot = Path.Combine(folder, "linux.png");
        var linuxScript = Path.Combine(folder, "linux.txt");
        File.WriteAllText(linuxScript, string.Format(System.Globalization.CultureInfo.InvariantCulture, steps, linuxShot));
        var linux = AppProcess.Run(Limit, new Dictionary<string, string?> { ["HALVEX_DATA_DIR"] = Path.Combine(folder, "linux-data") },
            [.. options, "--script", linuxScript]);
        Assert.True(linux.ExitCode == 0, $"the Linux window's script failed (exit {linux.ExitCode}): {linux.Errors}");

        var windowsShot = Path.Combine(folder, "windows.png");
        var windowsScript = WithWindowsLineEndings(string.Format(System.Globalization.CultureInfo.InvariantCulture, steps, WindowsBuild.WindowsPath(windowsShot)), "window");
        var windows = build.Run("Halvex.exe", Limit, new Dictionary<string, string?> { ["HALVEX_DATA_DIR"] = WindowsBuild.WindowsPath(Path.Combine(folder, "windows-data")) },
            [.. options, "--script", WindowsBuild.WindowsPath(windowsScript)]);
        Assert.True(windows.ExitCode == 0, $"the Windows window's script failed under Wine (exit {windows.ExitCode}):\n{windows.Output}\n{windows.Errors}");

        var difference = ImageDifference.Between(PngImage.Load(linuxShot), PngImage.Load(windowsShot));
        if (difference.SizeMismatch is null && difference.Share <= VisualJourneyTests.MaxShare) return;
        var kept = Path.Combine(Path.GetTempPath(), "halvex-visual-failures", "windows-terms.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(windowsShot, kept, overwrite: true);
        Assert.Fail($"the Windows window differs from the Linux one: {difference.SizeMismatch ?? $"{difference.Share:P1} of the pixels"}; the shot is kept at {kept}");
    }

    /// <summary>A script as a Windows editor saves it: CRLF line endings.</summary>
    private string WithWindowsLineEndings(string text, string name)
    {
        var path = Path.Combine(build.NewScratchFolder(name), "script.txt");
        File.WriteAllText(path, text.ReplaceLineEndings("\r\n"));
        return path;
    }
}

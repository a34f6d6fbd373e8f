using System.Reflection;

namespace Halvex.Window.Tests.Windows;

/// <summary>
/// The game published for Windows (win-x64, self-contained, as players get it) and a Wine prefix of
/// its own to run it in. Published once for all the tests that share it, into a scratch folder with
/// its own build outputs, so the repository's obj and bin folders stay as the test build left them.
/// </summary>
public sealed class WindowsBuild : IDisposable
{
    private static readonly string Repository = Path.GetFullPath(Path.Combine(
        typeof(WindowsBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "WindowTestsSource").Value!, "..", ".."));

    private readonly string _scratch = Directory.CreateTempSubdirectory("halvex-windows-").FullName;
    private readonly Lazy<string> _folder;

    public WindowsBuild()
    {
        Prefix = Path.Combine(_scratch, "wine");
        _folder = new Lazy<string>(() =>
        {
            var folder = Publish();
            MakePrefix();
            return folder;
        });
    }

    /// <summary>The Wine prefix: its drive_c holds the Windows user's folders.</summary>
    public string Prefix { get; }

    /// <summary>The folder with Halvex.exe, published on first use.</summary>
    public string Folder => _folder.Value;

    /// <summary>A scratch folder for one test's files, removed with the build.</summary>
    public string NewScratchFolder(string name) => Directory.CreateDirectory(Path.Combine(_scratch, name + "-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    private string Publish()
    {
        var output = Path.Combine(_scratch, "win-x64");
        var run = AppProcess.Run("dotnet",
            ["publish", Path.Combine(Repository, "src", "Halvex"), "-c", "Release", "-r", "win-x64", "--self-contained",
             "--artifacts-path", Path.Combine(_scratch, "artifacts"), "-o", output, "-nologo"],
            TimeSpan.FromMinutes(10), null);
        Assert.True(run.ExitCode == 0, "The Windows build did not publish:\n" + run.Output + run.Errors);
        return output;
    }

    /// <summary>
    /// Makes the Wine prefix without a display, where Wine asks nothing (with one, it offers to install
    /// Wine Mono in a dialog nobody answers).
    /// </summary>
    private void MakePrefix()
    {
        var made = AppProcess.Run(Wine.Required, ["wineboot", "--init"], TimeSpan.FromMinutes(3), WineEnvironment(new Dictionary<string, string?> { ["DISPLAY"] = null }));
        Assert.True(made.ExitCode == 0, "Wine could not make its prefix: " + made.Errors);
    }

    /// <summary>Runs <paramref name="program"/> of the build (Halvex.exe, Halvex.WalletApp.exe) under Wine.</summary>
    public AppProcess.Result Run(string program, TimeSpan limit, IReadOnlyDictionary<string, string?>? environment, params string[] args)
        => AppProcess.Run(Wine.Required, [Path.Combine(Folder, program), .. args], limit, WineEnvironment(environment));

    private Dictionary<string, string?> WineEnvironment(IReadOnlyDictionary<string, string?>? environment)
    {
        var variables = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = Prefix,
            ["WINEARCH"] = "win64",
            ["WINEDEBUG"] = "-all",
            // No Gecko installer when the prefix is made, and a crash ends the program instead of
            // waiting in Wine's debugger. (Wine's mscoree must stay: it loads the .NET libraries.)
            ["WINEDLLOVERRIDES"] = "mshtml=;winedbg.exe=d",
            // The .NET runtime's W^X mapping of code pages is more than Wine emulates; Windows needs no such switch.
            ["DOTNET_EnableWriteXorExecute"] = "0",
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>()) variables[name] = value;
        return variables;
    }

    public void Dispose()
    {
        if (Directory.Exists(Prefix) && Wine.Program is not null)
        {
            // The prefix's own wineserver lingers a few seconds after the last program; end it before its folder goes.
            AppProcess.Run(Path.Combine(Path.GetDirectoryName(Wine.Program)!, "wineserver"), ["-k"], TimeSpan.FromMinutes(1),
                new Dictionary<string, string?> { ["WINEPREFIX"] = Prefix });
        }
        try { Directory.Delete(_scratch, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>A path on this machine as the Windows program sees it: Wine maps the root to drive Z.</summary>
    public static string WindowsPath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');
}

/// <summary>Where Wine is on this machine, if it is.</summary>
public static class Wine
{
    public static readonly string? Program = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(folder => Path.Combine(folder, "wine"))
        .FirstOrDefault(File.Exists);

    public const string Missing = "Wine is not installed (Debian: apt-get install wine wine64; .ci/run installs it): the Windows build is not run.";

    /// <summary>
    /// Where the Windows build must be tested (CI sets HALVEX_REQUIRE_WINE=1): the tests run without
    /// Wine and fail with <see cref="Missing"/>, rather than skip.
    /// </summary>
    public static bool Skipped => Program is null && Environment.GetEnvironmentVariable("HALVEX_REQUIRE_WINE") != "1";

    /// <summary>Wine's path; fails the test where it is missing.</summary>
    public static string Required => Program ?? throw new InvalidOperationException(Missing);
}

/// <summary>A test of the Windows build under Wine; skipped with a reason where Wine is missing.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (Wine.Skipped) Skip = Wine.Missing;
    }
}

/// <summary>A table of cases for the Windows build under Wine; skipped with a reason where Wine is missing.</summary>
public sealed class WineTheoryAttribute : TheoryAttribute
{
    public WineTheoryAttribute()
    {
        if (Wine.Skipped) Skip = Wine.Missing;
    }
}

/// <summary>The Windows build's window under Wine, on the virtual screen; skipped where Wine or the display is missing.</summary>
public sealed class WineWindowFactAttribute : FactAttribute
{
    public WineWindowFactAttribute()
    {
        if (Wine.Skipped) Skip = Wine.Missing;
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY is set: run the window tests under xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet test.";
    }
}

using System.Diagnostics;
using System.Reflection;

namespace Halvex.Window.Tests;

/// <summary>Runs the built app (Halvex.dll) in a child process and collects what it printed.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string AppDll =>
        Environment.GetEnvironmentVariable("HALVEX_APP_DLL") is { Length: > 0 } overridden ? overridden
        : typeof(AppProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HalvexAppDll").Value!;

    /// <summary>The repository's docs/scripts folder (the play scripts the tests run).</summary>
    public static string ScriptsFolder
        => typeof(AppProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HalvexScripts").Value!;

    // Software rendering on a loaded CI machine can be slow; this only guards against a hang.
    public static Result Run(params string[] args) => Run(TimeSpan.FromMinutes(2), null, args);

    /// <summary>Runs the app with extra environment variables (null values are removed) and a limit of its own.</summary>
    public static Result Run(TimeSpan limit, IReadOnlyDictionary<string, string?>? environment, params string[] args)
        => RunIn(null, limit, environment, args);

    /// <summary>Runs the app in <paramref name="workingFolder"/> (relative paths of a script's shot and dump steps land there).</summary>
    public static Result RunIn(string? workingFolder, TimeSpan limit, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        Assert.True(File.Exists(AppDll), "The app is not built at " + AppDll);
        return Run("dotnet", [AppDll, .. args], limit, environment, workingFolder);
    }

    /// <summary>
    /// Runs <paramref name="program"/> with extra environment variables (null values are removed), within
    /// <paramref name="limit"/>, in <paramref name="workingFolder"/> when one is given.
    /// </summary>
    public static Result Run(string program, IEnumerable<string> args, TimeSpan limit, IReadOnlyDictionary<string, string?>? environment, string? workingFolder = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingFolder is not null) start.WorkingDirectory = workingFolder;
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            // What it printed until then: a script's progress lines say where it was.
            Assert.Fail($"{program} did not exit within {limit.TotalMinutes:0.#} minutes: {string.Join(' ', args)}\n{output.Result}\n{errors.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}

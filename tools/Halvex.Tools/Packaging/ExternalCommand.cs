using System.ComponentModel;
using System.Diagnostics;

namespace Halvex.Tools.Packaging;

/// <summary>
/// Runs a program the packaging needs (dotnet, dpkg-deb) with its arguments passed one by one, never
/// through a shell. Its output is kept and shown only when it fails, so the progress stays readable.
/// </summary>
public static class ExternalCommand
{
    public static void Run(string program, IReadOnlyList<string> arguments, TextWriter progress)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new PackagingException($"{program} did not start");
        }
        catch (Win32Exception e)
        {
            throw new PackagingException($"{program} cannot be started ({e.Message}); is it installed?");
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            if (process.ExitCode == 0) return;
            progress.Write(output.Result);
            progress.Write(errors.Result);
            throw new PackagingException($"{program} {string.Join(' ', arguments)} failed with exit code {process.ExitCode}");
        }
    }
}

/// <summary>A package could not be made; the message says which step failed.</summary>
public sealed class PackagingException(string message) : Exception(message);

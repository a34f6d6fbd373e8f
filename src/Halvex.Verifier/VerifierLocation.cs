namespace Halvex.Verifier;

/// <summary>
/// Where the built worker lives, as a command and its arguments a verification pool can start: the
/// native launcher beside the assembly when there is one, else the assembly run by this dotnet.
/// </summary>
public static class VerifierLocation
{
    public const string AssemblyName = "Halvex.Verifier";

    /// <summary>The command and arguments that start the worker built into <paramref name="folder"/> (default: beside this assembly).</summary>
    public static (string Command, IReadOnlyList<string> Arguments) Find(string? folder = null)
    {
        folder ??= AppContext.BaseDirectory;
        var launcher = Path.Combine(folder, OperatingSystem.IsWindows() ? AssemblyName + ".exe" : AssemblyName);
        if (File.Exists(launcher)) return (launcher, []);
        var dll = Path.Combine(folder, AssemblyName + ".dll");
        var dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        return (dotnet, [dll]);
    }
}

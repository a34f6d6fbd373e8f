using System.Reflection;

namespace Halvex;

/// <summary>How to start this app again as another process, whether it runs as a published launcher or as "dotnet Halvex.dll".</summary>
public static class ThisApp
{
    /// <summary>The command and arguments that start this app with <paramref name="arguments"/>.</summary>
    public static (string Command, IReadOnlyList<string> Arguments) With(params string[] arguments)
    {
        var process = Environment.ProcessPath ?? "dotnet";
        if (Path.GetFileNameWithoutExtension(process) == "dotnet" && Assembly.GetEntryAssembly()?.Location is { Length: > 0 } dll)
            return (process, [dll, .. arguments]);
        return (process, arguments);
    }
}

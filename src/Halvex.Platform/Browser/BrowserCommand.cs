using System.Diagnostics;
using System.Text;
using Halvex.Engine;
using Debug = Halvex.Engine.Debug;

namespace Halvex.Platform.Browser;

/// <summary>
/// The program that opens addresses, chosen by the player with <c>--browser COMMAND</c> or the
/// HALVEX_BROWSER setting; without one the system's own opener is used. The command is split into a
/// program and its arguments (double quotes group words) and the address is added as one more
/// argument, never through a shell.
/// </summary>
public sealed class BrowserCommand
{
    /// <summary>Environment setting naming the browser command when none is given on the command line.</summary>
    public const string SettingVariable = "HALVEX_BROWSER";

    private BrowserCommand(string program, IReadOnlyList<string> arguments)
    {
        Program = program;
        Arguments = arguments;
    }

    public string Program { get; }
    public IReadOnlyList<string> Arguments { get; }

    /// <summary>Splits <paramref name="command"/>; false when it names no program or leaves a quote open.</summary>
    public static bool TryParse(string? command, out BrowserCommand? parsed)
    {
        parsed = null;
        if (string.IsNullOrWhiteSpace(command)) return false;
        var words = new List<string>();
        var word = new StringBuilder();
        var inQuotes = false;
        var hasWord = false;
        foreach (var c in command)
        {
            if (c == '"')
            {
                inQuotes = !inQuotes;
                hasWord = true;
            }
            else if (char.IsWhiteSpace(c) && !inQuotes)
            {
                if (hasWord) words.Add(word.ToString());
                word.Clear();
                hasWord = false;
            }
            else
            {
                word.Append(c);
                hasWord = true;
            }
        }
        if (inQuotes) return false;
        if (hasWord) words.Add(word.ToString());
        if (words.Count == 0 || words[0].Length == 0) return false;
        parsed = new BrowserCommand(words[0], words.Skip(1).ToArray());
        return true;
    }

    /// <summary>The process that opens <paramref name="url"/>.</summary>
    public ProcessStartInfo StartInfoFor(string url)
    {
        var info = new ProcessStartInfo(Program) { UseShellExecute = false };
        foreach (var argument in Arguments) info.ArgumentList.Add(argument);
        info.ArgumentList.Add(url);
        return info;
    }

    /// <summary>Opens <paramref name="url"/>; a program that cannot start is logged, not thrown.</summary>
    public void Open(string url)
    {
        try
        {
            using var process = Process.Start(StartInfoFor(url));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogError("Could not start the browser \"" + Program + "\": " + e.Message);
        }
    }

    /// <summary>
    /// Makes <paramref name="command"/> (or the setting when null) the app's browser. Returns false and
    /// keeps the system's opener when the command cannot be read.
    /// </summary>
    public static bool Install(string? command)
    {
        command ??= Environment.GetEnvironmentVariable(SettingVariable);
        if (string.IsNullOrWhiteSpace(command)) return true;
        if (!TryParse(command, out var parsed))
        {
            Debug.LogError("The browser command \"" + command + "\" cannot be read; using the system's browser.");
            return false;
        }
        Application.BrowserLauncher = parsed!.Open;
        return true;
    }
}

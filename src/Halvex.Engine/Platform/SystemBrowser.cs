using System.Diagnostics;

namespace Halvex.Engine;

/// <summary>
/// Hands an address to the desktop's default browser. The address is passed as a single argument
/// (never through a shell), so characters such as '&amp;' in a query cannot become commands.
/// </summary>
public static class SystemBrowser
{
    /// <summary>True for absolute http and https addresses, the only kind the game opens.</summary>
    public static bool IsOpenable(string? url, out Uri? address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        address = parsed;
        return true;
    }

    /// <summary>Starts the platform's opener for <paramref name="url"/>; a failure is logged, not thrown.</summary>
    public static void Open(string url)
    {
        try
        {
            using var process = Process.Start(StartInfoFor(url));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            // The query may carry sign-in values (state, challenge); the log gets the address without it.
            var shown = Uri.TryCreate(url, UriKind.Absolute, out var address) ? address.GetLeftPart(UriPartial.Path) : "the address";
            Debug.LogError("Could not open the browser for " + shown + ": " + e.Message);
        }
    }

    internal static ProcessStartInfo StartInfoFor(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            // The shell opens the address with the registered browser; "cmd /c start" would parse '&'.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(url);
        return info;
    }
}

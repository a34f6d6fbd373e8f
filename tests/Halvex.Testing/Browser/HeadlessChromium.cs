using OpenQA.Selenium.Chrome;

namespace Halvex.Testing;

/// <summary>
/// Debian's Chromium driven headless through its driver, started the way this machine's closed network
/// needs it: no background connections, a fresh profile, and no sandbox only when running as root
/// (Chromium refuses to start as root with it).
/// </summary>
public static class HeadlessChromium
{
    public const string Browser = "/usr/bin/chromium";
    public const string Driver = "/usr/bin/chromedriver";

    public static bool IsInstalled => File.Exists(Browser) && File.Exists(Driver);

    public const string InstallHint = "needs " + Browser + " and " + Driver + " (apt-get install chromium chromium-driver)";

    /// <summary>Starts a browser on the profile folder <paramref name="profile"/>, with any further switches.</summary>
    public static ChromeDriver Start(string profile, params string[] switches)
    {
        var options = new ChromeOptions { BinaryLocation = Browser };
        options.AddArguments("--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile);
        options.AddArguments(switches);
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }
}

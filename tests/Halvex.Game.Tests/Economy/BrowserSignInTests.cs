using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;
using Halvex.Game.Economy;

namespace Halvex.Game.Tests.Economy;

/// <summary>
/// The payment-service sign-in end to end in a real browser: headless Chromium opens the page the game
/// opened, the player signs in there, the browser follows the redirect to the game's loopback listener,
/// and the game ends signed in (or not, for a stale state or a cancel).
/// </summary>
[Collection(EconomyCollection.Name)]
public sealed class BrowserSignInTests(EconomyServer server) : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "halvex-chromium-" + Guid.NewGuid().ToString("N"));
    private ChromeDriver? _driver;

    private ChromeDriver Driver => _driver ??= StartBrowser();

    private ChromeDriver StartBrowser()
    {
        Assert.True(HeadlessChromium.IsInstalled, "Chromium and its driver are needed: apt-get install chromium chromium-driver");
        Directory.CreateDirectory(_profile);
        return HeadlessChromium.Start(_profile, "--window-size=540,960");
    }

    // The pages are read once they are there, as the operator console's test does: a loaded machine
    // (the whole suite at once) can take a while to follow the submit and the redirect.
    private WebDriverWait Wait => new(Driver, TimeSpan.FromSeconds(30));

    /// <summary>The page after the sign-in form was sent: its title once it reads <paramref name="title"/>.</summary>
    private string TitleOnceItIs(string title)
    {
        Wait.Until(d => d.FindElements(By.Id("title")) is { Count: 1 } found && found[0].Text == title);
        return Driver.FindElement(By.Id("title")).Text;
    }

    private void SignInOnPage(string address, string gamertag, bool allow, string? shotName = null)
    {
        Driver.Navigate().GoToUrl(address);
        Wait.Until(d => d.FindElements(By.Name("gamertag")).Count == 1);
        Driver.FindElement(By.Name("gamertag")).SendKeys(gamertag);
        Driver.FindElement(By.Name("email")).SendKeys(gamertag.ToLowerInvariant() + "@example.com");
        Driver.FindElement(By.Name("password")).SendKeys(FormBrowser.Password);
        Shot(shotName);
        Driver.FindElement(By.CssSelector("button[value='" + (allow ? "allow" : "deny") + "']")).Click();
        // The answer page loads after the click; a loaded machine takes its time.
        new WebDriverWait(Driver, TimeSpan.FromSeconds(20)).Until(d => d.FindElements(By.Id("title")).Count == 1);
    }

    /// <summary>Saves the browser's view when HALVEX_SCREENSHOT_DIR names a folder (for the docs).</summary>
    private void Shot(string? name)
    {
        if (name is null || Environment.GetEnvironmentVariable("HALVEX_SCREENSHOT_DIR") is not { Length: > 0 } dir) return;
        Driver.GetScreenshot().SaveAsFile(Path.Combine(dir, name + ".png"));
    }

    [Fact]
    public void The_player_signs_in_on_the_page_the_game_opened_and_the_game_shows_the_gamer_tag()
    {
        using var f = new EconomyFixture(server);
        f.StartEconomy();
        var zbd = ZBDLoginController.instance!;
        var tag = EconomyFixture.UniqueTag("Chrome");

        zbd.StartLogin();
        SignInOnPage(f.Opened.Single(), tag, allow: true, "sign-in-page");
        Assert.Equal("Sign-in done", TitleOnceItIs("Sign-in done"));
        Assert.Contains("return to the game", Driver.FindElement(By.Id("message")).Text);
        Assert.StartsWith("http://127.0.0.1:", Driver.Url);
        Shot("sign-in-done");

        f.Pump(() => zbd.LoggedIn, "the sign-in");
        Assert.Equal(tag, f.Find<Label>("GamerTagText").Text);
    }

    [Fact]
    public void A_stale_state_and_a_cancelled_sign_in_leave_the_game_signed_out()
    {
        using var f = new EconomyFixture(server);
        f.StartEconomy();
        var zbd = ZBDLoginController.instance!;

        zbd.StartLogin();
        var stale = f.Opened.Single();
        zbd.StartLogin();
        SignInOnPage(stale, EconomyFixture.UniqueTag("Stale"), allow: true);
        f.Pump(() => Debug.Contains("Warning: Sign-in redirect with a wrong state ignored"), "the stale redirect");
        f.Settle();
        Assert.False(zbd.LoggedIn);

        SignInOnPage(f.Opened.Last(), EconomyFixture.UniqueTag("Cancel"), allow: false);
        Assert.Equal("Sign-in cancelled", TitleOnceItIs("Sign-in cancelled"));
        f.Settle(40);
        Assert.False(zbd.LoggedIn);
        Assert.Equal("not signed in", f.Find<Label>("GamerTagText").Text);
    }

    public void Dispose()
    {
        _driver?.Quit();
        _driver?.Dispose();
        try { Directory.Delete(_profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

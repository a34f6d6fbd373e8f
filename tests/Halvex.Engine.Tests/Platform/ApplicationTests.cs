/*
 * Checks the application facade: URL opening, focus changes, deep links, quitting and the choice
 * of data folder. The facade is static, so both classes lean on the base constructor to reset it
 * before a test and on Dispose to reset it afterwards. The first class swaps the browser launcher
 * for a list, so an accepted address is recorded instead of opened. Focus and deep link
 * notifications take two steps: the Notify call queues the change, and draining the queue applies
 * it and raises the event. The second class also changes environment variables and restores them
 * itself.
 */
namespace Halvex.Engine.Tests.Platform;

public sealed class ApplicationTests : PlatformTestBase
{
    private readonly List<string> _opened = new();

    /// <summary>
    /// Runs after the base constructor, which installs a launcher that throws, so this recording
    /// launcher replaces it for the tests here.
    /// </summary>
    public ApplicationTests() => Application.BrowserLauncher = _opened.Add;

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("relative/path")]
    [InlineData("--help")]
    [InlineData("")]
    public void OpenURL_refuses_anything_but_web_addresses(string url)
    {
        Application.OpenURL(url);
        // A refusal shows in two places: nothing reaches the launcher and the log gets a line. The
        // call itself must not throw.
        Assert.Empty(_opened);
        Assert.True(LogMentions("OpenURL refused"));
    }

    [Theory]
    [InlineData("https://example.com/v0/oauth2/authorize?redirect_uri=halvex%3A%2F%2Flogin&scope=user&state=1", "https://example.com/v0/oauth2/authorize?redirect_uri=halvex%3A%2F%2Flogin&scope=user&state=1")]
    [InlineData("http://127.0.0.1:5000/page", "http://127.0.0.1:5000/page")]
    [InlineData("HTTPS://Example.com/a b", "https://example.com/a%20b")]
    public void OpenURL_hands_web_addresses_to_the_browser(string url, string expected)
    {
        Application.OpenURL(url);
        // The launcher gets the normalised address: in the third case scheme and host turn to
        // lower case and the space becomes %20, while the encoded %3A%2F%2F in the first case
        // stays as it was.
        Assert.Equal([expected], _opened);
    }

    [Fact]
    public void The_browser_gets_the_address_as_one_argument_not_through_a_shell()
    {
        // The space, &, $() and ; all mean something to a shell, so a trip through a command line
        // would split or change this text.
        const string url = "https://example.com/?a=1&b=$(touch /tmp/x);c";
        var start = SystemBrowser.StartInfoFor(url);
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(url, start.FileName);
            Assert.True(start.UseShellExecute);
        }
        else
        {
            Assert.False(start.UseShellExecute);
            // ArgumentList takes the address as one entry without hand-made quoting. Arguments
            // must stay empty, because Process.Start rejects a start info with both filled.
            Assert.Equal([url], start.ArgumentList);
            Assert.Equal("", start.Arguments);
        }
    }

    [Fact]
    public async Task Focus_changes_arrive_on_the_main_thread_at_the_drain()
    {
        var queue = new MainThreadQueue();
        Application.MainThread = queue;
        var seen = new List<(bool Focus, int Thread)>();
        Application.FocusChanged += focus => seen.Add((focus, Environment.CurrentManagedThreadId));

        await Task.Run(() => Application.NotifyFocusChanged(false));
        Assert.Empty(seen);
        // Until the drain the flag keeps its starting value, so the flag and the event change in
        // the same step.
        Assert.True(Application.IsFocused);

        // No await stands between the drain and the check below, so both run on one thread and the
        // recorded thread id can be compared.
        queue.Drain();
        Assert.Equal([(false, Environment.CurrentManagedThreadId)], seen);
        Assert.False(Application.IsFocused);
    }

    [Fact]
    public void A_deep_link_updates_the_address_and_reaches_every_listener()
    {
        var queue = new MainThreadQueue();
        Application.MainThread = queue;
        var heard = new List<string>();
        // Subscribed first on purpose: in a plain multicast call this exception would keep the
        // second listener from running. Both the delivery to that listener and the logged message
        // are checked below.
        Application.DeepLinkActivated += _ => throw new InvalidOperationException("a broken listener");
        Application.DeepLinkActivated += heard.Add;

        Application.NotifyDeepLink("halvex://login?code=pgu&state=s");
        Assert.Equal("", Application.AbsoluteURL);

        queue.Drain();
        Assert.Equal(["halvex://login?code=pgu&state=s"], heard);
        Assert.Equal("halvex://login?code=pgu&state=s", Application.AbsoluteURL);
        Assert.True(LogMentions("a broken listener"));
    }

    [Fact]
    public void The_launch_link_is_readable_at_once_without_an_event()
    {
        var raised = false;
        Application.DeepLinkActivated += _ => raised = true;
        Application.SetLaunchURL("halvex://login?code=1");
        // Draining gives a queued event the chance to show itself; without it, raised would be
        // false even if one were waiting.
        Application.MainThread.Drain();
        Assert.Equal("halvex://login?code=1", Application.AbsoluteURL);
        Assert.False(raised);
    }

    [Fact]
    public void Quit_raises_the_request_flag()
    {
        Assert.False(Application.IsQuitRequested);
        Application.Quit();
        Assert.True(Application.IsQuitRequested);
    }
}

public sealed class DataFolderTests : PlatformTestBase
{
    /// <summary>
    /// Values from before the test's first change. Null means the variable was not set, and
    /// restoring null removes it again.
    /// </summary>
    private readonly Dictionary<string, string?> _savedVariables = new();

    private void SetVariable(string name, string? value)
    {
        // Only the first change is remembered. XDG_DATA_HOME is set twice in one test, and saving
        // it again would record the test's own value.
        if (!_savedVariables.ContainsKey(name)) _savedVariables[name] = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    [Fact]
    public void A_set_path_wins_and_is_created_on_first_use()
    {
        var wanted = Path.Combine(Folder, "set", "here") + Path.DirectorySeparatorChar;
        SetVariable("HALVEX_DATA_DIR", Path.Combine(Folder, "ignored"));
        Application.PersistentDataPath = wanted;

        var path = Application.PersistentDataPath;
        // The separator at the end of the given path is trimmed, so appending "/level.dat" does
        // not double it.
        Assert.Equal(Path.Combine(Folder, "set", "here"), path);
        Assert.True(Directory.Exists(path));
        Assert.Equal(Path.Combine(Folder, "set", "here", "level.dat"), path + "/level.dat");
    }

    [Fact]
    public void The_environment_variable_wins_over_the_platform_default()
    {
        var fromEnvironment = Path.Combine(Folder, "env");
        SetVariable("HALVEX_DATA_DIR", fromEnvironment);
        // Clears the path set by the base constructor, which would otherwise win over the
        // variable.
        Application.PersistentDataPath = null;
        Assert.Equal(fromEnvironment, Application.PersistentDataPath);
        Assert.True(Directory.Exists(fromEnvironment));
    }

    [Fact]
    public void On_linux_the_default_follows_xdg_data_home()
    {
        if (!OperatingSystem.IsLinux()) return;
        SetVariable("HALVEX_DATA_DIR", null);
        Application.PersistentDataPath = null;

        SetVariable("XDG_DATA_HOME", Path.Combine(Folder, "xdg"));
        Assert.Equal(Path.Combine(Folder, "xdg", "Halvex"), Application.PersistentDataPath);

        // A relative XDG_DATA_HOME is to be ignored; HOME points into the test folder so nothing real is touched.
        SetVariable("XDG_DATA_HOME", "relative");
        SetVariable("HOME", Path.Combine(Folder, "home"));
        // The variables changed after the previous read and the property follows them, so a
        // default path is worked out anew rather than remembered.
        Assert.Equal(Path.Combine(Folder, "home", ".local", "share", "Halvex"), Application.PersistentDataPath);
    }

    public override void Dispose()
    {
        // Environment variables belong to the whole process and would outlive the test, so they go
        // back before the base class resets the engine and deletes the folder.
        foreach (var (name, value) in _savedVariables) Environment.SetEnvironmentVariable(name, value);
        base.Dispose();
    }
}

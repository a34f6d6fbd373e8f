namespace Halvex.Engine.Tests.Platform;

/// <summary>
/// Gives each test a fresh data folder and fresh engine state, and puts the global state back after
/// the test, so tests never see each other's files, queues or stored settings.
/// </summary>
public abstract class PlatformTestBase : IDisposable
{
    protected PlatformTestBase()
    {
        Folder = Path.Combine(Path.GetTempPath(), "halvex-platform-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        StartOver();
    }

    /// <summary>As a new run of the app on the same data folder: fresh engine state, nothing read yet.</summary>
    protected void StartOver()
    {
        EngineState.Reset();
        Debug.EchoToConsole = false;
        Application.PersistentDataPath = Folder;
        Application.BrowserLauncher = url => throw new InvalidOperationException("a test opened the real browser with " + url);
    }

    /// <summary>This test's own data folder.</summary>
    protected string Folder { get; }

    /// <summary>True when some log line contains <paramref name="text"/>.</summary>
    protected static bool LogMentions(string text) => Debug.Lines.Any(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits (polling) until <paramref name="condition"/> holds; fails after a generous limit.</summary>
    protected static void WaitUntil(Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) Assert.Fail("Gave up waiting for " + what);
            Thread.Sleep(5);
        }
    }

    public virtual void Dispose()
    {
        EngineState.Reset();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

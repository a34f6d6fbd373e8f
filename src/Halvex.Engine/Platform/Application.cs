namespace Halvex.Engine;

/// <summary>The operating system the game runs on.</summary>
public enum RuntimePlatform
{
    Linux,
    MacOS,
    Windows,
    Other,
}

/// <summary>
/// The application as the game sees it: where its lasting files live, the main-thread queue that
/// brings outside work back to the frame, the browser, and the focus and deep-link events. The host
/// reports outside happenings through the Notify methods; game code only reads and subscribes.
/// </summary>
public static class Application
{
    private static readonly object Gate = new();
    private static string? _dataPathOverride;
    private static MainThreadQueue _mainThread = new();
    private static Action<string> _browser = SystemBrowser.Open;
    private static string _absoluteUrl = "";
    private static volatile bool _quitRequested;
    private static bool _isFocused = true;

    /// <summary>Name of the game, used in share texts.</summary>
    public static string ProductName { get; set; } = "Halvex";

    /// <summary>The game's version text.</summary>
    public static string Version { get; set; } =
        typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    public static RuntimePlatform Platform { get; } =
        OperatingSystem.IsLinux() ? RuntimePlatform.Linux
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS
        : OperatingSystem.IsWindows() ? RuntimePlatform.Windows
        : RuntimePlatform.Other;

    /// <summary>
    /// The folder for the player's lasting files, without a trailing separator; created on first use.
    /// Setting it overrides HALVEX_DATA_DIR and the platform default; setting null returns to them.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string PersistentDataPath
    {
        get
        {
            string path;
            lock (Gate) path = _dataPathOverride ?? DataFolder.ResolveDefault();
            EnsureCreated(path);
            return path;
        }
        set
        {
            lock (Gate) _dataPathOverride = value is null ? null : DataFolder.Normalize(value);
        }
    }

    /// <summary>The queue the frame loop drains; the host replaces it with its own.</summary>
    public static MainThreadQueue MainThread
    {
        get { lock (Gate) return _mainThread; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) _mainThread = value;
        }
    }

    /// <summary>
    /// What actually opens a checked address. Defaults to the system browser; tests and hosts without a
    /// desktop put something else here.
    /// </summary>
    public static Action<string> BrowserLauncher
    {
        get { lock (Gate) return _browser; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) _browser = value;
        }
    }

    /// <summary>The deep link the app was launched or last activated with; empty when none.</summary>
    public static string AbsoluteURL
    {
        get { lock (Gate) return _absoluteUrl; }
    }

    /// <summary>Whether the window has the input focus, as last reported by the host.</summary>
    public static bool IsFocused
    {
        get { lock (Gate) return _isFocused; }
    }

    /// <summary>True once the game asked to close; the host ends its loop when it sees this.</summary>
    public static bool IsQuitRequested => _quitRequested;

    /// <summary>Raised on the main thread when the window gains (true) or loses (false) the focus.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised on the main thread with the address of a deep link into the running app.</summary>
    public static event Action<string>? DeepLinkActivated;

    /// <summary>Opens an http or https address in the system browser; any other address is refused and logged.</summary>
    public static void OpenURL(string url)
    {
        if (!SystemBrowser.IsOpenable(url, out var address))
        {
            Debug.LogWarning("OpenURL refused \"" + url + "\": only http and https addresses are opened.");
            return;
        }
        BrowserLauncher(address!.AbsoluteUri);
    }

    /// <summary>Asks the host to close the game at the end of the frame.</summary>
    public static void Quit() => _quitRequested = true;

    /// <summary>Host: the app was started through a deep link. Sets <see cref="AbsoluteURL"/> without an event.</summary>
    public static void SetLaunchURL(string? url)
    {
        lock (Gate) _absoluteUrl = url ?? "";
    }

    /// <summary>Host, any thread: the focus changed. Raises <see cref="FocusChanged"/> at the next drain.</summary>
    public static void NotifyFocusChanged(bool hasFocus)
    {
        MainThread.Post(() =>
        {
            lock (Gate) _isFocused = hasFocus;
            Raise(FocusChanged, hasFocus);
        });
    }

    /// <summary>
    /// Host, any thread: a deep link arrived. At the next drain <see cref="AbsoluteURL"/> becomes
    /// <paramref name="url"/> and <see cref="DeepLinkActivated"/> is raised.
    /// </summary>
    public static void NotifyDeepLink(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        MainThread.Post(() =>
        {
            lock (Gate) _absoluteUrl = url;
            Raise(DeepLinkActivated, url);
        });
    }

    // Every listener hears the event even when an earlier one throws.
    private static void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<T>)handler)(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // Checked on every read: a test or the player may have removed the folder meanwhile.
    private static void EnsureCreated(string path)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Cannot create the data folder " + path + ": " + e.Message);
        }
    }
}

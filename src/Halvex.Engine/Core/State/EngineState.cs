using Microsoft.Extensions.Logging;
using static Halvex.Engine.ClassWideField;
using static Halvex.Engine.ClassWideLifetime;

namespace Halvex.Engine;

/// <summary>
/// Every class-wide field of the engine with the value a fresh program gives it. The layers above list
/// theirs on top of these (the platform's, the game's), so one reset of the topmost registry puts back
/// the whole program; the engine's own tests call <see cref="Reset"/>.
/// <para>A class-wide field that is not listed here fails the engine's tests.</para>
/// </summary>
public static class EngineState
{
    public static ClassWideRegistry Registry { get; } = new(
    [
        // What the host wires up and reports: the world and its main-thread queue, the data folder, the
        // browser, the deep link, the focus, a quit asked for, the window's fullscreen switch, the
        // stored settings and what is read from them.
        Value(() => World.Current, null).For(Host),
        Fresh(typeof(Application), "_mainThread", () => new MainThreadQueue()).For(Host),
        Private(typeof(Application), "_dataPathOverride", null).For(Host),
        Private(typeof(Application), "_browser", (Action<string>)SystemBrowser.Open).For(Host),
        Private(typeof(Application), "_absoluteUrl", "").For(Host).AsReported(),
        Private(typeof(Application), "_isFocused", true).For(Host).AsReported(),
        Private(typeof(Application), "_quitRequested", false).For(Host).AsReported(),
        Private(typeof(Screen), "_isFullScreen", null).For(Host),
        Private(typeof(Screen), "_setFullScreen", null).For(Host),
        Private(typeof(PlayerPrefs), "_store", null).For(Host).ResetBy(PlayerPrefs.Reset),
        Private(typeof(PlayerPrefs), "_ownsStore", false).For(Host),
        Private(typeof(Controls), "_bindings", null).For(Host),
        Private(typeof(Controls), "_loadedFrom", null).For(Host),
        Private(typeof(SystemInfo), "_idFolder", null).For(Host),
        Private(typeof(SystemInfo), "_id", null).For(Host),
        Private(typeof(Web), "_timeoutTicks", TimeSpan.FromSeconds(30).Ticks).For(Host),
        Value(() => AtomicFile.StepObserver, null).For(Host),

        // The debug log's lines and listeners.
        PrivateList(typeof(Debug), "Kept").For(Host).ResetBy(Debug.Clear).AsReported(),
        Event(typeof(Debug), nameof(Debug.LineWritten)).For(Host),

        // Outside happenings the game's components listen to.
        Event(typeof(Application), nameof(Application.FocusChanged)),
        Event(typeof(Application), nameof(Application.DeepLinkActivated)),

        // How the process logs and names itself.
        Value(() => Debug.EchoToConsole, true).For(Setting),
        Value(() => Debug.ConsoleLevel, LogLevel.Warning).For(Setting),
        Private(typeof(Debug), "_logger", null).For(Setting),
        Value(() => Application.ProductName, "Halvex").For(Setting),
        Value(() => Application.Version, typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0").For(Setting),

        // Identifiers unique in the process (the window's texture cache keys by them), the hook that
        // writes the stored settings at exit, the assemblies resources are read from, the callbacks
        // each behaviour type overrides, the one HTTP client.
        Kept(typeof(Texture2D), "_nextId"),
        Kept(typeof(Collider2D), "_nextId"),
        Kept(typeof(Rigidbody2D), "_nextId"),
        Kept(typeof(PlayerPrefs), "_exitHookAdded"),
        Kept(typeof(Resources), "Registered"),
        Kept(typeof(CallbackMask), "Cache"),
        Kept(typeof(Web), "Client"),
    ]);

    /// <summary>Puts every field of the engine a fresh program has back (see <see cref="ClassWideRegistry.Reset"/>).</summary>
    public static void Reset() => Registry.Reset();
}

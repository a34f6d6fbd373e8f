using Raylib_cs;

namespace Halvex.Engine.Raylib;

/// <summary>
/// What a desktop window is expected to do around the game: F11 (and the stored setting) toggles
/// fullscreen, the placement is followed and restored at the next start. Runs on the window's thread,
/// after each shown frame.
/// </summary>
public sealed class WindowHabits
{
    private readonly PreferencesStore _store;
    private WindowPlacement _last;

    private WindowHabits(PreferencesStore store, WindowPlacement start)
    {
        _store = store;
        _last = start;
    }

    /// <summary>The placement the window had at its last shown frame (what is stored at the end).</summary>
    public WindowPlacement Placement => _last;

    /// <summary>Whether the window fills the screen (borderless, at the screen's own size).</summary>
    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Restores the stored placement (unless <paramref name="sizeGiven"/>: a size from the command line
    /// wins) and follows the window from now on.
    /// </summary>
    public static WindowHabits Attach(RaylibHost host, PreferencesStore store, bool sizeGiven)
    {
        var stored = WindowPlacement.Load(store);
        if (!sizeGiven)
        {
            // The monitor the remembered place is on (one unplugged since does not count), else the one it opened on.
            var screens = Screens();
            var remembered = stored is not null && stored.IsOnScreen(screens);
            var work = WorkAreaOn(remembered ? screens.First(s => stored!.IsOnScreen(s)) : CurrentScreen());
            var size = stored is not null
                ? WindowFit.Remembered((stored.Width, stored.Height), work)
                : WindowFit.FirstSize((host.World.ScreenWidth, host.World.ScreenHeight), work);
            RL.SetWindowSize(size.Width, size.Height);
            var (x, y) = remembered ? WindowFit.KeptInside((stored!.X, stored.Y), size, work) : WindowFit.Centred(size, work);
            RL.SetWindowPosition(x, y);
        }
        var habits = new WindowHabits(store, Capture(stored ?? new WindowPlacement(int.MinValue, int.MinValue, RL.GetScreenWidth(), RL.GetScreenHeight(), false)));
        if (stored is { Fullscreen: true }) habits.SetFullscreen(true);
        host.FrameShown += _ => habits.OnFrame();
        Screen.UseWindow(() => habits.IsFullscreen, habits.SetFullscreen);
        return habits;
    }

    private static Rect CurrentScreen()
    {
        var monitor = RL.GetCurrentMonitor();
        var at = RL.GetMonitorPosition(monitor);
        return new Rect(at.X, at.Y, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
    }

    // The desktop's work area on that screen where it says (panels and docks left out); else the whole screen.
    private static Rect WorkAreaOn(Rect screen)
    {
        if (DisplayConnection.WorkArea() is not { } work) return screen;
        var left = MathF.Max(work.X, screen.X);
        var top = MathF.Max(work.Y, screen.Y);
        var right = MathF.Min(work.X + work.Width, screen.X + screen.Width);
        var bottom = MathF.Min(work.Y + work.Height, screen.Y + screen.Height);
        return right - left >= 100 && bottom - top >= 100 ? new Rect(left, top, right - left, bottom - top) : screen;
    }

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == IsFullscreen) return;
        RL.ToggleBorderlessWindowed();
        _last = _last with { Fullscreen = IsFullscreen };
    }

    /// <summary>Writes the placement into the settings (saved with them).</summary>
    public void Store() => _last.Store(_store);

    private Func<bool>? _hideCursor;
    private bool _cursorHidden;

    /// <summary>
    /// Hides the mouse cursor while <paramref name="playing"/> holds (the mouse is the finger on the
    /// playfield) and shows it again over menus and panels.
    /// </summary>
    public void HideCursorWhile(Func<bool> playing) => _hideCursor = playing;

    private void OnFrame()
    {
        if (RL.IsKeyPressed(KeyboardKey.F11)) SetFullscreen(!IsFullscreen);
        _last = Capture(_last);
        var hide = _hideCursor?.Invoke() == true;
        if (hide == _cursorHidden) return;
        _cursorHidden = hide;
        if (hide) RL.HideCursor(); else RL.ShowCursor();
    }

    // Fullscreen keeps the windowed size and place, to go back to them.
    private static WindowPlacement Capture(WindowPlacement previous)
    {
        if (RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) return previous with { Fullscreen = true };
        if (RL.IsWindowMinimized()) return previous;
        var position = RL.GetWindowPosition();
        return new WindowPlacement((int)position.X, (int)position.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), false);
    }

    private static List<Rect> Screens()
    {
        var screens = new List<Rect>();
        for (var i = 0; i < RL.GetMonitorCount(); i++)
        {
            var at = RL.GetMonitorPosition(i);
            screens.Add(new Rect(at.X, at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        return screens;
    }
}

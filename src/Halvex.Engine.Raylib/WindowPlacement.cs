namespace Halvex.Engine.Raylib;

/// <summary>
/// Where the window was and how it was shown, kept in the stored settings so the next start opens it
/// the same way. Size and position are those of the window when not fullscreen, so leaving fullscreen
/// goes back to them.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullscreenKey = "WindowFullscreen";

    /// <summary>Smallest remembered size worth restoring (anything less is taken as a broken value).</summary>
    public const int MinimumSide = 90;

    /// <summary>The remembered placement, or null when none is stored or it does not read.</summary>
    public static WindowPlacement? Load(PreferencesStore store)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey)) return null;
        var width = store.GetInt(WidthKey);
        var height = store.GetInt(HeightKey);
        if (width < MinimumSide || height < MinimumSide || width > 16384 || height > 16384) return null;
        return new WindowPlacement(store.GetInt(XKey, int.MinValue), store.GetInt(YKey, int.MinValue), width, height, store.GetInt(FullscreenKey) == 1);
    }

    public void Store(PreferencesStore store)
    {
        store.SetInt(XKey, X);
        store.SetInt(YKey, Y);
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        store.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>Whether a point this far into the window lies on one of the given screens (monitors unplugged since are left out).</summary>
    public bool IsOnScreen(IEnumerable<Rect> screens, int margin = 48) => screens.Any(s => IsOnScreen(s, margin));

    /// <summary>Whether a point this far into the window lies on <paramref name="screen"/>.</summary>
    public bool IsOnScreen(Rect screen, int margin = 48)
    {
        if (X == int.MinValue || Y == int.MinValue) return false;
        var probe = new Vector2(X + Math.Min(margin, Width / 2), Y + Math.Min(margin, Height / 2));
        return probe.X >= screen.X && probe.X < screen.X + screen.Width && probe.Y >= screen.Y && probe.Y < screen.Y + screen.Height;
    }
}

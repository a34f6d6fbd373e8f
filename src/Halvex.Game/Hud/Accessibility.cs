using System.Globalization;

namespace Halvex.Game.Hud;

/// <summary>
/// The player's accessibility choices, kept in the stored settings: reduced motion (no pulsing or
/// flashing highlights, calmer particles) and the size of the interface's text. Scenes read them as
/// they are built; the text size applies at once.
/// </summary>
public static class Accessibility
{
    public const string ReducedMotionKey = "ReducedMotion";
    public const string UiScaleKey = "UiScale";

    /// <summary>The text sizes offered, smallest first.</summary>
    public static readonly float[] UiScales = [1f, 1.25f, 1.5f];

    /// <summary>No highlight may flash faster than this, in full cycles per second (the common seizure-safety bound).</summary>
    public const float MaxFlashesPerSecond = 3f;

    /// <summary>Shortest half cycle (one way) of a flashing tint.</summary>
    public const float MinFlashHalfPeriod = 0.5f / MaxFlashesPerSecond;

    public static bool ReducedMotion
    {
        get => PlayerPrefs.GetInt(ReducedMotionKey, 0) > 0;
        set
        {
            PlayerPrefs.SetInt(ReducedMotionKey, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    /// <summary>A text size for this run only (the command line's), over the stored one; null: none.</summary>
    public static float? RunUiScale { get; set; }

    /// <summary>The chosen text size: one of <see cref="UiScales"/> (a stored value between them reads as the nearest).</summary>
    public static float UiScale
    {
        get => Nearest(RunUiScale ?? PlayerPrefs.GetFloat(UiScaleKey, 1f));
        set
        {
            RunUiScale = null; // the player's own choice from the settings panel wins from now on
            PlayerPrefs.SetFloat(UiScaleKey, Nearest(value));
            PlayerPrefs.Save();
            Apply();
        }
    }

    /// <summary>The size after the chosen one, wrapping round to the smallest.</summary>
    public static float NextUiScale(float current)
    {
        var i = Array.IndexOf(UiScales, Nearest(current));
        return UiScales[(i + 1) % UiScales.Length];
    }

    /// <summary>Puts the chosen text size into the running world.</summary>
    public static void Apply()
    {
        if (World.Current is { } world) world.Ui.TextScale = UiScale;
    }

    /// <summary>Particles of a burst: a third as many with reduced motion, at least one.</summary>
    public static int Particles(int count) => ReducedMotion ? Math.Max(1, count / 3) : count;

    /// <summary>"100 %", "125 %", "150 %".</summary>
    public static string Percent(float scale) => ((int)MathF.Round(scale * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    private static float Nearest(float value) =>
        float.IsFinite(value) ? UiScales.MinBy(s => MathF.Abs(s - value)) : UiScales[0];
}

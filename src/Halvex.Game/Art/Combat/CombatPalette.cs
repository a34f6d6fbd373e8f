namespace Halvex.Game.Art.Combat;

/// <summary>Colours of the combat art, on top of the shared neon set in <see cref="Paint"/>.</summary>
internal static class CombatPalette
{
    public static readonly Color Pcb = Color.FromHex("#1F8A4C");
    public static readonly Color PcbDark = Color.FromHex("#12532E");
    public static readonly Color Trace = Color.FromHex("#4FD08A");
    public static readonly Color Gold = Color.FromHex("#FFC93D");
    public static readonly Color GoldDark = Color.FromHex("#B7821A");
    public static readonly Color Fan = Color.FromHex("#1A1530");
    public static readonly Color FanBlade = Color.FromHex("#3A3360");
    public static readonly Color Steel = Color.FromHex("#3C4A6B");
    public static readonly Color SteelLight = Color.FromHex("#6F84B5");
    public static readonly Color White = Color.FromHex("#F4F1FF");

    /// <summary>Shroud colour of each card model (index = model − 1).</summary>
    public static readonly Color[] CardShroud = [Paint.NeonCyan, Paint.NeonMagenta];

    public static Color Darker(Color c, float f = 0.55f) => new(c.R * f, c.G * f, c.B * f, c.A);
    public static Color Lighter(Color c, float f = 0.45f) => Color.Lerp(c, Color.White, f);
}

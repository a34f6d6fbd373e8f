/*
 * Setters for the theme components' Update, where a null target is skipped, so a panel may leave
 * parts unassigned.
 */
namespace Halvex.Game.Wallet;

internal static class WalletTheme
{
    public static void Paint(GameObject? target, Color color)
    {
        if (target?.GetComponent<Widget>() is { } widget) widget.Color = color;
    }

    public static void Style(Label? label, float size, Color color)
    {
        if (label is null) return;
        label.FontSize = size;
        label.Color = color;
    }
}

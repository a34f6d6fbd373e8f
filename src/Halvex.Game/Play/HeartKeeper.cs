using Halvex.Game.Hud;

namespace Halvex.Game.Play;

/// <summary>
/// Keeps the bot alive for runs that must reach the end of a level (the headless sweep, screenshots):
/// it holds more hearts than a frame can ever take and fills them up again, counting what was lost.
/// </summary>
public static class HeartKeeper
{
    /// <summary>Hearts the bot holds: more than a frame can ever take.</summary>
    public const int KeepAliveHearts = 10_000;

    /// <summary>Fills the hearts of the live HUD; gives the hearts lost since the last call.</summary>
    public static int TopUp()
    {
        if (IngameUI.instance is not { IsDestroyed: false } hud) return 0;
        if (hud.MaxHPIngame < KeepAliveHearts)
        {
            hud.MaxHPIngame = KeepAliveHearts;
            IngameUI.CurrentHP = KeepAliveHearts;
            return 0;
        }
        var lost = Math.Max(0, hud.MaxHPIngame - IngameUI.CurrentHP);
        if (IngameUI.CurrentHP > 0) IngameUI.CurrentHP = hud.MaxHPIngame;
        return lost;
    }
}

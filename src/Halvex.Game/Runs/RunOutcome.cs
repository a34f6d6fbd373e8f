using System.Text.Json;
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Play;

namespace Halvex.Game.Runs;

/// <summary>
/// What a level run came to, as the recorded run and its replay both print it (one JSON line): the
/// score the level reported, its loot, the coins, hearts and card at the end, and how long it ran.
/// </summary>
public sealed record RunOutcome(
    int Level,
    int Seed,
    bool Completed,
    int Score,
    int Loot,
    int Coins,
    int Hearts,
    int CardLevel,
    int CardXp,
    int Frames,
    double GameSeconds)
{
    public string ToJson() => JsonSerializer.Serialize(this, JsonLines.Options);

    /// <summary>Reads the outcome from the class-wide state after the level's last frame.</summary>
    internal static RunOutcome Read(ReplayStart start, int frames, World world) => new(
        start.Level, start.Seed,
        LevelRuns.ReportedScore is not null,
        LevelRuns.ReportedScore ?? 0,
        LevelRuns.ReportedScore is not null ? LevelRuns.ReportedLoot : 0,
        IngameManager.CoinsCollected,
        IngameUI.CurrentHP,
        playerSc.GraficcardLevel,
        (int)playerSc.GraficcardXP,
        frames,
        // The time the level ran: the clock's reading less the one it started from.
        Math.Round(world.Clock.GameTime - start.Clock.GameTime, 3));
}

using System.Text.Json;
using System.Text.Json.Serialization;
using Halvex.Game.Hud;
using Halvex.Game.Level;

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
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Reads the outcome from the class-wide state after the level's last frame.</summary>
    internal static RunOutcome Read(int level, int seed, int frames, World world) => new(
        level, seed,
        LevelRuns.ReportedScore is not null,
        LevelRuns.ReportedScore ?? 0,
        LevelRuns.ReportedScore is not null ? LevelRuns.ReportedLoot : 0,
        IngameManager.CoinsCollected,
        IngameUI.CurrentHP,
        playerSc.GraficcardLevel,
        (int)playerSc.GraficcardXP,
        frames,
        Math.Round(world.Clock.GameTime, 3));
}

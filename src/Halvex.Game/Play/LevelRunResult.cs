using System.Text.Json;

namespace Halvex.Game.Play;

/// <summary>
/// What one headless level run did, printed as one line of JSON. <see cref="Score"/> is what the level
/// reported to the high-score check and <see cref="Loot"/> its loot (both 0 for a level not completed).
/// </summary>
public sealed record LevelRunResult(
    int Level,
    int Seed,
    int PartsBuilt,
    int EnemiesDestroyed,
    int EnemiesPassed,
    int CoinsCollected,
    int CardLevel,
    float CardXP,
    int HeartsLost,
    double GameSeconds,
    long WallClockMs,
    int Frames,
    bool Completed,
    int ExceptionsLogged,
    IReadOnlyList<string> Exceptions,
    int Score = 0,
    int Loot = 0)
{
    /// <summary>Game seconds simulated per wall-clock second.</summary>
    public double TimesRealTime => WallClockMs <= 0 ? double.PositiveInfinity : GameSeconds * 1000.0 / WallClockMs;

    /// <summary>The result as one line of JSON (camelCase names).</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonLines.Options);
}

using System.Text.Json;

namespace Halvex.Game.Play;

/// <summary>One chapter (50 levels) of a career, printed as one line of JSON.</summary>
public sealed record CareerChapter(
    int Chapter,
    int FirstLevel,
    int LastLevel,
    int Played,
    int Cleared,
    int FirstTryClears,
    int Attempts,
    double MedianHeartsLost,
    int WorstHeartsLost,
    int Card,
    int CardLevel)
{
    public string ToJson() => JsonSerializer.Serialize(this, JsonLines.Options);
}

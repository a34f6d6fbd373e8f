using System.Text.Json;
using System.Text.Json.Serialization;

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
    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}

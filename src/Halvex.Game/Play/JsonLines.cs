using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halvex.Game.Play;

/// <summary>How the results of runs, careers and replays are written as one JSON line each: camelCase, every field present.</summary>
internal static class JsonLines
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };
}

using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halvex.Platform.Backend;

/// <summary>The JSON conventions of the backend's wire format: camelCase names, nulls left out.</summary>
internal static class BackendJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };
}

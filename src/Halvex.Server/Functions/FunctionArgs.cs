using System.Text.Json;

namespace Halvex.Server.Functions;

/// <summary>
/// The argument object of a server function. Readers refuse what is missing, of the wrong JSON type,
/// fractional where a whole number is needed or out of range, with a message fit for the player.
/// </summary>
public sealed class FunctionArgs(JsonElement root)
{
    public JsonElement Root { get; } = root;

    public static FunctionArgs Empty { get; } = new(JsonDocument.Parse("{}").RootElement.Clone());

    JsonElement? Field(string name)
    {
        try
        {
            return Root.ValueKind == JsonValueKind.Object && Root.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;
        }
        catch (InvalidOperationException)
        {
            // A member name holding an escaped half of a surrogate pair is valid JSON but no text.
            return null;
        }
    }

    /// <summary>A whole number in [min, max].</summary>
    public bool TryWhole(string name, long min, long max, out long value, out string problem)
    {
        value = 0;
        problem = $"{name} must be a whole number from {min} to {max}";
        if (Field(name) is not { ValueKind: JsonValueKind.Number } v) return false;
        if (!v.TryGetInt64(out value))
        {
            // A fractional value or one beyond 64 bits.
            return false;
        }
        return value >= min && value <= max;
    }

    /// <summary>A decimal number in (0, max] with at most <paramref name="decimals"/> places.</summary>
    public bool TryPositiveDecimal(string name, decimal max, int decimals, out decimal value, out string problem)
    {
        value = 0;
        problem = $"{name} must be a number above 0 and at most {max}";
        if (Field(name) is not { ValueKind: JsonValueKind.Number } v || !v.TryGetDecimal(out value)) return false;
        if (decimal.Round(value, decimals) != value) { problem = $"{name} may have at most {decimals} decimal places"; return false; }
        return value > 0 && value <= max;
    }

    public string? String(string name)
    {
        if (Field(name) is not { ValueKind: JsonValueKind.String } v) return null;
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            // Not text: invalid UTF-8, or an escaped half of a surrogate pair.
            return null;
        }
    }

    public bool Bool(string name) => Field(name) is { ValueKind: JsonValueKind.True };

    public long? Long(string name) => Field(name) is { ValueKind: JsonValueKind.Number } v && v.TryGetInt64(out var l) ? l : null;
}

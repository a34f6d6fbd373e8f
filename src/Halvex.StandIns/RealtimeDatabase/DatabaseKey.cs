namespace Halvex.StandIns.RealtimeDatabase;

/// <summary>
/// Record keys of the realtime database: ASCII letters, digits, '-', '_' and '.', never "..", never a leading '.'
/// (no dot-only or hidden-file-like names), bounded length.
/// Anything else is refused before it reaches the store.
/// </summary>
public static class DatabaseKey
{
    public const int MaxLength = 128;

    public static bool IsValid(string? key) =>
        key is { Length: > 0 and <= MaxLength }
        && key[0] != '.'
        && !key.Contains("..", StringComparison.Ordinal)
        && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
}

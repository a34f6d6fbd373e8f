namespace Halvex.Game.Hud;

/// <summary>
/// One timed shooting boost as its watcher sees it: the class-wide flag the ship reads, the marker
/// that says it was extended, the extension still to be served, its slot and the cap on extra waits.
/// The three boosts differ only in these, so one watcher serves all of them.
/// </summary>
internal sealed class BoostTrack
{
    public required int Slot { get; init; }

    /// <summary>Extra waits allowed before the boost is left on for the rest of the level, less one.</summary>
    public required int Cap { get; init; }

    public required Func<bool> GetFlag { get; init; }
    public required Action<bool> SetFlag { get; init; }
    public required Func<bool> GetMarker { get; init; }
    public required Action<bool> SetMarker { get; init; }
    public required Func<int> GetDelay { get; init; }
    public required Action<int> SetDelay { get; init; }
}

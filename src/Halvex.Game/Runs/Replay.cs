namespace Halvex.Game.Runs;

/// <summary>A whole recorded level run: its run token (empty without a login), start, claim, frames and outside events.</summary>
public sealed record Replay(
    string RunToken,
    ReplayStart Start,
    ReplayClaim Claim,
    IReadOnlyList<RecordedFrame> Frames,
    IReadOnlyList<OutsideEvent> Events);

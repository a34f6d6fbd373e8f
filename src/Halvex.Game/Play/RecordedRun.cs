using Halvex.Game.Runs;

namespace Halvex.Game.Play;

/// <summary>A recorded level run: its replay, the file's bytes, and what the level came to.</summary>
public sealed record RecordedRun(Replay Replay, byte[] File, RunOutcome Outcome);

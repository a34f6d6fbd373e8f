namespace Halvex.Game.Runs;

/// <summary>An outside event and the frame (index from 0 in the recording) at whose start it reached the level.</summary>
public readonly record struct OutsideEvent(int Frame, OutsideEventKind Kind);

namespace Halvex.Game.Runs;

/// <summary>The card a run was played with: its number (from 1), model name, level and experience as handed to the level.</summary>
public sealed record ReplayCard(int Number, string Model, int Level, float Xp);

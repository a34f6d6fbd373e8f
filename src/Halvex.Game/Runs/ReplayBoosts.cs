namespace Halvex.Game.Runs;

/// <summary>The boosts bought in the menu for the run: extra hearts (0 to 3), double speed, the second card.</summary>
public sealed record ReplayBoosts(int Hearts, bool Speed, bool SecondCard);

namespace Halvex.Tools.Tests;

/// <summary>
/// Tests that play the game in-process (the replay commands, the fuzzing of recorded runs) share its
/// class-wide state and current world: they run one after another, never side by side.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameStateCollection
{
    public const string Name = "Game state";
}

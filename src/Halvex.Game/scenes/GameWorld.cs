namespace Halvex.Game;

/// <summary>The running world, with a clear error where game code runs without one.</summary>
internal static class GameWorld
{
    public static World Require() => World.Current ?? throw new InvalidOperationException("No world is running: create a host (HeadlessHost or the window) first.");
}

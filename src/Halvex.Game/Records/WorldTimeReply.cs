namespace Halvex.Game.Records;

/// <summary>The part of the world-time service's reply the game reads.</summary>
public sealed class WorldTimeReply
{
    public string datetime = "";
}

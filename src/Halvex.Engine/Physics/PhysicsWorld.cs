namespace Halvex.Engine;

/// <summary>Colliders of one world and the contacts between them, found once per physics step.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(World world) => World = world;

    internal World World { get; }

    /// <summary>Moves bodies by their velocities and reports new contacts.</summary>
    internal void Step(float dt) { }
}

/// <summary>A shape that takes part in contacts.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
}

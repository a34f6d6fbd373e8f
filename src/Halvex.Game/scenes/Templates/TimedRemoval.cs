namespace Halvex.Game;

/// <summary>Removes its object a fixed number of game seconds after it was spawned (one-shot effects).</summary>
public sealed class TimedRemoval : Behaviour
{
    public float Seconds = 1f;

    protected override void Awake() => Destroy(GameObject, Seconds);
}

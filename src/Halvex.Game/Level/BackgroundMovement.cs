namespace Halvex.Game.Level;

/// <summary>Scrolls one background piece down with the world and removes it once it is far below the view.</summary>
public sealed class BackgroundMovement : Behaviour
{
    /// <summary>A piece whose centre reaches this height is removed.</summary>
    public const float RemoveY = -24;

    protected override void Update()
    {
        if (!IngameManager.GameRunning) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(0, p.Y - Time.DeltaTime * IngameManager.LevelMovSpeed, 0);
        if (Transform.Position.Y <= RemoveY) Destroy(GameObject);
    }
}

using Halvex.Platform.Ads;
namespace Halvex.Game;

/// <summary>
/// The bot: steers the ship under the most threatening enemy by holding a simulated finger on the
/// ship's row. Threat is the enemy's closeness to the row (the lowest enemy above it first), lowered
/// for enemies a wall shields from below. As an input driver it writes the finger in the frame's input
/// phase, after the widgets and before every Update, so the ship reads it in the same frame wherever
/// either was created; it works the same headless and in the window.
/// </summary>
public sealed class Autopilot : InputDriver
{
    /// <summary>Highest enemy worth aiming at (a little above the view's top).</summary>
    public float LookAhead = 15f;
    /// <summary>Farthest x the ship is sent to.</summary>
    public float MaxX = 8f;

    private readonly List<Vector3> _enemies = new();
    private readonly List<Vector3> _walls = new();

    /// <summary>The world x the bot steers to this frame.</summary>
    public float TargetX { get; private set; }

    protected override void Update()
    {
        if (GameLaunch.KeepHeartsFull) HeartKeeper.TopUp();
        // An advert shown over the game waits for a tap on its close button; the bot gives it one.
        if (AdNetwork.Shared.ShownAd is { CanClose: true } advert) advert.Close();
        // The tutorial level's screen waits for the player's start (the bot's finger is on the ship's row).
        if (GameObject.FindObjectOfType<loading>() is { TutorialCanvas: { ActiveSelf: true } tutorialScreen } loader)
        {
            tutorialScreen.SetActive(false);
            loader.StartCountdown();
        }
    }

    protected override void DriveInput(InputState input)
    {
        var ship = GameObject.FindObjectOfType<movement>();
        var camera = Camera.Main;
        if (ship is null || camera is null) return;
        var shipX = ship.Transform.Position.X;
        TargetX = ChooseTarget(shipX);

        // The ship only listens to a finger over its touch area: aim inside it, towards the target.
        var aim = TargetX;
        if (ship.TouchArea is { IsDestroyed: false } area)
        {
            var b = area.Bounds;
            aim = Math.Clamp(aim, b.X + 0.05f, b.XMax - 0.05f);
        }
        var screen = camera.WorldToScreenPoint(new Vector3(aim, movement.RowY, 0));
        input.OverridePointer(screen, held: true);
    }

    private float ChooseTarget(float shipX)
    {
        Gather();
        var best = shipX;
        var bestScore = float.MinValue;
        foreach (var p in _enemies)
        {
            if (p.Y <= movement.RowY || p.Y > LookAhead) continue;
            var distance = p.Y - movement.RowY;
            var score = 100f / (distance + 1f) - 0.15f * MathF.Abs(p.X - shipX);
            if (Shielded(p, _walls)) score *= 0.25f;
            if (score > bestScore)
            {
                bestScore = score;
                best = p.X;
            }
        }
        return Math.Clamp(best, -MaxX, MaxX);
    }

    /// <summary>One pass over the world: where the live enemies and walls are.</summary>
    private void Gather()
    {
        _enemies.Clear();
        _walls.Clear();
        var objects = World.Require().Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyRequested || !go.ActiveInHierarchy) continue;
            if (go.CompareTag("gegner")) _enemies.Add(go.Transform.Position);
            else if (go.GetComponent<movingLevelPart>() is not null) _walls.Add(go.Transform.Position);
        }
    }

    /// <summary>A wall sits between the row and the enemy, across the enemy's x.</summary>
    private static bool Shielded(Vector3 enemy, List<Vector3> walls)
    {
        foreach (var w in walls)
        {
            if (w.Y <= movement.RowY || w.Y >= enemy.Y) continue;
            if (MathF.Abs(w.X - enemy.X) < LevelPartBounds.WallWidth * 0.5f + 0.3f) return true;
        }
        return false;
    }
}

using Halvex.Game.Level;
using Halvex.Game.Level.Format;

namespace Halvex.Game.Play;

/// <summary>
/// What a pilot weighs when it picks where to steer: the live enemies and walls of the level, and
/// how threatening each enemy is to a ship at a given x. Threat is the enemy's closeness to the
/// ship's row (the lowest enemy above it first), lowered for enemies a wall shields from below and
/// a little for enemies far to the side.
/// </summary>
public sealed class ThreatView
{
    private readonly List<(GameObject Enemy, Vector3 Position)> _enemies = new();
    private readonly List<Vector3> _walls = new();

    /// <summary>The enemies seen in the last <see cref="Look"/>, with their positions.</summary>
    public IReadOnlyList<(GameObject Enemy, Vector3 Position)> Enemies => _enemies;

    /// <summary>One pass over the world: where the live enemies (below <paramref name="top"/>) and walls are.</summary>
    public void Look(float top)
    {
        _enemies.Clear();
        _walls.Clear();
        var objects = World.Require().Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyRequested || !go.ActiveInHierarchy) continue;
            if (go.CompareTag("gegner"))
            {
                var p = go.Transform.Position;
                if (p.Y > movement.RowY && p.Y <= top) _enemies.Add((go, p));
            }
            else if (go.GetComponent<movingLevelPart>() is not null) _walls.Add(go.Transform.Position);
        }
    }

    /// <summary>How much the enemy at <paramref name="p"/> threatens a ship at <paramref name="shipX"/>.</summary>
    public float Threat(Vector3 p, float shipX)
    {
        var distance = p.Y - movement.RowY;
        var score = 100f / (distance + 1f) - 0.15f * MathF.Abs(p.X - shipX);
        return Shielded(p) ? score * 0.25f : score;
    }

    /// <summary>
    /// The most and the second most threatening enemy seen (indices into <see cref="Enemies"/>, −1 for none).
    /// </summary>
    public (int Best, int Second) Rank(float shipX)
    {
        int best = -1, second = -1;
        float bestScore = float.MinValue, secondScore = float.MinValue;
        for (var i = 0; i < _enemies.Count; i++)
        {
            var score = Threat(_enemies[i].Position, shipX);
            if (score > bestScore)
            {
                second = best;
                secondScore = bestScore;
                best = i;
                bestScore = score;
            }
            else if (score > secondScore)
            {
                second = i;
                secondScore = score;
            }
        }
        return (best, second);
    }

    /// <summary>A wall sits between the row and the enemy, across the enemy's x.</summary>
    private bool Shielded(Vector3 enemy)
    {
        foreach (var w in _walls)
        {
            if (w.Y <= movement.RowY || w.Y >= enemy.Y) continue;
            if (MathF.Abs(w.X - enemy.X) < LevelPartBounds.WallWidth * 0.5f + 0.3f) return true;
        }
        return false;
    }
}

using System.Collections;

namespace Halvex.Game.Level;

/// <summary>
/// Scrolls one built level part down with the world, removes what has left the screen below it
/// (enemies excepted: they keep their own rules), and asks for the next part once it has scrolled out.
/// </summary>
public sealed class LevelMovement : Behaviour
{
    /// <summary>The part's current height; set by the builder to the height it is built at.</summary>
    public float posY = 32;

    /// <summary>A part whose origin reaches this height has scrolled out.</summary>
    public const float ScrollOutY = -32;
    /// <summary>Children at or below this height are cleaned up (except enemies).</summary>
    public const float CleanUpY = -6;
    public const float SpeedLimit = 12;
    public const float SpeedStep = 0.2f;

    private static readonly WaitForSeconds CleanUpInterval = new(0.2f);
    private bool _scrolledOut;

    protected override void Start() => StartCoroutine(Killer());

    protected override void Update()
    {
        if (!IngameManager.GameRunning || _scrolledOut) return;
        posY -= Time.DeltaTime * IngameManager.LevelMovSpeed;
        Transform.Position = new Vector3(0, posY, 0);
        if (Transform.Position.Y > ScrollOutY) return;

        _scrolledOut = true;
        if (IngameManager.LevelMovSpeed < SpeedLimit) IngameManager.LevelMovSpeed += SpeedStep;
        GameObject.FindWithTag("GameController")?.GetComponent<IngameManager>()?.LoadNextLevelPart();
        Destroy(GameObject);
    }

    /// <summary>Every 0.2 s of game time: removes direct children at y ≤ −6 that are not enemies; runs also while the level is halted.</summary>
    private IEnumerator Killer()
    {
        while (true)
        {
            yield return CleanUpInterval;
            var children = Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i];
                if (child.Position.Y <= CleanUpY && !child.GameObject.CompareTag("gegner")) Destroy(child.GameObject);
            }
        }
    }
}

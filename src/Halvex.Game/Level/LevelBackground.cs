namespace Halvex.Game.Level;

/// <summary>
/// Keeps an endless column of background pieces above the view: whenever the world has scrolled one
/// piece height, a randomly chosen piece is spawned with its lower edge at <see cref="TopPos"/>.
/// </summary>
public sealed class LevelBackground : Behaviour
{
    /// <summary>World y of the lower edge of each new piece.</summary>
    public float TopPos = DefaultTopPos;
    public const float DefaultTopPos = 17.6f;
    /// <summary>Scroll distance left before the next piece is spawned.</summary>
    public float CurrentNeededPos;
    /// <summary>The background pieces; the first four are used.</summary>
    public Prefab[] BackgroundTemplates = Array.Empty<Prefab>();
    /// <summary>For each piece, half its height in world units.</summary>
    public float[] TemplateNeededPos = Array.Empty<float>();
    /// <summary>Parent of the spawned pieces.</summary>
    public Transform? Contaienr;

    public const int PiecesUsed = 4;

    protected override void Update()
    {
        if (!IngameManager.GameRunning) return;
        CurrentNeededPos -= Time.DeltaTime * IngameManager.LevelMovSpeed;
        if (CurrentNeededPos > 0) return;

        var available = Math.Min(PiecesUsed, Math.Min(BackgroundTemplates.Length, TemplateNeededPos.Length));
        if (available == 0) return;
        var a = Rand.Range(0, PiecesUsed);
        // A scene with fewer than four pieces repeats the ones it has rather than failing.
        if (a >= available) a %= available;
        CurrentNeededPos = 2 * TemplateNeededPos[a];
        BackgroundTemplates[a].Spawn(new Vector3(0, TopPos + TemplateNeededPos[a], 0), 0, Contaienr);
    }
}

using Halvex.Game.Level;

namespace Halvex.Game.Hud;

/// <summary>
/// One falling token picture of the menu background: a random token, size and tilt, drifting down at
/// its own speed until it has left the view (y below −6 in its parent's units), where it removes itself.
/// </summary>
public sealed class ManuParticle : Behaviour
{
    /// <summary>Below this height (in the parent's units) the token has left the view.</summary>
    public const float BottomY = -6f;

    /// <summary>The token pictures to choose from (set in the scene; twelve expected).</summary>
    public Sprite[] AllTokenSprites = Array.Empty<Sprite>();

    /// <summary>The picture renderer on the same object.</summary>
    public SpriteRenderer? SR;

    /// <summary>Fall speed in units per second.</summary>
    public float speed;

    protected override void Awake()
    {
        // The ship sets this again from the menu's bought boost when the game scene starts.
        movement.graficcardBonusFromMenu = false;
        SR = GetComponent<SpriteRenderer>();
        var k = Rand.Range(0, 12);
        if (SR is not null && k < AllTokenSprites.Length) SR.Sprite = AllTokenSprites[k];
        var s = Rand.Range(0.06f, 0.3f);
        Transform.LocalScale = new Vector3(s, s, s);
        Transform.LocalRotation = Rand.Range(-60, 60);
        speed = Rand.Range(1f, 4f);
    }

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        p.Y -= Time.DeltaTime * speed;
        p.Z = 0;
        Transform.LocalPosition = p;
        if (p.Y < BottomY) Destroy(GameObject);
    }

    /// <summary>For a scene control: the next level starts with the extra card.</summary>
    public void UnlockExtraGCForNextLevel() => movement.graficcardBonusFromMenu = true;
}

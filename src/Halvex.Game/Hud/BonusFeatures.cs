using System.Collections;
using Halvex.Game.Menu;

namespace Halvex.Game.Hud;

/// <summary>
/// The bonus feature, on the controller object beside the HUD: every 8 to 12 seconds a bonus enemy
/// drifts down from above the screen; a hit on it runs the prize reel, which deals twelve pictures
/// and grants the last one through the HUD (a use of a boost slot, or one to five hearts).
/// </summary>
public sealed class BonusFeatures : Behaviour
{
    public const int ReelLength = 12;
    public const int PrizeCodes = 12;
    /// <summary>Whole seconds between bonus enemies, both ends included.</summary>
    public const int MinSpawnSeconds = 8, MaxSpawnSeconds = 12;
    public const float SpawnHalfWidth = 7.2f;
    public const float SpawnY = 20f;
    public const string PlayParameter = "play";

    /// <summary>Second reel animation (the prize shown), bool "play".</summary>
    public Animator? ani1;

    /// <summary>First reel animation (the reel rolling in), bool "play".</summary>
    public Animator? ani2;

    /// <summary>One picture per prize code 0 to 11.</summary>
    public Sprite?[] BonusFeatureSprites = new Sprite?[PrizeCodes];

    /// <summary>The reel's twelve pictures; the twelfth shows the prize.</summary>
    public Image?[] BonusFeatureImages = new Image?[ReelLength];

    /// <summary>The bonus enemy, carrying a <see cref="BonusEnemy"/>.</summary>
    public Prefab? BonusEnemyTemplate;

    /// <summary>No further bonus enemies in this level (set by level completion).</summary>
    public static bool nomorelevelspawning;

    /// <summary>The HUD on the same object.</summary>
    public IngameUI? IGUI;

    /// <summary>A prize reel is running.</summary>
    public bool bonusRunning;

    private static readonly WaitForSeconds RollWait = new(1f);
    private static readonly WaitForSeconds ShowWait = new(0.6f);
    private static readonly WaitForSeconds HoldWait = new(2.2f);

    protected override void Start()
    {
        nomorelevelspawning = false;
        IGUI = GetComponent<IngameUI>();
        StartCoroutine(PlayBonusFeature());
    }

    /// <summary>A bonus enemy was hit: runs the prize reel unless one is running.</summary>
    public void BonusEnemyKilled() => StartCoroutine(StartBonusFeature());

    /// <summary>The spawner: a bonus enemy every 8 to 12 whole seconds until the level is complete.</summary>
    private IEnumerator PlayBonusFeature()
    {
        while (true)
        {
            yield return new WaitForSeconds(Rand.Range(MinSpawnSeconds, MaxSpawnSeconds + 1));
            if (nomorelevelspawning) yield break;
            var x = Rand.Range(-SpawnHalfWidth, SpawnHalfWidth);
            if (BonusEnemyTemplate is not null) BonusEnemyTemplate.Spawn(new Vector3(x, SpawnY, 0));
            else Debug.LogWarning("No bonus enemy template set");
        }
    }

    /// <summary>The prize reel: about 4.4 s from the hit to the reel put away.</summary>
    private IEnumerator StartBonusFeature()
    {
        if (bonusRunning) yield break;
        bonusRunning = true;
        yield return WaitForEndOfFrame.Instance;

        var hud = IGUI is { IsDestroyed: false } live ? live : null;
        var current = IngameUI.CurrentHP;
        var max = hud?.MaxHPIngame ?? current;
        var codes = new int[ReelLength];
        for (var i = 0; i < ReelLength; i++)
        {
            codes[i] = DrawPrizeCode(current, max);
            if (BonusFeatureImages.Length > i && BonusFeatureImages[i] is { } image && BonusFeatureSprites.Length > codes[i])
                image.Sprite = BonusFeatureSprites[codes[i]];
        }

        ani2?.SetBool(PlayParameter, true);
        PlaySound(8);
        yield return RollWait;
        PlaySound(10);
        ani1?.SetBool(PlayParameter, true);
        yield return ShowWait;
        if (hud is not null && !hud.IsDestroyed) GrantPrize(hud, codes[ReelLength - 1]);
        else Debug.LogWarning("Prize reel without a HUD to grant the prize");
        yield return HoldWait;
        ani2?.SetBool(PlayParameter, false);
        yield return ShowWait;
        ani1?.SetBool(PlayParameter, false);
        bonusRunning = false;
    }

    /// <summary>
    /// One reel picture: any of the twelve codes while hearts are missing; at full hearts a clock
    /// (4 to 6) one time in four, else a shooting boost or the extra card (0 to 3), never hearts.
    /// </summary>
    internal static int DrawPrizeCode(int currentHP, int maxHP)
    {
        if (currentHP < maxHP) return Rand.Range(0, PrizeCodes);
        return Rand.Range(1, 5) == 1 ? Rand.Range(4, 7) : Rand.Range(0, 4);
    }

    /// <summary>Grants prize <paramref name="code"/>: 0 to 6 a use of that slot, 7 to 11 one to five hearts.</summary>
    internal static void GrantPrize(IngameUI hud, int code)
    {
        switch (code)
        {
            case 0: hud.AddShootFasterTime(); break;
            case 1: hud.AddMultiShotTime(false); break;
            case 2: hud.AddMultiShotTime(true); break;
            case 3: hud.AddGcBonus(); break;
            case 4 or 5 or 6: hud.AddTimeBonus(code); break;
            case >= 7 and <= 11: hud.AddHP(code - 6); break;
        }
    }

    private static void PlaySound(int index) => AudioManager.instanceIngame?.PlayAudio(index);
}

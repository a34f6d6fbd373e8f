using System.Collections;
using Halvex.Game.Menu;

namespace Halvex.Game.Level;

/// <summary>
/// A loot chest left by a lucky enemy death: draws its grade (1 to 4, better with the menu's luck
/// bonus), shows it for 1.5 seconds while drifting down with the world, then bursts into
/// grade² + 1…4 coins.
/// </summary>
public sealed class LootBox : Behaviour
{
    /// <summary>Seconds the chest shows its grade before it bursts.</summary>
    public const float OpenDelay = 1.5f;

    /// <summary>One flying coin, carrying <see cref="CoinsCollect"/> (set in the scene).</summary>
    public Prefab? CoinTemplate;
    /// <summary>The chest's coin bonus, grade squared, set when it opens.</summary>
    public int MyValue = 1;
    /// <summary>The chest's grade, 1 to 4.</summary>
    public int LootBoxLuck;

    private static readonly WaitForSeconds OpenWait = new(OpenDelay);
    // Lowest draw for luck bonus 1 to 5.
    private static readonly int[] LuckFloor = [200, 400, 600, 800, 950];

    protected override void Awake()
    {
        var a = Rand.Range(1, 1000);
        var luck = MenuManager.BonusLuckInt;
        if (luck >= 1 && luck <= 5) a = Rand.Range(LuckFloor[luck - 1], 1000);
        LootBoxLuck = GradeFor(a);
        var child = LootBoxLuck + 1;
        if (child < Transform.ChildCount) Transform.GetChild(child).GameObject.SetActive(true);
        StartCoroutine(Open());
    }

    protected override void Update()
    {
        // Drifts with the world, also while the run is halted (the speed is 0 after death).
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y - Time.DeltaTime * IngameManager.LevelMovSpeed, p.Z);
    }

    /// <summary>Grade of a draw from 1 to 999: 991 and up 4, 901 to 990 3, 501 to 900 2, else 1.</summary>
    public static int GradeFor(int draw) => draw >= 991 ? 4 : draw >= 901 ? 3 : draw >= 501 ? 2 : 1;

    private IEnumerator Open()
    {
        yield return OpenWait;
        MyValue = LootBoxLuck * LootBoxLuck;
        var count = MyValue + Rand.Range(1, 5);
        if (CoinTemplate is not null)
        {
            var at = Transform.Position;
            for (var i = 0; i < count; i++) CoinTemplate.Spawn(at);
        }
        Destroy(GameObject);
        AudioManager.instanceIngame?.PlayAudio(6);
    }
}

namespace Halvex.Game.Level;

/// <summary>
/// The per-card tables: reload time and agility at card level 0, what each card level changes, and
/// the highest level each card reaches. Index c − 1 holds card c. The values are set in the scene.
/// </summary>
public sealed class data : Behaviour
{
    /// <summary>The live tables: the first <see cref="data"/> that starts while none is live.</summary>
    public static data? get;

    /// <summary>Seconds between volleys at card level 0.</summary>
    public float[] GraficcardsStartReloadTime = [];
    /// <summary>Seconds taken off per card level.</summary>
    public float[] GraficcardsLevelupReloadTime = [];
    /// <summary>Agility at card level 0.</summary>
    public float[] GraficcardStartAgility = [];
    /// <summary>Agility added per card level.</summary>
    public float[] GraficcardLevelupAgility = [];
    /// <summary>The highest level each card reaches; a card without an entry stops at <see cref="DefaultTopLevel"/>.</summary>
    public int[] GraficcardTopLevel = [];

    /// <summary>The top level of a card the tables say nothing about: it levels up until it passes level 100.</summary>
    public const int DefaultTopLevel = 101;

    // Taken on waking rather than at the first frame, so the ship finds the tables in its own start
    // step whichever of the two the scene created first.
    protected override void Awake()
    {
        if (get is null || get.IsDestroyed) get = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(get, this)) get = null;
    }

    /// <summary>All four tables have an entry for card <paramref name="card"/> (from 1).</summary>
    public bool HasCard(int card)
    {
        var i = card - 1;
        return i >= 0 && i < GraficcardsStartReloadTime.Length && i < GraficcardsLevelupReloadTime.Length
            && i < GraficcardStartAgility.Length && i < GraficcardLevelupAgility.Length;
    }

    /// <summary>Seconds between volleys of card <paramref name="card"/> at card level <paramref name="level"/>.</summary>
    public float ReloadTimeAt(int card, int level)
        => GraficcardsStartReloadTime[card - 1] - GraficcardsLevelupReloadTime[card - 1] * level;

    /// <summary>The highest level card <paramref name="card"/> (from 1) reaches.</summary>
    public int TopLevelOf(int card)
        => card >= 1 && card <= GraficcardTopLevel.Length ? GraficcardTopLevel[card - 1] : DefaultTopLevel;

    /// <summary>Agility of card <paramref name="card"/> at card level <paramref name="level"/>.</summary>
    public float AgilityAt(int card, int level)
        => GraficcardStartAgility[card - 1] + GraficcardLevelupAgility[card - 1] * level;
}

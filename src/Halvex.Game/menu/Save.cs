namespace Halvex.Game;

/// <summary>
/// The progress store, in its least form: card levels and the player record in memory only, so a
/// level can run. The cloud-backed store replaces the bodies, not the names.
/// </summary>
public sealed class Save : Behaviour
{
    /// <summary>The live store.</summary>
    public static Save? Instance;

    /// <summary>The player record (chosen card and the like).</summary>
    public PlayerData LocalPlayerData = new();

    public int[] LocalLevelLoot = new int[1000];
    private readonly int[] LocalAllGcLevel = new int[12];
    private readonly int[] LocalAllGcXp = new int[12];

    protected override void Awake()
    {
        if (Instance is null || Instance.IsDestroyed) Instance = this;
    }

    public PlayerData GetPlayerData() => LocalPlayerData;

    public void SetPlayerData(PlayerData pd) => LocalPlayerData = pd;

    /// <summary>Level of card <paramref name="gc"/> (from 1); 0 for a card out of range or not owned.</summary>
    public int GetGcLevel(int gc) => InRange(gc, LocalAllGcLevel) ? LocalAllGcLevel[gc - 1] : 0;

    public void SetGcLevel(int gc, int level)
    {
        if (InRange(gc, LocalAllGcLevel)) LocalAllGcLevel[gc - 1] = level;
    }

    public int GetGcXp(int gc) => InRange(gc, LocalAllGcXp) ? LocalAllGcXp[gc - 1] : 0;

    public void SetGcXp(int gc, int xp)
    {
        if (InRange(gc, LocalAllGcXp)) LocalAllGcXp[gc - 1] = xp;
    }

    public int GetLevelLoot(int level) => InRange(level, LocalLevelLoot) ? LocalLevelLoot[level - 1] : 0;

    public void SetLevelLoot(int level, int loot)
    {
        if (InRange(level, LocalLevelLoot)) LocalLevelLoot[level - 1] = loot;
    }

    private static bool InRange(int number, int[] table) => number >= 1 && number <= table.Length;

    /// <summary>Makes sure a live store exists (a level opened straight from the command line has no menu before it).</summary>
    public static Save Ensure()
    {
        if (Instance is { IsDestroyed: false } live) return live;
        var go = new GameObject("Save");
        DontDestroyOnLoad(go);
        var save = go.AddComponent<Save>();
        Instance = save;
        return save;
    }
}

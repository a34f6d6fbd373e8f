using System.Globalization;
using Halvex.Platform.CloudSave;

namespace Halvex.Game;

/// <summary>
/// The progress store: the best loot of each level, the level and experience of each graphics card and
/// the player record, held in memory and mirrored into the cloud key-value store. Memory is the master
/// once loaded: every setter writes its whole table back and asks for a synchronisation, and the store
/// is read again only at the next <see cref="Load"/>.
/// </summary>
public sealed class Save : Behaviour
{
    public const string PlayerDataKey = "allplayerdata";
    public const string GcLevelKey = "allgclevel";
    public const string GcXpKey = "allgcxp";
    public const string LevelLootKey = "alllevelloot";
    public const string FirstLoginDoneKey = "firstlogindone";

    public const int LevelCount = 1000;
    public const int GcCount = 12;

    /// <summary>The live store.</summary>
    public static Save? Instance;

    /// <summary>
    /// The player record. The ship and the level end read it directly; it holds the first-run
    /// defaults until <see cref="Load"/> fills it.
    /// </summary>
    public PlayerData LocalPlayerData = DefaultPlayerData();

    /// <summary>Entry n−1 is the best loot of level n; 0 means never completed with loot.</summary>
    public int[] LocalLevelLoot = new int[LevelCount];
    /// <summary>Entry c−1 is the level of card c; 0 means the card is not owned.</summary>
    private int[] LocalAllGcLevel = new int[GcCount];
    /// <summary>Entry c−1 is the experience of card c within its current level.</summary>
    private int[] LocalAllGcXp = new int[GcCount];

    // A setter before the first load would write unloaded tables over the stored progress.
    private bool _loaded;

    /// <summary>The cloud key-value store in use.</summary>
    private static CloudKeyValueStore Store => CloudKeyValueStore.Shared;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Fills memory from the store; on the first run (no "firstlogindone") stores the defaults.</summary>
    public void Load()
    {
        var store = Store;
        if (store.GetBool(FirstLoginDoneKey))
        {
            LocalPlayerData = ReadPlayerData(store.GetString(PlayerDataKey));
            LocalAllGcLevel = ReadTable(GcLevelKey, store.GetString(GcLevelKey), DefaultGcLevels());
            LocalAllGcXp = ReadTable(GcXpKey, store.GetString(GcXpKey), new int[GcCount]);
            LocalLevelLoot = ReadTable(LevelLootKey, store.GetString(LevelLootKey), new int[LevelCount]);
            Debug.Log(store.GetString(GcLevelKey));
            Debug.Log(store.GetString(GcXpKey));
            Debug.Log(store.GetString(LevelLootKey));
            _loaded = true;
        }
        else
        {
            ResetDataToDefault();
        }
        GoogleCloudService.Syncrone = true;
    }

    /// <summary>The in-memory record itself (not a copy): change it, then hand it to <see cref="SetPlayerData"/>.</summary>
    public PlayerData GetPlayerData() => LocalPlayerData;

    public void SetPlayerData(PlayerData pd)
    {
        ArgumentNullException.ThrowIfNull(pd);
        EnsureLoaded();
        LocalPlayerData = pd;
        Store.SetString(PlayerDataKey, JsonUtility.ToJson(pd));
        RequestSynchronisation();
    }

    /// <summary>Level of card <paramref name="gc"/> (from 1); 0 for a card not owned.</summary>
    public int GetGcLevel(int gc) => Entry(LocalAllGcLevel, gc);

    public void SetGcLevel(int gc, int level)
    {
        EnsureLoaded();
        if (!SetEntry(LocalAllGcLevel, gc, level, "card")) return;
        Store.SetString(GcLevelKey, ArrayToString(LocalAllGcLevel));
        RequestSynchronisation();
    }

    /// <summary>Experience of card <paramref name="gc"/> (from 1) within its current level.</summary>
    public int GetGcXp(int gc) => Entry(LocalAllGcXp, gc);

    /// <summary>Stores the experience of card <paramref name="gc"/>; the second argument is the experience value.</summary>
    public void SetGcXp(int gc, int level)
    {
        EnsureLoaded();
        if (!SetEntry(LocalAllGcXp, gc, level, "card")) return;
        Store.SetString(GcXpKey, ArrayToString(LocalAllGcXp));
        RequestSynchronisation();
    }

    /// <summary>Best loot of level <paramref name="level"/> (from 1).</summary>
    public int GetLevelLoot(int level) => Entry(LocalLevelLoot, level);

    /// <summary>Stores a level's loot; the cloud save is out of step until someone marks it in step again.</summary>
    public void SetLevelLoot(int level, int loot)
    {
        EnsureLoaded();
        if (!SetEntry(LocalLevelLoot, level, loot, "level")) return;
        Store.SetString(LevelLootKey, ArrayToString(LocalLevelLoot));
        GoogleCloudService.Syncrone = false;
        RequestSynchronisation();
    }

    /// <summary>Replaces every value by the first-run defaults and stores them all.</summary>
    public void ResetDataToDefault()
    {
        LocalPlayerData = DefaultPlayerData();
        LocalLevelLoot = new int[LevelCount];
        LocalAllGcLevel = DefaultGcLevels();
        LocalAllGcXp = new int[GcCount];
        _loaded = true;
        SaveAllToCloud();
    }

    private void SaveAllToCloud()
    {
        var store = Store;
        store.SetString(PlayerDataKey, JsonUtility.ToJson(LocalPlayerData));
        store.SetString(GcLevelKey, ArrayToString(LocalAllGcLevel));
        store.SetString(GcXpKey, ArrayToString(LocalAllGcXp));
        store.SetString(LevelLootKey, ArrayToString(LocalLevelLoot));
        RequestSynchronisation();
        Debug.Log(store.GetString(GcLevelKey));
        Debug.Log(store.GetString(GcXpKey));
        Debug.Log(store.GetString(LevelLootKey));
    }

    /// <summary>The player record of a first run: card 1, full volumes, no adverts watched.</summary>
    public static PlayerData DefaultPlayerData() => new() { selectedGc = 1, soundVolume = 100, musicVolume = 100 };

    /// <summary>
    /// A table as stored: each entry's decimal text followed by "#", the last one included
    /// (1#0#0# for the entries 1, 0, 0).
    /// </summary>
    public static string ArrayToString(int[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        var text = new System.Text.StringBuilder(array.Length * 2);
        foreach (var entry in array)
            text.Append(entry.ToString(CultureInfo.InvariantCulture)).Append('#');
        return text.ToString();
    }

    /// <summary>
    /// Reads a stored table: one entry per "#"-ended piece, so text after the last "#" is dropped and
    /// the empty text is the empty table. Throws <see cref="FormatException"/> when a piece is no 32-bit integer.
    /// </summary>
    public static int[] StringToIntArray(string text) =>
        TryStringToIntArray(text, out var table) ? table : throw new FormatException("Not a table of numbers: \"" + text + "\"");

    public static bool TryStringToIntArray(string text, out int[] table)
    {
        ArgumentNullException.ThrowIfNull(text);
        var pieces = text.Split('#');
        table = new int[pieces.Length - 1];
        for (var i = 0; i < table.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out table[i]))
            {
                table = [];
                return false;
            }
        }
        return true;
    }

    /// <summary>Makes sure a live store exists (a level opened straight from the command line has no menu before it).</summary>
    public static Save Ensure()
    {
        if (Instance is { IsDestroyed: false } live) return live;
        var go = new GameObject("Save");
        DontDestroyOnLoad(go);
        var save = go.AddComponent<Save>();
        Instance = save;
        // Without a menu nobody loads the store or marks the first run done; do both, as the menu would.
        save.Load();
        if (!Store.GetBool(FirstLoginDoneKey))
        {
            Store.SetBool(FirstLoginDoneKey, true);
            RequestSynchronisation();
        }
        return save;
    }

    private void EnsureLoaded()
    {
        if (!_loaded) Load();
    }

    private static void RequestSynchronisation() => Store.Synchronize();

    private static int Entry(int[] table, int number) =>
        number >= 1 && number <= table.Length ? table[number - 1] : 0;

    // An out-of-range number is the caller's fault; it must not crash the game or grow the table.
    private static bool SetEntry(int[] table, int number, int value, string what)
    {
        if (number >= 1 && number <= table.Length)
        {
            table[number - 1] = value;
            return true;
        }
        Debug.LogWarning("Save: no " + what + " " + number.ToString(CultureInfo.InvariantCulture) + " (1 to " +
            table.Length.ToString(CultureInfo.InvariantCulture) + "); nothing stored.");
        return false;
    }

    private static int[] DefaultGcLevels()
    {
        var levels = new int[GcCount];
        levels[0] = 1; // card 1 is owned from the start, at level 1
        return levels;
    }

    // Text this game never writes (damaged, hand-edited) falls back to the defaults rather than crashing.
    private static PlayerData ReadPlayerData(string json)
    {
        if (json.TrimStart().StartsWith('{') && JsonUtility.TryFromJson<PlayerData>(json, out var record))
            return record;
        Debug.LogError("Save: the stored \"" + PlayerDataKey + "\" does not parse; using the default player record.");
        return DefaultPlayerData();
    }

    // A table shorter than its size (an older or cut-off text) keeps what it has and takes defaults
    // for the rest, so nothing indexes past its end.
    private static int[] ReadTable(string key, string text, int[] defaults)
    {
        if (!TryStringToIntArray(text, out var table))
        {
            Debug.LogError("Save: the stored \"" + key + "\" does not parse; using the defaults.");
            return defaults;
        }
        if (table.Length >= defaults.Length) return table;
        Debug.LogWarning("Save: the stored \"" + key + "\" has " + table.Length.ToString(CultureInfo.InvariantCulture) +
            " of " + defaults.Length.ToString(CultureInfo.InvariantCulture) + " entries; the rest start at their defaults.");
        Array.Copy(table, defaults, table.Length);
        return defaults;
    }
}

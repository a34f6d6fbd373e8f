using System.Globalization;
using Halvex.Game.Records;
using Halvex.Platform.CloudSave;

namespace Halvex.Game.Menu;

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

    // The store this object listens to for merged cloud progress.
    private CloudKeyValueStore? _listening;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
        var store = Store;
        store.MergePolicy = ProgressMergePolicy.Instance;
        store.Pulled += OnCloudPulled;
        _listening = store;
    }

    // The cloud is read once per run, as soon as a player is logged in, so progress kept there (another
    // data folder signed in to the same account) comes back.
    protected override void Update() => _listening?.PullIfDue();

    protected override void OnDestroy()
    {
        if (_listening is not null) _listening.Pulled -= OnCloudPulled;
        _listening = null;
        if (Instance == this) Instance = null;
    }

    // The merge took the best of each entry, so the store now holds at least what memory holds: read it
    // back into the very arrays and record the rest of the game holds.
    private void OnCloudPulled(IReadOnlyList<string> changed)
    {
        if (!_loaded || !changed.Any(k => k is PlayerDataKey or GcLevelKey or GcXpKey or LevelLootKey)) return;
        var store = Store;
        CopyInto(LocalPlayerData, ReadPlayerData(store.GetString(PlayerDataKey)));
        LocalAllGcLevel = ReadInPlace(LocalAllGcLevel, ReadTable(GcLevelKey, store.GetString(GcLevelKey), DefaultGcLevels()));
        LocalAllGcXp = ReadInPlace(LocalAllGcXp, ReadTable(GcXpKey, store.GetString(GcXpKey), new int[GcCount]));
        LocalLevelLoot = ReadInPlace(LocalLevelLoot, ReadTable(LevelLootKey, store.GetString(LevelLootKey), new int[LevelCount]));
        Debug.Log("Save: progress merged from the cloud");
    }

    private static int[] ReadInPlace(int[] live, int[] read)
    {
        if (read.Length != live.Length) return read;
        Array.Copy(read, live, read.Length);
        return live;
    }

    private static void CopyInto(PlayerData live, PlayerData read)
    {
        live.selectedGc = read.selectedGc;
        live.adsRemoved = read.adsRemoved;
        live.soundVolume = read.soundVolume;
        live.musicVolume = read.musicVolume;
        live.watchedLevelAds = read.watchedLevelAds;
        live.watchedBoosterAds = read.watchedBoosterAds;
        live.watchedRespawnAds = read.watchedRespawnAds;
        live.watchedDoubleLootAds = read.watchedDoubleLootAds;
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

    public void SetGcLevel(int gc, int level) => StoreEntry(static s => s.LocalAllGcLevel, GcLevelKey, gc, level, "card");

    /// <summary>Experience of card <paramref name="gc"/> (from 1) within its current level.</summary>
    public int GetGcXp(int gc) => Entry(LocalAllGcXp, gc);

    /// <summary>Stores the experience of card <paramref name="gc"/>; the second argument is the experience value.</summary>
    public void SetGcXp(int gc, int level) => StoreEntry(static s => s.LocalAllGcXp, GcXpKey, gc, level, "card");

    /// <summary>Best loot of level <paramref name="level"/> (from 1).</summary>
    public int GetLevelLoot(int level) => Entry(LocalLevelLoot, level);

    /// <summary>Stores a level's loot; the cloud save is out of step until someone marks it in step again.</summary>
    public void SetLevelLoot(int level, int loot) => StoreEntry(static s => s.LocalLevelLoot, LevelLootKey, level, loot, "level", outOfStep: true);

    /// <summary>
    /// Writes entry <paramref name="number"/> (from 1) of a table, stores the whole table under its key and
    /// asks for a synchronisation; a number outside the table changes nothing. The table is picked after
    /// loading, which may replace it.
    /// </summary>
    private void StoreEntry(Func<Save, int[]> table, string key, int number, int value, string what, bool outOfStep = false)
    {
        EnsureLoaded();
        var entries = table(this);
        if (!SetEntry(entries, number, value, what)) return;
        Store.SetString(key, ArrayToString(entries));
        if (outOfStep) GoogleCloudService.Syncrone = false;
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

    /// <summary>
    /// Makes sure a live store exists (a level opened straight from the command line has no menu before
    /// it). <paramref name="markFirstRunDone"/> false leaves "firstlogindone" to the menu, which reads
    /// it to tell a first run and stores it itself.
    /// </summary>
    public static Save Ensure(bool markFirstRunDone = true)
    {
        if (Instance is { IsDestroyed: false } live) return live;
        var go = new GameObject("Save");
        DontDestroyOnLoad(go);
        var save = go.AddComponent<Save>();
        Instance = save;
        // Without a menu nobody loads the store or marks the first run done; do both, as the menu would.
        save.Load();
        if (markFirstRunDone && !Store.GetBool(FirstLoginDoneKey))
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

    /// <summary>Suffix of the key an unreadable stored text is kept under (a number follows for later ones).</summary>
    public const string SetAsideSuffix = ".unreadable";

    // Text this game never writes (damaged, hand-edited) must not cost the player what still reads:
    // every member that reads is kept, the rest take their defaults, and the text is set aside.
    private static PlayerData ReadPlayerData(string json)
    {
        var read = PlayerDataReader.Read(json, DefaultPlayerData());
        if (read.Unreadable > 0) SetAside(PlayerDataKey, json, read.Unreadable, read.Kept);
        return read.Record;
    }

    // A table shorter than its size (an older or cut-off text) keeps what it has and takes defaults
    // for the rest, so nothing indexes past its end; an entry that does not read takes its default.
    private static int[] ReadTable(string key, string text, int[] defaults)
    {
        var pieces = text.Split('#');
        var table = new int[Math.Max(pieces.Length - 1, defaults.Length)];
        Array.Copy(defaults, table, defaults.Length);
        var unreadable = 0;
        for (var i = 0; i < pieces.Length - 1; i++)
        {
            if (int.TryParse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var entry)) table[i] = entry;
            else unreadable++;
        }
        // Text after the last "#" is no entry by the encoding; text with no "#" at all that is not empty
        // was never a table of this game, and is kept too.
        if (pieces.Length == 1 && pieces[0].Length > 0) unreadable++;
        if (unreadable > 0) SetAside(key, text, unreadable, pieces.Length - 1 - unreadable);
        if (pieces.Length - 1 < defaults.Length && pieces.Length > 1)
            Debug.LogWarning("Save: the stored \"" + key + "\" has " + (pieces.Length - 1).ToString(CultureInfo.InvariantCulture) +
                " of " + defaults.Length.ToString(CultureInfo.InvariantCulture) + " entries; the rest start at their defaults.");
        return table;
    }

    // Keeps the damaged text under a key of its own that nothing else writes. A text already kept is not
    // kept twice; one kept earlier is never written over: a new damage gets the next free key.
    private static void SetAside(string key, string text, int unreadable, int kept)
    {
        var store = Store;
        if (text.Length == 0)
        {
            Debug.LogWarning("Save: the stored \"" + key + "\" is empty; using the defaults.");
            return;
        }
        var asideKey = key + SetAsideSuffix;
        for (var n = 2; store.HasKey(asideKey); n++)
        {
            if (store.GetString(asideKey) == text) return;
            asideKey = key + SetAsideSuffix + "." + n.ToString(CultureInfo.InvariantCulture);
        }
        store.SetString(asideKey, text);
        Debug.LogWarning("Save: the stored \"" + key + "\" has " + unreadable.ToString(CultureInfo.InvariantCulture) +
            " unreadable entries; kept the " + kept.ToString(CultureInfo.InvariantCulture) +
            " that read and set the text aside under \"" + asideKey + "\".");
    }
}

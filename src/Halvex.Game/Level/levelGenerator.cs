using Halvex.Game.Level.Format;

namespace Halvex.Game.Level;

/// <summary>
/// Owns the table of build orders of all levels (row t is level t + 1) and the generator that made
/// it. When the component starts it generates a fresh table, writes it to "/level.dat" in the
/// persistent-data folder for the designer, and then loads the shipped table "level".
/// </summary>
public sealed class levelGenerator : Behaviour
{
    /// <summary>Build order per level; row t is level t + 1.</summary>
    public static int[][]? AllLevelData;
    /// <summary>The shipped table has been read.</summary>
    public static bool LevelSetupDone;

    public const string TableResource = "level";
    public const string GeneratedFileName = "level.dat";
    public const int Rows = 1000;

    // The shipped table as read once; later starts hand it back instead of the freshly generated one.
    private static int[][]? _shipped;

    protected override void Start()
    {
        gen();
        LoadLevelFromFile();
    }

    /// <summary>Generates a table of 1000 build orders and writes it to "/level.dat" in the table format.</summary>
    public void gen()
    {
        AllLevelData = BuildOrderGenerator.Generate(World.Require().Random);
        Debug.Log("Fertig :D :D :D :D");
        var folder = Application.PersistentDataPath;
        Debug.Log(folder);
        var path = Path.Combine(folder, GeneratedFileName);
        try
        {
            AtomicFile.WriteAllBytes(path, BuildOrderTable.Encode(AllLevelData));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Cannot write " + path + ": " + e.Message);
        }
    }

    /// <summary>Reads the shipped table "level" into <see cref="AllLevelData"/>.</summary>
    public void LoadLevelFromFile() => LoadShippedTable();

    /// <summary>
    /// Makes <see cref="AllLevelData"/> the shipped table. The resource is read once per program run;
    /// after that the kept copy is put back, so a level keeps its build order however often the
    /// generator has run in between.
    /// </summary>
    public static bool LoadShippedTable()
    {
        if (LevelSetupDone && _shipped is not null)
        {
            AllLevelData = _shipped;
            return true;
        }
        var bytes = Resources.LoadBytes(TableResource);
        if (bytes is null)
        {
            Debug.LogError("The build-order table \"" + TableResource + "\" is missing.");
            return false;
        }
        int[][] rows;
        try
        {
            rows = BuildOrderTable.Read(bytes);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError("The build-order table \"" + TableResource + "\" cannot be read: " + e.Message);
            return false;
        }
        var table = new int[Rows][];
        for (var k = 0; k < Rows; k++) table[k] = k < rows.Length ? rows[k] : Array.Empty<int>();
        if (rows.Length > Rows) Debug.LogWarning("The build-order table has " + rows.Length + " rows; only the first " + Rows + " are levels.");
        _shipped = table;
        AllLevelData = table;
        LevelSetupDone = true;
        return true;
    }
}

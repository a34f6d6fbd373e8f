using System.Collections;
using System.Globalization;
using Halvex.Game.Level.Format;
using Halvex.Game.Play;

namespace Halvex.Game.Level;

/// <summary>
/// The level part builder: reads every level part file once when the game scene starts and, on
/// request, builds one part on screen from the part, wall and enemy templates. Out-of-bounds positions
/// and HP above the level's limit are corrected and written back into the shared records, so a part
/// built again in the same scene comes out the same.
/// </summary>
public sealed class createLevel : Behaviour
{
    /// <summary>The level part; carries <see cref="LevelMovement"/> and a label on the first child of its first child.</summary>
    public Prefab? LevelTemplate;
    /// <summary>One wall, carrying <see cref="movingLevelPart"/>.</summary>
    public Prefab? WallTemplate;
    /// <summary>One enemy, carrying <see cref="gegner"/>.</summary>
    public Prefab? EnemyTemplate;

    /// <summary>Every accepted file in load order; a level part index is a position in this list.</summary>
    public List<LevelPartData> FullLevelData = new();

    public const string ParseErrorLine = "ERROR: CreateLevelFromString";
    public const string WallOutOfBoundsLine = "Wall Falsche PosY";

    /// <summary>Loads the text resource "LevelData/" + <paramref name="LevelName"/> and parses it. The flag is not used.</summary>
    public void LoadLevelPartDataFromFile(bool FirstPart, string LevelName)
    {
        var text = Resources.LoadText("LevelData/" + LevelName);
        if (text is null)
        {
            Debug.LogError("Level part file \"LevelData/" + LevelName + "\" is missing; it is left out.");
            return;
        }
        CreateLevelFromString(text);
    }

    /// <summary>Parses one level part file and appends it to <see cref="FullLevelData"/>; a broken file is logged and left out.</summary>
    public void CreateLevelFromString(string LevDat)
    {
        if (LevelPartFile.TryParse(LevDat, out var part, out var reason))
        {
            FullLevelData.Add(part);
            return;
        }
        Debug.Log(ParseErrorLine);
        // A wrong first word is all the line says; anything else broken is named too, for the designer.
        if (!LevDat.StartsWith(LevelPartFile.Keyword + LevelPartFile.FieldSeparator, StringComparison.Ordinal) || reason is null) return;
        Debug.Log(ParseErrorLine + ": " + reason);
    }

    /// <summary>Asks for level part <paramref name="levelcount"/> to be built at world y <paramref name="PosY"/>; ignored while the build order is empty.</summary>
    public void BuildLevelOnScreen(int levelcount, int PosY)
    {
        if (IngameManager.LevelBuildString is not { Length: > 0 }) return;
        StartCoroutine(BuildLevelAsync(levelcount.ToString(CultureInfo.InvariantCulture) + "#" + PosY.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Builds one level part at the end of the frame: "index#y".</summary>
    public IEnumerator BuildLevelAsync(string dat)
    {
        yield return WaitForEndOfFrame.Instance;
        var fields = dat.Split('#');
        var index = int.Parse(fields[0], CultureInfo.InvariantCulture);
        var y = int.Parse(fields[1], CultureInfo.InvariantCulture);
        if (LevelTemplate is null || WallTemplate is null || EnemyTemplate is null)
        {
            Debug.LogError("createLevel: the level part, wall and enemy templates must be set in the scene.");
            yield break;
        }
        // An unknown part still scrolls in as an empty stretch: only a scrolled-out part asks for the
        // next one, so building nothing for two in a row would leave the level running for ever.
        var known = index >= 0 && index < FullLevelData.Count;
        if (!known)
            Debug.LogError("Level part " + index + " does not exist (" + FullLevelData.Count + " are loaded); an empty stretch scrolls in its place.");

        var part = LevelTemplate.Spawn();
        SetPartLabel(part, index);
        part.Transform.Position = new Vector3(0, y, 0);
        if (part.GetComponent<LevelMovement>() is { } mover) mover.posY = y;

        if (known)
        {
            var data = FullLevelData[index];
            foreach (var wall in data.Walls) BuildWall(wall, y, part.Transform);
            BuildEnemies(data.Enemies, y, part.Transform);
        }
        LevelStats.PartsBuilt++;

        yield return WaitForFixedUpdate.Instance;
    }

    private void BuildWall(WallSettings entry, int y, Transform part)
    {
        if (entry.PosX < -8 || entry.PosX > 8) entry.PosX = Rand.Range(-8, 9);
        if (entry.PosY < -15 || entry.PosY > 15)
        {
            Debug.Log(WallOutOfBoundsLine);
            return;
        }
        var wall = WallTemplate!.Spawn(new Vector3(entry.PosX, y + entry.PosY, 0), entry.RotationZ * LevelPartBounds.DegreesPerRotationUnit);
        if (wall.GetComponent<movingLevelPart>() is { } mover)
        {
            mover.MoveX = entry.movActive;
            mover.Speed = entry.movSpeed;
            mover.RangeX = entry.movRangeX * 3;
            mover.OffsetX = entry.movOffsetX;
            mover.Destroyable = entry.hpActive;
            mover.WallHP = entry.HP;
            mover.Setup();
        }
        wall.Transform.SetParent(part, keepWorld: true);
    }

    private void BuildEnemies(List<EnemySettings> entries, int y, Transform part)
    {
        var limit = IngameManager.MaxHPLimit;
        var count = Math.Min(entries.Count, limit * 6 + 1);
        for (var i = 0; i < count; i++)
        {
            var entry = entries[i];
            if (entry.PosX > 7 || entry.PosX < -7) entry.PosX = Rand.Range(-6, 7);
            if (entry.PosY > 14 || entry.PosY < -14) entry.PosY = Rand.Range(-14, 15);

            var enemy = EnemyTemplate!.Spawn(new Vector3(entry.PosX, y + entry.PosY, 0));
            if (enemy.GetComponent<gegner>() is { } g)
            {
                g.IsMovingX = entry.movActive;
                g.Speed = entry.movSpeed;
                g.RangeX = entry.movRangeX;
                g.OffsetX = entry.movOffsetX * 3;
                g.IsSearching = entry.searching;
                if (entry.movActive || entry.searching) g.IsStatic = false;

                if (entry.HP > limit) entry.HP = limit;
                g.MaxHP = entry.HP;
                g.HasShield = limit > 2 && entry.HasShield;
                g.IsRegenerating = limit > 3 && entry.regeneration;
                g.RegenerationSpeed = limit > 3 ? entry.regSpeed : 0;
                g.Setup();
            }
            enemy.Transform.SetParent(part, keepWorld: true);
        }
    }

    private static void SetPartLabel(GameObject part, int index)
    {
        var t = part.Transform;
        if (t.ChildCount == 0 || t.GetChild(0).ChildCount == 0) return;
        var holder = t.GetChild(0).GetChild(0).GameObject;
        var text = index.ToString(CultureInfo.InvariantCulture);
        if (holder.GetComponent<LevelPartLabel>() is { } worldLabel) worldLabel.Text = text;
        else if (holder.GetComponent<Label>() is { } label) label.Text = text;
    }
}

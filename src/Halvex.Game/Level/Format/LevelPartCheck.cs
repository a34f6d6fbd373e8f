namespace Halvex.Game.Level.Format;

/// <summary>Everything the level designer's check finds in one file: format, bounds, and sealed rows.</summary>
public static class LevelPartCheck
{
    public static IReadOnlyList<string> Check(string text)
    {
        var problems = new List<string>(LevelPartFile.Validate(text));
        if (LevelPartFile.TryParse(text, out LevelPartData? part, out _))
            problems.AddRange(WallGapCheck.Check(part));
        return problems;
    }
}

using System.Text.Json;

namespace Halvex.Game.Play;

/// <summary>
/// Gathers the levels of a career into chapter lines as they are played, and names the first level
/// the bot could not clear.
/// </summary>
public sealed class CareerTally
{
    public const int LevelsPerChapter = 50;

    private readonly List<CareerLevelResult> _chapter = new();

    /// <summary>The first level not cleared; null while every level played was cleared.</summary>
    public int? FirstUncleared { get; private set; }

    /// <summary>Chapter number (from 1) of level <paramref name="level"/> (from 1).</summary>
    public static int ChapterOf(int level) => (level - 1) / LevelsPerChapter + 1;

    /// <summary>Adds a level; gives the chapter's line when this level ends a chapter or a different chapter began.</summary>
    public IReadOnlyList<CareerChapter> Add(CareerLevelResult result)
    {
        var lines = new List<CareerChapter>();
        if (_chapter.Count > 0 && ChapterOf(_chapter[0].Level) != ChapterOf(result.Level))
            lines.Add(Close());
        _chapter.Add(result);
        if (!result.Cleared) FirstUncleared ??= result.Level;
        if (result.Level % LevelsPerChapter == 0) lines.Add(Close());
        return lines;
    }

    /// <summary>The line of a chapter the career stopped inside, if any.</summary>
    public CareerChapter? Flush() => _chapter.Count > 0 ? Close() : null;

    /// <summary>The last line: <c>{"firstUncleared": N}</c>, N null when every level was cleared.</summary>
    public string FirstUnclearedJson() => JsonSerializer.Serialize(new { firstUncleared = FirstUncleared }, JsonLines.Options);

    private CareerChapter Close()
    {
        var hearts = _chapter.Select(r => r.HeartsLost).Order().ToArray();
        var last = _chapter[^1];
        var line = new CareerChapter(
            ChapterOf(_chapter[0].Level), _chapter[0].Level, last.Level, _chapter.Count,
            _chapter.Count(r => r.Cleared), _chapter.Count(r => r.FirstTry), _chapter.Sum(r => r.Attempts),
            Median(hearts), hearts[^1], last.Card, last.CardLevel);
        _chapter.Clear();
        return line;
    }

    private static double Median(int[] sorted)
    {
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2.0;
    }
}

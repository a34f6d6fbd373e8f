using System.Diagnostics;
using Halvex.Game;
using Halvex.Game.Play;
using Halvex.Game.Scenes;

namespace Halvex.Tools;

/// <summary>Plays levels headless with the bot, to check that every level can be played to its end.</summary>
internal static class LevelCommands
{
    /// <summary>Runs levels <paramref name="from"/> to <paramref name="to"/>; one JSON line each, then a summary.</summary>
    public static int Sweep(int from, int to, int seed, TextWriter output, TextWriter error)
    {
        if (from < GameLaunch.FirstLevel || to > GameLaunch.LastLevel || from > to)
            throw new UsageException($"levels run from {GameLaunch.FirstLevel} to {GameLaunch.LastLevel}; got {from}..{to}");
        var clock = Stopwatch.StartNew();
        int done = 0, failed = 0;
        double gameSeconds = 0;
        HeadlessLevelRun.Sweep(Enumerable.Range(from, to - from + 1), seed, progress: result =>
        {
            output.WriteLine(result.ToJson());
            gameSeconds += result.GameSeconds;
            if (result.Completed && result.ExceptionsLogged == 0) done++;
            else
            {
                failed++;
                error.WriteLine($"level {result.Level}: {(result.Completed ? "completed" : "not completed")}, {result.ExceptionsLogged} exceptions");
            }
        });
        clock.Stop();
        var wall = clock.Elapsed.TotalSeconds;
        error.WriteLine($"{done + failed} levels, {done} completed cleanly, {failed} failed; {gameSeconds:0} game s in {wall:0.0} s wall clock ({gameSeconds / Math.Max(wall, 1e-6):0}x real time)");
        return failed == 0 ? Cli.Ok : Cli.Failed;
    }

    /// <summary>
    /// Plays levels <paramref name="from"/> to <paramref name="to"/> as one player's career (the card
    /// carried from level to level through the store, up to five attempts a level); one JSON line per
    /// chapter, then the first level not cleared. With <paramref name="plot"/> the other player plays
    /// the same career too, and both are drawn into that picture.
    /// </summary>
    public static int Career(int from, int to, int seed, PilotKind pilot, string? plot, TextWriter output, TextWriter error)
    {
        if (from < GameLaunch.FirstLevel || to > GameLaunch.LastLevel || from > to)
            throw new UsageException($"levels run from {GameLaunch.FirstLevel} to {GameLaunch.LastLevel}; got {from}..{to}");
        if (plot is not null && !plot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"--plot writes a PNG picture; got \"{plot}\"");
        var clock = Stopwatch.StartNew();
        var (chapters, firstUncleared, exceptions) = PlayCareer(from, to, seed, pilot, output, error);
        error.WriteLine($"{to - from + 1} levels in {clock.Elapsed.TotalSeconds:0.0} s wall clock, {exceptions} exceptions");
        if (plot is not null)
        {
            var other = pilot == PilotKind.Bot ? PilotKind.Human : PilotKind.Bot;
            error.WriteLine($"the {Name(other)} plays the same career for the picture");
            var (otherChapters, _, _) = PlayCareer(from, to, seed, other, TextWriter.Null, TextWriter.Null);
            var (bot, human) = pilot == PilotKind.Bot ? (chapters, otherChapters) : (otherChapters, chapters);
            CareerPlot.Write(plot, bot, human, seed);
            error.WriteLine($"plot written to {plot}");
        }
        // A level the player could not clear within its attempts fails the balance check, as an exception does.
        return exceptions == 0 && firstUncleared is null ? Cli.Ok : Cli.Failed;
    }

    private static (IReadOnlyList<CareerChapter> Chapters, int? FirstUncleared, int Exceptions) PlayCareer(
        int from, int to, int seed, PilotKind pilot, TextWriter output, TextWriter error)
    {
        var tally = new CareerTally();
        var chapters = new List<CareerChapter>();
        var exceptions = 0;
        void Emit(CareerChapter line)
        {
            chapters.Add(line);
            output.WriteLine(line.ToJson());
            output.Flush();
        }
        using (var career = new CareerRun(seed, pilot: pilot))
        {
            career.PlayLevels(from, to, result =>
            {
                foreach (var line in tally.Add(result)) Emit(line);
                exceptions += result.Exceptions.Count;
                foreach (var e in result.Exceptions) error.WriteLine($"level {result.Level}: {e}");
                if (!result.Cleared)
                    error.WriteLine($"level {result.Level}: not cleared in {result.Attempts} attempts (card {result.Card} at level {result.CardLevelBefore}, {result.HeartsLost} hearts lost at the first)");
            });
        }
        if (tally.Flush() is { } partial) Emit(partial);
        output.WriteLine(tally.FirstUnclearedJson());
        return (chapters, tally.FirstUncleared, exceptions);
    }

    private static string Name(PilotKind pilot) => pilot == PilotKind.Bot ? "machine bot" : "human-limited player";
}

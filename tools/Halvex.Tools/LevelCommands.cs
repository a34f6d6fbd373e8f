using System.Diagnostics;
using Halvex.Game;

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
    /// carried from level to level through the store); one JSON line per chapter, then the first level
    /// not cleared.
    /// </summary>
    public static int Career(int from, int to, int seed, TextWriter output, TextWriter error)
    {
        if (from < GameLaunch.FirstLevel || to > GameLaunch.LastLevel || from > to)
            throw new UsageException($"levels run from {GameLaunch.FirstLevel} to {GameLaunch.LastLevel}; got {from}..{to}");
        var clock = Stopwatch.StartNew();
        var tally = new CareerTally();
        var exceptions = 0;
        using (var career = new CareerRun(seed))
        {
            career.PlayLevels(from, to, result =>
            {
                foreach (var line in tally.Add(result)) output.WriteLine(line.ToJson());
                exceptions += result.Exceptions.Count;
                foreach (var e in result.Exceptions) error.WriteLine($"level {result.Level}: {e}");
                if (!result.Cleared)
                    error.WriteLine($"level {result.Level}: not cleared (card {result.Card} at level {result.CardLevelBefore}, {result.HeartsLost} hearts lost)");
            });
        }
        if (tally.Flush() is { } partial) output.WriteLine(partial.ToJson());
        output.WriteLine(tally.FirstUnclearedJson());
        error.WriteLine($"{to - from + 1} levels in {clock.Elapsed.TotalSeconds:0.0} s wall clock, {exceptions} exceptions");
        // A level the bot could not clear fails the balance check, as an exception does.
        return exceptions == 0 && tally.FirstUncleared is null ? Cli.Ok : Cli.Failed;
    }
}

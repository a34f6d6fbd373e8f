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
}

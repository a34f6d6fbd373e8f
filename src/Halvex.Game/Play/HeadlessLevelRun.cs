using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Halvex.Game.Play;

/// <summary>
/// Plays one level with no window and the autopilot at the wheel, at a fixed 1/40 s per frame and as
/// fast as the machine allows. The bot holds more hearts than any frame can take and they are topped up
/// before every frame (the losses are counted), so a run goes to the end of its build order and
/// exercises every part of it.
/// </summary>
public static class HeadlessLevelRun
{
    public const float FrameTime = 1f / loading.FrameRateTarget;

    /// <summary>Game seconds simulated after the level is complete, so the coins in flight land.</summary>
    public const float SettleSeconds = 3f;

    /// <summary>Most game seconds waited after settling for the level to report its score.</summary>
    public const float ReportWaitSeconds = 12f;

    /// <summary>Runs level <paramref name="level"/> (1 to 1000) with random seed <paramref name="seed"/>.</summary>
    public static LevelRunResult Run(int level, int seed, int maxGameSeconds = 600)
    {
        if (level < GameLaunch.FirstLevel || level > GameLaunch.LastLevel)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"Levels are numbered {GameLaunch.FirstLevel} to {GameLaunch.LastLevel}.");
        if (maxGameSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(maxGameSeconds), "A run needs some time.");

        var exceptions = new List<string>();
        void Watch(string line)
        {
            if (line.StartsWith("Exception: ", StringComparison.Ordinal) || line.StartsWith("Error: ", StringComparison.Ordinal))
                lock (exceptions) exceptions.Add(line);
        }

        // The run borrows the process and gives back whatever it changes; the bot's progress must never
        // reach the player's own save: its stored settings, cloud values and generated table go to a
        // folder of its own, removed afterwards.
        using var scratch = ScratchPlayerData.FromFreshProgram("halvex-bot-");
        Debug.EchoToConsole = false;
        Debug.LineWritten += Watch;
        var clock = Stopwatch.StartNew();
        using var host = new HeadlessHost(seed, FrameTime);
        GameScenes.Register(host.World);
        GameLaunch.Autoplay = true;
        GameLaunch.OpenLevel(level);

        var heartsLost = 0;
        var frames = 0;
        double? completedAt = null;
        var world = host.World;
        while (world.Clock.GameTime < maxGameSeconds)
        {
            heartsLost += HeartKeeper.TopUp();
            host.Step();
            frames++;
            if (completedAt is null && LevelDone.leveldone) completedAt = world.Clock.GameTime;
            if (completedAt is { } done && world.Clock.GameTime >= done + SettleSeconds) break;
            if (world.Scenes.Active.BuildIndex != GameScenes.GameSceneIndex) break;
            if (completedAt is null && IngameManager.InGameFertigGeladen && IngameUI.CurrentHP <= 0) break;
        }
        heartsLost += HeartKeeper.TopUp();
        var result = new LevelRunResult(
            level, seed,
            LevelStats.PartsBuilt, LevelStats.EnemiesDestroyed, LevelStats.EnemiesPassed,
            IngameManager.CoinsCollected, playerSc.GraficcardLevel, playerSc.GraficcardXP,
            heartsLost, Math.Round(world.Clock.GameTime, 3), 0, frames,
            completedAt is not null, 0, []);
        // The level reports its score a few seconds after the coins have landed: the run goes on
        // until then, and the figures above stay those of the settled level.
        if (completedAt is not null)
            host.RunUntil(() => LevelRuns.ReportedScore is not null || world.Scenes.Active.BuildIndex != GameScenes.GameSceneIndex, (int)(ReportWaitSeconds / FrameTime));
        clock.Stop();
        string[] logged;
        lock (exceptions) logged = exceptions.ToArray();
        return result with
        {
            WallClockMs = clock.ElapsedMilliseconds,
            ExceptionsLogged = logged.Length,
            Exceptions = logged,
            Score = LevelRuns.ReportedScore ?? 0,
            Loot = LevelRuns.ReportedScore is null ? 0 : LevelRuns.ReportedLoot,
        };
    }

    /// <summary>Runs each level in turn (for the sweep tool and tests); <paramref name="progress"/> sees every result.</summary>
    public static IReadOnlyList<LevelRunResult> Sweep(IEnumerable<int> levels, int seed, int maxGameSeconds = 600, Action<LevelRunResult>? progress = null)
    {
        var results = new List<LevelRunResult>();
        foreach (var level in levels)
        {
            var result = Run(level, seed + level, maxGameSeconds);
            results.Add(result);
            progress?.Invoke(result);
        }
        return results;
    }

    /// <summary>Levels 1 to 1000 spread evenly, <paramref name="count"/> of them, the first and last included.</summary>
    public static IEnumerable<int> Spread(int count)
    {
        if (count <= 1) return new[] { GameLaunch.FirstLevel };
        var span = GameLaunch.LastLevel - GameLaunch.FirstLevel;
        return Enumerable.Range(0, count).Select(i => GameLaunch.FirstLevel + (int)Math.Round(i * span / (double)(count - 1))).Distinct();
    }
}

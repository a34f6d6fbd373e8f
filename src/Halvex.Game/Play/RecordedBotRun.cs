using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;

namespace Halvex.Game.Play;

/// <summary>
/// The bot plays a level as a player would — the hearts it has, no revive, no bought boosts — while
/// the run is recorded; the run ends when the level reports its score or the bot has died. The
/// replay of such a run verifies to the same result.
/// </summary>
public static class RecordedBotRun
{
    /// <summary>Plays level <paramref name="level"/> with seed <paramref name="seed"/> in a world of its own and a scratch data folder.</summary>
    public static RecordedRun Play(int level, int seed, int maxGameSeconds = 900)
    {
        if (level < GameLaunch.FirstLevel || level > GameLaunch.LastLevel)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"Levels are numbered {GameLaunch.FirstLevel} to {GameLaunch.LastLevel}.");
        using var scratch = ScratchPlayerData.FromFreshRun("halvex-recorded-");
        Debug.EchoToConsole = false;
        using var host = new HeadlessHost(seed, HeadlessLevelRun.FrameTime);
        GameScenes.Register(host.World);
        LevelRuns.Recording = true;
        GameLaunch.Autoplay = true;
        GameLaunch.OpenLevel(level);
        return PlayOpenedLevel(host, maxGameSeconds)
               ?? throw new InvalidOperationException($"Level {level} opened no recorded run.");
    }

    /// <summary>
    /// Steps <paramref name="host"/>, whose world has a level open with the bot and recording on,
    /// until the run's replay is finished; null when no run was recorded.
    /// </summary>
    /// <param name="afterFrame">Called after every frame (the app waits there for its backend's login).</param>
    public static RecordedRun? PlayOpenedLevel(GameHost host, int maxGameSeconds = 900, Action? afterFrame = null)
    {
        if (LevelRuns.Live is not { } live) return null;
        var world = host.World;
        var start = live.Start;
        (Replay Replay, byte[] File)? finished = null;
        void Keep(Replay replay, byte[] file) => finished = (replay, file);
        LevelRuns.Finished += Keep;
        try
        {
            while (finished is null && world.Clock.GameTime - start.Clock.GameTime < maxGameSeconds && host.Step())
            {
                afterFrame?.Invoke();
                // The bot does not revive: once the death screen has stopped the level, the run is over.
                if (IngameManager.InGameFertigGeladen && IngameUI.CurrentHP <= 0 && !IngameManager.GameRunning && LevelRuns.Live == live)
                    LevelRuns.SceneEnded();
            }
            if (finished is null && LevelRuns.Live == live) LevelRuns.SceneEnded();
        }
        finally
        {
            LevelRuns.Finished -= Keep;
        }
        if (finished is not { } run) return null;
        var outcome = RunOutcome.Read(start, run.Replay.Frames.Count, world);
        return new RecordedRun(run.Replay, run.File, outcome);
    }
}

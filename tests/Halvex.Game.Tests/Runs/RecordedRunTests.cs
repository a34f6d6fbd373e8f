using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;

namespace Halvex.Game.Tests.Runs;

/// <summary>A level run recorded while the bot plays replays, headless, to the same result; a changed claim or frame does not.</summary>
public sealed class RecordedRunTests
{
    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(1, 7, true)]
    // A fresh card at level 201 loses its hearts: a failed run replays to its failure.
    [InlineData(201, 11, false)]
    public void A_recorded_run_replays_to_the_score_loot_coins_hearts_and_card_it_ended_with(int level, int seed, bool completes)
    {
        var run = RecordedBotRun.Play(level, seed);

        var replayed = ReplayRun.Play(run.Replay);

        Assert.Equal(completes, run.Outcome.Completed);
        Assert.Equal(run.Outcome, replayed);
        var verdict = ReplayVerifier.Verify(run.File);
        Assert.True(verdict.Verified, verdict.Reason);
        Assert.Equal((run.Outcome.Score, run.Outcome.Loot, run.Outcome.Coins, run.Outcome.Hearts, run.Outcome.CardXp),
            (verdict.Score, verdict.Loot, verdict.Coins, verdict.Hearts, verdict.CardXp));
        if (!completes) Assert.Equal((0, 0, 0), (verdict.Score, verdict.Loot, verdict.Hearts));
    }

    [Fact]
    public void The_reported_score_is_the_running_score_plus_the_levels_loot()
    {
        var run = RecordedBotRun.Play(2, 3);

        Assert.True(run.Outcome.Loot > 0);
        Assert.Equal(run.Replay.Start.ScoreBefore + run.Outcome.Loot, run.Outcome.Score);
        Assert.Equal((true, run.Outcome.Score, run.Outcome.Loot), (run.Replay.Claim.Completed, run.Replay.Claim.Score, run.Replay.Claim.Loot));
    }
}

/// <summary>A run left open longer than any replay may be ends its recording there, as a level not completed, and still verifies.</summary>
public sealed class LongRunTests
{
    [Fact]
    public void A_run_that_reaches_the_frame_bound_ends_there_not_completed_and_verifies()
    {
        using var scratch = new Support.ScratchData("long-runs");
        LevelRunRecorder.FrameLimit = 600;
        using var host = new HeadlessHost(4, HeadlessLevelRun.FrameTime);
        GameScenes.Register(host.World);
        LevelRuns.Recording = true;
        GameLaunch.Autoplay = true;
        GameLaunch.OpenLevel(2);

        var run = RecordedBotRun.PlayOpenedLevel(host)!;

        Assert.Equal(600, run.Replay.Frames.Count);
        Assert.Equal(ReplayClaim.None, run.Replay.Claim);
        Assert.Contains(Debug.Lines, l => l.Contains("has reached 600 frames", StringComparison.Ordinal));
        Assert.True(ReplayVerifier.Verify(run.File).Verified);
    }
}

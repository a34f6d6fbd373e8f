using Halvex.Game.Hud;
using Halvex.Game.Scenes;

namespace Halvex.Game.Runs;

/// <summary>
/// The level run as a whole, seen from outside the level: every opening of the game scene is a run
/// with a seed of its own; while the app records (<see cref="Recording"/>) the run's frames are kept and
/// its replay is handed to <see cref="Finished"/> as soon as the level reports its score, or when the
/// player leaves the level without one. Outside events that reach a level (an advert's reward) go
/// through <see cref="Deliver"/>, which hands them to the level at the start of the next frame and
/// records them there, so a replay can give them back at the same point.
/// </summary>
public static class LevelRuns
{
    /// <summary>The log line that tells what a recorded run came to, followed by its JSON.</summary>
    public const string OutcomeLine = "Run outcome: ";

    /// <summary>Record every level run (the app sets it; bot sweeps and careers do not).</summary>
    public static bool Recording;

    /// <summary>A run began recording (the app asks the backend for its run token here).</summary>
    public static Action<LevelRunRecorder>? Started;

    /// <summary>A recorded run ended: its replay and the file's bytes.</summary>
    public static Action<Replay, byte[]>? Finished;

    /// <summary>The seed the next level opened directly plays with; null takes the world's own seed.</summary>
    internal static int? NextSeed;

    /// <summary>The seed a level opened directly was given when it was asked for (null: the game scene draws one).</summary>
    internal static int? SeededAtOpen;

    /// <summary>The seed the next game scene is built with instead of one drawn (a replay of a level opened from the menu).</summary>
    internal static int? BuildSeed;

    /// <summary>The run being recorded, if any.</summary>
    public static LevelRunRecorder? Live;

    /// <summary>The replay being played, if any: the game scene then takes its outside events from it.</summary>
    internal static ReplaySession? Replaying;

    /// <summary>The score the last level reported (what goes to the high-score check), null before it reported one.</summary>
    public static int? ReportedScore;

    /// <summary>The loot the last level reported with its score.</summary>
    public static int ReportedLoot;

    /// <summary>The live run's replay will be uploaded for proof: the server credits its rewards on proof.</summary>
    public static bool UploadedForProof => Live is { RunToken.Length: > 0 };

    /// <summary>
    /// A level is asked for directly (not from the menu): its randomness starts here, from
    /// <see cref="NextSeed"/> or the world's own seed, so the draws made while it opens are part of the run.
    /// </summary>
    internal static void LevelAsked(World world)
    {
        if (BuildSeed is not null) return;
        var seed = NextSeed ?? world.Seed;
        NextSeed = null;
        SeededAtOpen = seed;
        world.Random = new Random(seed);
    }

    /// <summary>Called as the game scene is built: seeds the run (unless it was seeded when asked for) and starts its recording.</summary>
    internal static void SceneBuilt(World world)
    {
        Abandon();
        ReportedScore = null;
        ReportedLoot = 0;
        var atOpen = SeededAtOpen is not null;
        var seed = SeededAtOpen ?? BuildSeed ?? world.Random.Next();
        SeededAtOpen = null;
        BuildSeed = null;
        // Whatever the menu drew before, the level's randomness starts from its own seed.
        if (!atOpen) world.Random = new Random(seed);
        if (Replaying is not null || !Recording) return;
        if (GameLaunch.KeepHeartsFull)
        {
            Debug.LogWarning("A run with endless hearts is not recorded.");
            return;
        }
        Live = new LevelRunRecorder(world, LevelRunRecorder.StartOf(world, seed, atOpen));
        Started?.Invoke(Live);
    }

    /// <summary>The level reported its score (the level end, or a tournament run handed in).</summary>
    internal static void Complete(int score, int loot)
    {
        ReportedScore = score;
        ReportedLoot = loot;
        Replaying?.Completed(score, loot);
        if (Live is not { } run) return;
        Live = null;
        Publish(run.Finish(new ReplayClaim(true, score, loot, run.Revived)), run);
    }

    /// <summary>The game scene ends: a run that reported nothing ends as not completed.</summary>
    internal static void SceneEnded() => Abandon();

    private static void Abandon()
    {
        if (Live is not { } run) return;
        Live = null;
        Publish(run.Finish(ReplayClaim.None with { Revived = run.Revived }), run);
    }

    private static void Publish(Replay replay, LevelRunRecorder run)
    {
        byte[] bytes;
        try { bytes = ReplayFormat.Write(replay); }
        catch (ArgumentException e)
        {
            Debug.LogError("The run's replay could not be written: " + e.Message);
            return;
        }
        Debug.Log($"Run of level {replay.Start.Level} recorded: {replay.Frames.Count} frames, {bytes.Length} bytes");
        if (World.Current is { } world)
            Debug.Log(OutcomeLine + RunOutcome.Read(replay.Start, replay.Frames.Count, world).ToJson());
        try { Finished?.Invoke(replay, bytes); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// An event from outside reached the level: it is handed over at the start of the next frame (and
    /// recorded there). While a replay plays, live events are dropped: the replay brings its own.
    /// </summary>
    public static void Deliver(OutsideEventKind kind)
    {
        if (Replaying is not null) return;
        if (Live is { } run) run.Queue(kind);
        else Apply(kind);
    }

    /// <summary>What an outside event does to the level.</summary>
    internal static void Apply(OutsideEventKind kind)
    {
        switch (kind)
        {
            case OutsideEventKind.ReviveAdvertWatched:
                if (IngameUI.instance is { IsDestroyed: false } ui) ui.WiederbelebenSucceed();
                else Debug.LogWarning("Revive advert closed with no game HUD to revive");
                break;
        }
    }
}

using Halvex.Game.Scenes;
using Halvex.Platform.Ads;

namespace Halvex.Game.Runs;

/// <summary>
/// A replay playing in a host, headless or in the window: a fresh run's class-wide state and a scratch
/// data folder (a replay never touches the player's own save), an advert network that never fills (the
/// recording brings its adverts), the run's start put back, and the recorded frames fed to the host
/// in place of its device. Dispose to give the caller's data folder and state back.
/// </summary>
public sealed class ReplayWatch : IDisposable
{
    private readonly GameHost _host;
    private readonly Replay _replay;
    private readonly ScratchPlayerData _scratch;
    private readonly ReplaySession _session;
    private bool _disposed;

    private ReplayWatch(GameHost host, Replay replay)
    {
        _host = host;
        _replay = replay;
        _scratch = ScratchPlayerData.FromFreshRun("halvex-replay-");
        // The adverts of a replay are the recorded ones: the network here never fills, so none can
        // cover frames that no advert covered when the run was played.
        AdNetwork.Shared = new AdNetwork(AdNetworkSettings.Default);
        AdNetworkSettings.ForceNoFill = true;
        GameScenes.Register(host.World);
        _session = new ReplaySession(replay);
        _session.Open(host.World);
        Playback = new FramePlayback(replay.Frames);
        host.Playback = Playback;
    }

    /// <summary>Opens the replay's level in <paramref name="host"/>; its frames play as the host steps.</summary>
    public static ReplayWatch Begin(GameHost host, Replay replay) => new(host, replay);

    public FramePlayback Playback { get; }

    /// <summary>What the level has come to so far (all of it once the playback has finished).</summary>
    public RunOutcome Outcome()
    {
        return RunOutcome.Read(_replay.Start, _session.FramesPlayed, _host.World) with
        {
            Completed = _session.LevelCompleted,
            Score = _session.Score,
            Loot = _session.Loot,
        };
    }

    /// <summary>The replay gave what the run claimed.</summary>
    public bool MatchesClaim(RunOutcome outcome) =>
        outcome.Completed == _replay.Claim.Completed && outcome.Score == _replay.Claim.Score && outcome.Loot == _replay.Claim.Loot;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _session.Close();
        if (_host.Playback == Playback) _host.Playback = null;
        _scratch.Dispose();
    }
}

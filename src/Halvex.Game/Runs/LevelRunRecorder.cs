using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Scenes;
using Halvex.Platform.Ads;

namespace Halvex.Game.Runs;

/// <summary>
/// Records one level run: how it started (read from the class-wide state the game scene opens with)
/// and, at the start of every frame, the frame time and input the game is about to read and the
/// outside events handed to the level in that frame.
/// </summary>
public sealed class LevelRunRecorder
{
    private readonly World _world;
    private readonly List<RecordedFrame> _frames = new();
    private readonly List<OutsideEvent> _events = new();
    private readonly List<OutsideEventKind> _queued = new();
    private bool _stopped;
    private bool _covered;

    /// <summary>Frames a recording holds at most (the replay file's own bound; tests lower it).</summary>
    internal static int FrameLimit = ReplayFormat.MaxFrames;

    internal LevelRunRecorder(World world, ReplayStart start)
    {
        _world = world;
        Start = start;
        world.FrameStarting += OnFrameStarting;
    }

    public ReplayStart Start { get; }

    /// <summary>The token the backend gave this run (empty until it answers, or without a login).</summary>
    public string RunToken { get; set; } = "";

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount => _frames.Count;

    internal bool Revived { get; private set; }

    /// <summary>The start of a run, read from what the game scene opens with.</summary>
    internal static ReplayStart StartOf(World world, int seed, bool seededAtOpen)
    {
        var save = Save.Ensure();
        var card = save.GetPlayerData().selectedGc;
        if (card is < 1 or > Save.GcCount) card = 1;
        return new ReplayStart(
            Application.Version,
            MenuManager.currentLevelIndex,
            seed,
            new ReplayCard(card, playerSc.GraficcardModell ?? "", playerSc.GraficcardLevel, playerSc.GraficcardXP),
            new ReplayBoosts(MenuManager.BonusHerzen, MenuManager.BonusSpeed, MenuManager.BonusGC),
            Autoplay: GameLaunch.Autoplay,
            Tutorial: MenuManager.tutorial,
            Tournament: PlayerPrefs.GetInt(LevelDone.TournamentKey, 0) > 0,
            NoAdverts: SuperFeatures.KeineWerbungenMehr,
            ScoreBefore: PlayerPrefs.GetInt(LevelDone.LevelScoreKey, 0),
            BestLootBefore: save.GetLevelLoot(MenuManager.currentLevelIndex),
            ScreenWidth: world.ScreenWidth,
            ScreenHeight: world.ScreenHeight,
            Clock: world.Clock.Capture(),
            SeededAtOpen: seededAtOpen,
            KeyBindings: PlayerPrefs.GetString(Controls.PrefsKey, ""),
            ReducedMotion: Accessibility.ReducedMotion,
            UiScale: Accessibility.UiScale);
    }

    internal void Queue(OutsideEventKind kind)
    {
        _queued.Add(kind);
        if (kind == OutsideEventKind.ReviveAdvertWatched) Revived = true;
    }

    private void OnFrameStarting(World world)
    {
        if (_stopped) return;
        if (_frames.Count >= FrameLimit)
        {
            // No replay holds more: a run left open this long ends here, as a level not completed.
            Debug.LogWarning($"The run of level {Start.Level} has reached {FrameLimit} frames; its recording ends here.");
            LevelRuns.SceneEnded();
            return;
        }
        foreach (var kind in _queued)
        {
            _events.Add(new OutsideEvent(_frames.Count, kind));
            LevelRuns.Apply(kind);
        }
        _queued.Clear();
        // Whether an advert covers the screen is the network's doing, not the game's: it is recorded
        // as it stands at the frame's start, when the widgets are about to take the pointer.
        var covered = AdNetwork.Shared.ShownAd is { IsDestroyed: false };
        if (covered != _covered)
        {
            _covered = covered;
            _events.Add(new OutsideEvent(_frames.Count, covered ? OutsideEventKind.AdvertShown : OutsideEventKind.AdvertClosed));
        }
        _frames.Add(RecordedFrame.Of(world));
    }

    /// <summary>Stops recording and gives the replay with the run's claim.</summary>
    internal Replay Finish(ReplayClaim claim)
    {
        Stop();
        return new Replay(RunToken, Start, claim, _frames.ToArray(), _events.ToArray());
    }

    internal void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _world.FrameStarting -= OnFrameStarting;
    }
}

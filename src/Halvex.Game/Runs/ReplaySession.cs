using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Scenes;

namespace Halvex.Game.Runs;

/// <summary>
/// A replay being played in a world: the state the run started from is put back before the level
/// opens, its outside events are handed to the level at the start of the frames they reached it in,
/// and what the level reports is kept for the comparison with the run's claim.
/// </summary>
internal sealed class ReplaySession
{
    private readonly Replay _replay;
    private World? _world;
    private int _frame;
    private int _nextEvent;

    public ReplaySession(Replay replay) => _replay = replay;

    public bool LevelCompleted { get; private set; }
    public int Score { get; private set; }
    public int Loot { get; private set; }
    /// <summary>Recorded frames that have started so far.</summary>
    public int FramesPlayed => _frame;

    /// <summary>
    /// Puts the run's start into the class-wide state and the player's (scratch) store, then opens the
    /// level; the frames follow through <see cref="FramePlayback"/>.
    /// </summary>
    public void Open(World world)
    {
        var s = _replay.Start;
        var save = Save.Ensure();
        var record = save.GetPlayerData();
        record.selectedGc = s.Card.Number;
        save.SetPlayerData(record);
        save.SetGcLevel(s.Card.Number, s.Card.Level);
        save.SetGcXp(s.Card.Number, (int)s.Card.Xp);
        if (s.BestLootBefore != save.GetLevelLoot(s.Level)) save.SetLevelLoot(s.Level, s.BestLootBefore);
        PlayerPrefs.SetInt(LevelDone.LevelScoreKey, s.ScoreBefore);
        PlayerPrefs.SetInt(LevelDone.TournamentKey, s.Tournament ? 1 : 0);
        if (s.KeyBindings.Length > 0) PlayerPrefs.SetString(Controls.PrefsKey, s.KeyBindings);
        PlayerPrefs.SetInt(Accessibility.ReducedMotionKey, s.ReducedMotion ? 1 : 0);
        PlayerPrefs.SetFloat(Accessibility.UiScaleKey, s.UiScale);
        world.Ui.TextScale = Accessibility.UiScale;
        MenuManager.BonusHerzen = s.Boosts.Hearts;
        MenuManager.BonusSpeed = s.Boosts.Speed;
        MenuManager.BonusGC = s.Boosts.SecondCard;
        MenuManager.tutorial = s.Tutorial;
        SuperFeatures.KeineWerbungenMehr = s.NoAdverts;
        IngameUI.GrafikkartenAuswahlIndex = s.Card.Number - 1;
        GameLaunch.Autoplay = s.Autoplay;
        GameLaunch.KeepHeartsFull = false;

        _world = world;
        world.FrameStarting += OnFrameStarting;
        LevelRuns.Replaying = this;
        world.Clock.Restore(s.Clock);
        if (s.SeededAtOpen)
        {
            LevelRuns.NextSeed = s.Seed;
            GameLaunch.OpenLevel(s.Level);
        }
        else
        {
            // The game scene was seeded as it was built, after whatever the menu drew.
            LevelRuns.BuildSeed = s.Seed;
            GameLaunch.OpenLevel(s.Level);
        }
        // Opening the level hands the card over as stored; the recorded experience may carry a fraction.
        playerSc.GraficcardXP = s.Card.Xp;
    }

    public void Close()
    {
        if (_world is not null) _world.FrameStarting -= OnFrameStarting;
        _world = null;
        if (LevelRuns.Replaying == this) LevelRuns.Replaying = null;
    }

    internal void Completed(int score, int loot)
    {
        if (LevelCompleted) return;
        LevelCompleted = true;
        Score = score;
        Loot = loot;
    }

    private void OnFrameStarting(World world)
    {
        var events = _replay.Events;
        while (_nextEvent < events.Count && events[_nextEvent].Frame == _frame)
        {
            var kind = events[_nextEvent++].Kind;
            if (kind is OutsideEventKind.AdvertShown or OutsideEventKind.AdvertClosed) Cover(kind == OutsideEventKind.AdvertShown);
            else LevelRuns.Apply(kind);
        }
        _frame++;
    }

    private GameObject? _cover;

    // The advert's place: a full-screen layer over every canvas that takes the pointer as the advert did.
    private void Cover(bool shown)
    {
        if (_cover is not { IsDestroyed: false })
        {
            if (!shown) return;
            _cover = UiBuild.Canvas("ReplayAdvertCover", Halvex.Platform.Ads.AdNetwork.FullscreenSortingOrder);
            UiBuild.Image("Cover", _cover.Transform, null, Color.Black.WithAlpha(0.85f), Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true);
        }
        _cover.SetActive(shown);
    }
}

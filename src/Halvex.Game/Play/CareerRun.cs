using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;

namespace Halvex.Game.Play;

/// <summary>
/// A player's career played by a pilot (the machine bot or the human-limited one), level after level,
/// in a throw-away data folder of its own: the card choice before each level, the game's own way of
/// opening a level with the stored card, its level run with three hearts and one revive and no bought
/// boosts, and its level end storing the card's level and experience (and unlocking card 2 after
/// level 50), which the next level reads back from the store. A level lost on the second death is not
/// stored; the player tries it again, up to <see cref="MaxAttempts"/> attempts in all, each with its
/// revive, and goes on with the next level either way, as a player coming back with a better card would.
/// </summary>
public sealed class CareerRun : IDisposable
{
    /// <summary>Attempts a player gives one level before moving on.</summary>
    public const int MaxAttempts = 5;

    private readonly int _seed;
    private readonly PilotKind _pilot;
    private readonly int _maxGameSeconds;
    private readonly ScratchPlayerData _scratch;
    private readonly List<string> _exceptions = new();
    private bool _disposed;

    /// <param name="seed">Level n is played with random seed <paramref name="seed"/> + n.</param>
    /// <param name="maxGameSeconds">Game seconds after which an attempt counts as lost.</param>
    /// <param name="pilot">Who plays.</param>
    public CareerRun(int seed = 1, int maxGameSeconds = 900, PilotKind pilot = PilotKind.Bot)
    {
        if (maxGameSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(maxGameSeconds), "An attempt needs some time.");
        _seed = seed;
        _pilot = pilot;
        _maxGameSeconds = maxGameSeconds;
        // The career borrows the process and gives back on dispose whatever it changed (the data folder,
        // the stores, the log's listeners, the caller's switches). Its progress must never reach the
        // player's own save.
        _scratch = ScratchPlayerData.FromFreshProgram("halvex-career-");
        Debug.EchoToConsole = false;
        Debug.LineWritten += Watch;
    }

    /// <summary>The career's own data folder (stored settings and cloud values), removed on dispose.</summary>
    public string DataFolder => _scratch.Folder;

    /// <summary>
    /// Plays level <paramref name="level"/> (1 to 1000) until it is cleared or <see cref="MaxAttempts"/>
    /// attempts are used, and stores what the game stores. The result is the clearing attempt's (or the
    /// last one's), with the attempts used and the first attempt's hearts lost.
    /// </summary>
    public CareerLevelResult Play(int level)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (level < GameLaunch.FirstLevel || level > GameLaunch.LastLevel)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"Levels are numbered {GameLaunch.FirstLevel} to {GameLaunch.LastLevel}.");
        var exceptions = new List<string>();
        CareerLevelResult? first = null, last = null;
        for (var attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            last = PlayAttempt(level, attempt);
            first ??= last;
            exceptions.AddRange(last.Exceptions);
            if (last.Cleared) break;
        }
        return last! with { HeartsLost = first!.HeartsLost, FirstTry = first.Cleared, Exceptions = exceptions };
    }

    private CareerLevelResult PlayAttempt(int level, int attempt)
    {
        lock (_exceptions) _exceptions.Clear();

        ClassWideState.ResetRun();
        // The first attempt keeps the seed a single-attempt career always used.
        using var host = new HeadlessHost(_seed + level + 7919 * (attempt - 1), HeadlessLevelRun.FrameTime);
        GameScenes.Register(host.World);
        GameLaunch.Autoplay = true;
        GameLaunch.Pilot = _pilot;
        GameLaunch.PilotSeed = unchecked(_seed * 1_000_003 + level * 31 + attempt) & int.MaxValue;
        var save = Save.Ensure();
        var card = CareerCardChoice.Choose(save);
        // Opening the level hands the chosen card, as stored, to the game scene.
        GameLaunch.OpenLevel(level);
        var levelBefore = playerSc.GraficcardLevel;
        var xpBefore = (int)playerSc.GraficcardXP;

        var world = host.World;
        var done = GameObject.FindObjectOfType<LevelDone>();
        var revived = false;
        var cleared = false;
        // Game time stands still while the clock is stopped (a pause, an advert); the frames bound the
        // attempt too, so a level stuck that way is lost and reported instead of holding the career.
        var maxFrames = (long)(_maxGameSeconds / HeadlessLevelRun.FrameTime) * 2;
        long frames = 0;
        while (world.Clock.GameTime < _maxGameSeconds)
        {
            if (++frames > maxFrames)
            {
                lock (_exceptions) _exceptions.Add($"Error: level {level} stuck at {world.Clock.GameTime:0.0} game s: clock scale {world.Clock.Scale}, "
                    + $"running {IngameManager.GameRunning}, hearts {IngameUI.CurrentHP}, revived {revived}, loading {loading.IsLoading}");
                break;
            }
            host.Step();
            // The panel shows once the level end has stored the card and the loot.
            if (done?.GameFinitoPanel is { ActiveInHierarchy: true }) { cleared = true; break; }
            if (world.Scenes.Active.BuildIndex != GameScenes.GameSceneIndex) break;
            // Dead: out of hearts, or the death screen up (a heart won from the prize reel during the
            // death pause leaves hearts on the counter while the run has stopped).
            var hud = IngameUI.instance is { IsDestroyed: false } live ? live : null;
            var dead = IngameUI.CurrentHP <= 0 || hud?.DiedCanvas is { ActiveInHierarchy: true };
            if (!IngameManager.InGameFertigGeladen || !dead) continue;
            if (revived || hud is null) break;
            // The one revive: the advert is watched, then the revive button tapped again.
            hud.WiederbelebenSucceed();
            hud.WiederbelebenClick();
            revived = true;
        }

        string[] logged;
        lock (_exceptions) logged = _exceptions.ToArray();
        return new CareerLevelResult(
            level, card, levelBefore, xpBefore, save.GetGcLevel(card), save.GetGcXp(card),
            LevelStats.EnemiesPassed, revived, cleared, Math.Round(world.Clock.GameTime, 3), logged)
        { Attempts = attempt, FirstTry = cleared && attempt == 1 };
    }

    /// <summary>Plays levels <paramref name="from"/> to <paramref name="to"/> in order; <paramref name="progress"/> sees each.</summary>
    public IReadOnlyList<CareerLevelResult> PlayLevels(int from, int to, Action<CareerLevelResult>? progress = null)
    {
        var results = new List<CareerLevelResult>();
        for (var level = from; level <= to; level++)
        {
            var result = Play(level);
            results.Add(result);
            progress?.Invoke(result);
        }
        return results;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _scratch.Dispose();
    }

    private void Watch(string line)
    {
        if (line.StartsWith("Exception: ", StringComparison.Ordinal) || line.StartsWith("Error: ", StringComparison.Ordinal))
            lock (_exceptions) _exceptions.Add(line);
    }
}

using Halvex.Game.Economy;
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Menu.Ads;
using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;
using Halvex.Game.Scenes.Menu;
using Halvex.Game.Scenes.Templates;
using Halvex.Game.Wallet;
using Halvex.Platform;
using static Halvex.Engine.ClassWideField;

namespace Halvex.Game;

/// <summary>
/// Every class-wide field of the program with the value a fresh program gives it: the engine's and the
/// platform's (<see cref="PlatformState"/>), then the game's own: the shared state of both scenes, the
/// single instances of the long-lived components, and the game's own switches and counters. A host,
/// tool or test fixture calls <see cref="Reset"/> before it builds its world, so no run sees what the
/// last one left; <see cref="ResetRun"/> starts a new run in a host that stays (a replay in the window,
/// the next attempt of a career); <see cref="Snapshot"/> lends the process to a run and takes it back.
/// (The objects of an ended world clear their own entries when the world runs their OnDisable and
/// OnDestroy; the reset also puts the values back.)
/// <para>A class-wide field that is not listed here fails the game's tests; art caches and constant
/// tables, the same in every run, are the only ones left out.</para>
/// </summary>
public static class ClassWideState
{
    public static ClassWideRegistry Registry { get; } = new(
    [
        // Shared by both scenes.
        Value(() => IngameManager.Instance, null),
        Value(() => IngameManager.GameRunning, false),
        Value(() => IngameManager.LevelMovSpeed, 6f),
        Value(() => IngameManager.MaxHPLimit, 1),
        Value(() => IngameManager.LevelBuildString, null),
        Value(() => IngameManager.CoinsCollected, 0),
        Value(() => IngameManager.InGameFertigGeladen, false),
        Value(() => levelGenerator.AllLevelData, null),
        Value(() => levelGenerator.LevelSetupDone, false),
        Value(() => movement.graficcardLevelIngame, 1),
        Value(() => movement.graficcardBonusFromMenu, false),
        Value(() => movement.graficcardBonusActive, false),
        Value(() => playerSc.GraficcardModell, ""),
        Value(() => playerSc.GraficcardLevel, 1),
        Value(() => playerSc.GraficcardXP, 0f),
        Value(() => IngameUI.instance, null),
        Value(() => IngameUI.CurrentHP, 3),
        Value(() => IngameUI.ShootFaster, false),
        Value(() => IngameUI.MultishotTwo, false),
        Value(() => IngameUI.MultishotThree, false),
        Value(() => IngameUI.GrafikkartenAuswahlIndex, 0),
        Value(() => LevelDone.leveldone, false),
        Value(() => BonusFeatures.nomorelevelspawning, false),
        Value(() => loading.IsLoading, true),
        Value(() => MenuManager.currentLevelIndex, 1),
        Value(() => MenuManager.BonusHerzen, 0),
        Value(() => MenuManager.BonusSpeed, false),
        Value(() => MenuManager.BonusGC, false),
        Value(() => MenuManager.LevelDoneee, -1),
        Value(() => MenuManager.BonusLuckInt, 0),
        Value(() => MenuManager.tutorial, false),
        Value(() => MenuManager.CurrentTotalLoot, 0),
        Value(() => SuperFeatures.KeineWerbungenMehr, false),
        Value(() => GoogleCloudService.Syncrone, false),
        Value(() => GoogleCloudService.instance, null),
        Value(() => Save.Instance, null),

        // Single instances of components, each cleared by its owner when it ends.
        Value(() => HomeScreen.instance, null),
        Value(() => MAX_Ads.instance, null),
        Value(() => PlayfabGameController.Instance, null),
        Value(() => BackendCalls.IsOffline, false),
        Value(() => BackendCalls.Pending, null),
        Value(() => WalletWithdraw.Instance, null),
        Value(() => ZBDLoginController.instance, null),
        Value(() => TimeManger.sharedInstance, null),
        Value(() => TimeCashOutMnager.instance, null),
        Value(() => FireBaseDatabaseController.instance, null),
        Value(() => WithdrawPanelUI.instance, null),
        Value(() => WithdrawPanelProperties.instance, null),
        Value(() => AudioManager.instanceMenu, null),
        Value(() => AudioManager.instanceIngame, null),
        Value(() => Toast.Instance, null),
        Value(() => LeaderboardManager.instance, null),
        Value(() => data.get, null),
        Value(() => FortuneWheel.GameController.instance, null),
        Private(typeof(SparkField), "_live", null),
        Private(typeof(SparkField), "_liveWorld", null),

        // Registries emptied by their members.
        EmptiedList(() => projectile.Live),

        // The shipped table as read once.
        Private(typeof(levelGenerator), "_shipped", null),

        // Settings and switches of a run.
        Value(() => MaxAdsUnits.Current, new MaxAdsUnits()),
        Value(() => FortuneWheel.WheelAdSettings.Current, new FortuneWheel.WheelAdSettings()),
        Value(() => MenuLinks.Current, new MenuLinks()),
        Value(() => GameLaunch.Autoplay, false),
        Value(() => GameLaunch.Pilot, PilotKind.Bot),
        Value(() => GameLaunch.PilotSeed, 0),
        Value(() => GameLaunch.KeepHeartsFull, false),
        Value(() => MenuScene.StartupShown, false),
        Value(() => MenuScene.NoAdverts, false),
        Value(() => Accessibility.RunUiScale, (float?)null),

        // Addresses and identifiers of the economy's outside services, and the clock it reads.
        Value(() => EconomySettings.WorldTimeUrl, null),
        Value(() => EconomySettings.PayoutUrl, null),
        Value(() => EconomySettings.DatabaseBaseUrl, null),
        Value(() => EconomySettings.PaymentServiceBaseUrl, null),
        Value(() => EconomySettings.PaymentServiceClientId, "halvex-dev"),
        Value(() => EconomySettings.PaymentServiceRedirectUrl, "http://127.0.0.1/zbd/callback"),
        Value(() => EconomySettings.WalletClientId, "pgu"),
        Value(() => EconomySettings.WalletStoreUrl, "https://wallet.halvex.example/install"),
        Value(() => EconomySettings.StorePageFormat, "https://play.halvex.example/{0}"),
        Value(() => EconomySettings.PackageId, "halvex"),
        Value(() => WorldTime.Clock.NowSource, null),
        Value(() => WorldTime.Clock.ZoneSource, null),

        // Counters of the running level.
        Value(() => LevelStats.EnemiesDestroyed, 0),
        Value(() => LevelStats.EnemiesPassed, 0),
        Value(() => LevelStats.PartsBuilt, 0),

        // The level run being recorded or replayed, and where its replay goes.
        Value(() => LevelRuns.Recording, false),
        Value(() => LevelRuns.Started, null),
        Value(() => LevelRuns.Finished, null),
        Value(() => LevelRuns.NextSeed, null),
        Value(() => LevelRuns.SeededAtOpen, null),
        Value(() => LevelRuns.BuildSeed, null),
        Value(() => LevelRuns.Live, null),
        Value(() => LevelRuns.Replaying, null),
        Value(() => LevelRuns.ReportedScore, null),
        Value(() => LevelRuns.ReportedLoot, 0),
        Value(() => LevelRunRecorder.FrameLimit, ReplayFormat.MaxFrames),
        Value(() => RunUploads.Current, null),
        Value(() => ProvenRuns.Player, null),
    ], below: PlatformState.Registry);

    /// <summary>Every field of every layer, the engine's first.</summary>
    public static IReadOnlyList<ClassWideField> Fields => Registry.Fields;

    /// <summary>Puts every field of every layer back as a fresh program has it (the host's wiring included).</summary>
    public static void Reset() => Registry.Reset();

    /// <summary>Puts back the state of a run only: the host, its data folder, settings and clients stay.</summary>
    public static void ResetRun() => Registry.ResetRun();

    /// <summary>Holds every value a run may change; dispose it to put them back.</summary>
    public static ClassWideSnapshot Snapshot() => Registry.Snapshot();
}

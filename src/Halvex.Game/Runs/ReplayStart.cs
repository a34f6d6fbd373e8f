namespace Halvex.Game.Runs;

/// <summary>
/// How a level run started: everything the game scene reads when it opens, so a replay can open the
/// same level in the same state. Written when the run starts. <see cref="SeededAtOpen"/> tells where
/// the run's random source was seeded: when the level was asked for (opened directly), or as its game
/// scene was built (opened from the menu, which draws from the source for as long as it likes).
/// <see cref="KeyBindings"/> is the player's stored key binding text (empty: the defaults), since
/// the keys that steer are the player's own. <see cref="ReducedMotion"/> (fewer particles, which draw
/// from the random source) and <see cref="UiScale"/> (the size of the widgets a finger may be over)
/// are the player's settings that reach play.
/// </summary>
public sealed record ReplayStart(
    string GameVersion,
    int Level,
    int Seed,
    ReplayCard Card,
    ReplayBoosts Boosts,
    bool Autoplay,
    bool Tutorial,
    bool Tournament,
    bool NoAdverts,
    int ScoreBefore,
    int BestLootBefore,
    int ScreenWidth,
    int ScreenHeight,
    ClockState Clock,
    bool SeededAtOpen,
    string KeyBindings = "",
    bool ReducedMotion = false,
    float UiScale = 1f);

namespace Halvex.Game;

/// <summary>The card a run was played with: its number (from 1), model name, level and experience as handed to the level.</summary>
public sealed record ReplayCard(int Number, string Model, int Level, float Xp);

/// <summary>The boosts bought in the menu for the run: extra hearts (0 to 3), double speed, the second card.</summary>
public sealed record ReplayBoosts(int Hearts, bool Speed, bool SecondCard);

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

/// <summary>What the run claimed when it ended: whether the level was completed, the score it reported, its loot, and the revive.</summary>
public sealed record ReplayClaim(bool Completed, int Score, int Loot, bool Revived)
{
    /// <summary>A run that ended without reporting a score.</summary>
    public static ReplayClaim None => new(false, 0, 0, false);
}

/// <summary>An event from outside the game (an advert, a backend reply) that reached the level in a frame.</summary>
public enum OutsideEventKind : byte
{
    /// <summary>The revive advert was watched (its close or its reward).</summary>
    ReviveAdvertWatched = 1,

    /// <summary>A full-screen advert covers the game from this frame on: the pointer reaches the advert, not the game.</summary>
    AdvertShown = 2,

    /// <summary>The advert is gone from this frame on.</summary>
    AdvertClosed = 3,
}

/// <summary>An outside event and the frame (index from 0 in the recording) at whose start it reached the level.</summary>
public readonly record struct OutsideEvent(int Frame, OutsideEventKind Kind);

/// <summary>A whole recorded level run: its run token (empty without a login), start, claim, frames and outside events.</summary>
public sealed record Replay(
    string RunToken,
    ReplayStart Start,
    ReplayClaim Claim,
    IReadOnlyList<RecordedFrame> Frames,
    IReadOnlyList<OutsideEvent> Events);

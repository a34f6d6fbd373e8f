/*
 * Decides whether a recorded run gives what it claims. The bytes are parsed by ReplayFormat, then
 * the replay is played through ReplayRun and its outcome held against the claim. Each failure on
 * the way becomes a verdict with a reason.
 */
namespace Halvex.Game.Runs;

/// <summary>Replays a run's file on this game code and decides whether it shows what it claims. Never throws on bad input.</summary>
public static class ReplayVerifier
{
    /// <summary>The game version this code verifies (runs recorded by another version are refused).</summary>
    public static string GameVersion => Application.Version;

    public static ReplayVerdict Verify(ReadOnlySpan<byte> file)
    {
        if (!ReplayFormat.TryRead(file, out var replay, out var reason))
        {
            // A file with a damaged body may still have a readable prefix, so the verdict can name
            // the run; otherwise the token is empty.
            ReplayFormat.TryReadPrefix(file, out var token, out _);
            return ReplayVerdict.Refused(reason!, runToken: token);
        }
        return Verify(replay!);
    }

    public static ReplayVerdict Verify(Replay replay)
    {
        // Compared as exact text, before anything is played.
        if (replay.Start.GameVersion != GameVersion)
            return ReplayVerdict.Refused($"the run was recorded by game version {replay.Start.GameVersion}; this verifier plays version {GameVersion}", replay);
        RunOutcome outcome;
        try
        {
            outcome = ReplayRun.Play(replay);
        }
        catch (Exception e)
        {
            return ReplayVerdict.Refused("the replay could not be played: " + e.Message, replay);
        }
        var claim = replay.Claim;
        // Completion is compared first, then score and loot; a null reason means verified. A claim
        // of 500 and 20 replayed as 500 and 18 is refused.
        var reason = outcome.Completed != claim.Completed
            ? (claim.Completed ? "the run claims a completed level; replayed, the level was not completed" : "the run claims the level was not completed; replayed, it was")
            : outcome.Score != claim.Score || outcome.Loot != claim.Loot
                ? $"the run claims score {claim.Score} and loot {claim.Loot}; replayed, it gives score {outcome.Score} and loot {outcome.Loot}"
                : null;
        // A mismatch still reports the replayed numbers, unlike Refused, which gives zeros.
        return new ReplayVerdict(
            reason is null, replay.Start.GameVersion, replay.Start.Level, replay.Start.Seed,
            outcome.Score, outcome.Loot, outcome.Coins, outcome.Hearts, outcome.CardXp, replay.RunToken, reason,
            outcome.Completed, replay.Frames.Count, replay.Start.Tournament, replay.Start.Autoplay);
    }
}

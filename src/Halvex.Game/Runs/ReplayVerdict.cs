using System.Text.Json;
using Halvex.Game.Play;

namespace Halvex.Game.Runs;

/// <summary>
/// The verdict on one replay file: verified when its frames, replayed on this game code, give the
/// score and loot the run claimed. The other fields are what the replay gave (or what could be read
/// of the file when it was refused before playing); <see cref="Tournament"/> says the run was a
/// tournament run, whose score is its coins rather than the running total; <see cref="Autoplay"/> that
/// the game's own bot played it (a server may keep such runs off prizes).
/// </summary>
public sealed record ReplayVerdict(
    bool Verified,
    string GameVersion,
    int Level,
    int Seed,
    int Score,
    int Loot,
    int Coins,
    int Hearts,
    int CardXp,
    string RunToken,
    string? Reason,
    bool Completed = false,
    int Frames = 0,
    bool Tournament = false,
    bool Autoplay = false)
{
    public string ToJson() => JsonSerializer.Serialize(this, JsonLines.Options);

    internal static ReplayVerdict Refused(string reason, Replay? replay = null, string runToken = "") => new(
        false, replay?.Start.GameVersion ?? "", replay?.Start.Level ?? 0, replay?.Start.Seed ?? 0,
        0, 0, 0, 0, 0, replay?.RunToken ?? runToken, reason, false, replay?.Frames.Count ?? 0, replay?.Start.Tournament ?? false, replay?.Start.Autoplay ?? false);
}

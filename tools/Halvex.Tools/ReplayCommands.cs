using System.Diagnostics;
using System.Text.Json;
using Halvex.Game;
using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;

namespace Halvex.Tools;

/// <summary>Replay files: verify one on this game code, print its header, and check that recorded bot runs replay to their result.</summary>
internal static class ReplayCommands
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>One JSON verdict line; 0 when verified, 1 when refused.</summary>
    public static int Verify(string path, TextWriter output)
    {
        var verdict = ReplayVerifier.Verify(ReplayFormat.ReadFile(path));
        output.WriteLine(verdict.ToJson());
        return verdict.Verified ? Cli.Ok : Cli.Failed;
    }

    /// <summary>The header as one JSON line; 1 with the reason when the file cannot be read.</summary>
    public static int Inspect(string path, TextWriter output, TextWriter error)
    {
        if (!ReplayFormat.TryRead(ReplayFormat.ReadFile(path), out var replay, out var reason))
        {
            error.WriteLine($"error: {path}: {reason}");
            return Cli.Failed;
        }
        var s = replay!.Start;
        output.WriteLine(JsonSerializer.Serialize(new
        {
            formatVersion = (int)ReplayFormat.Version,
            gameVersion = s.GameVersion,
            runToken = replay.RunToken,
            level = s.Level,
            seed = s.Seed,
            card = s.Card,
            boosts = s.Boosts,
            autoplay = s.Autoplay,
            tutorial = s.Tutorial,
            tournament = s.Tournament,
            frames = replay.Frames.Count,
            gameSecondsRecorded = Math.Round(replay.Frames.Sum(f => (double)f.Seconds), 3),
            outsideEvents = replay.Events.Count,
            completed = replay.Claim.Completed,
            revived = replay.Claim.Revived,
            score = replay.Claim.Score,
            loot = replay.Claim.Loot,
        }, Json));
        return Cli.Ok;
    }

    /// <summary>
    /// The bot plays each level of FROM..TO as a player would, recorded, and the recording is verified
    /// on a fresh replay; one JSON line each (the verdict and the replay's size), then a summary.
    /// </summary>
    public static int SweepCheck(int from, int to, int seed, TextWriter output, TextWriter error)
    {
        if (from < GameLaunch.FirstLevel || to > GameLaunch.LastLevel || from > to)
            throw new UsageException($"levels run from {GameLaunch.FirstLevel} to {GameLaunch.LastLevel}; got {from}..{to}");
        var clock = Stopwatch.StartNew();
        int same = 0, differ = 0;
        for (var level = from; level <= to; level++)
        {
            var run = RecordedBotRun.Play(level, seed + level);
            var verdict = ReplayVerifier.Verify(run.File);
            var matches = verdict.Verified && verdict.Coins == run.Outcome.Coins && verdict.Hearts == run.Outcome.Hearts && verdict.CardXp == run.Outcome.CardXp;
            output.WriteLine(JsonSerializer.Serialize(new
            {
                level, seed = seed + level, sameResult = matches, completed = run.Outcome.Completed, score = run.Outcome.Score, loot = run.Outcome.Loot,
                frames = run.Replay.Frames.Count, bytes = run.File.Length, reason = verdict.Reason,
            }, Json));
            if (matches) same++;
            else
            {
                differ++;
                error.WriteLine($"level {level}: the replay gave another result ({verdict.Reason ?? "coins, hearts or card experience differ"})");
            }
        }
        error.WriteLine($"{same + differ} levels recorded and replayed, {same} to the same result, {differ} not; {clock.Elapsed.TotalSeconds:0.0} s");
        return differ == 0 ? Cli.Ok : Cli.Failed;
    }
}

using System.ComponentModel.DataAnnotations;
using System.Text.Json.Serialization;

namespace Halvex.Server.Runs;

/// <summary>Settings of proven runs (section "Runs"): tokens, claims and the verification pool.</summary>
public sealed class RunSettings : IValidatableObject
{
    /// <summary>How long a run token may wait for its upload (offline runs upload later).</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Unused tokens an account may hold; a new one beyond this drops the oldest.</summary>
    public int MaxOpenTokens { get; set; } = 200;

    /// <summary>How far apart a bare score and the upload of the run that backs it may be.</summary>
    public TimeSpan ClaimWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Verifier processes this server starts; null means one per core, at most 4; 0 when the workers
    /// run elsewhere (another server on the same database).
    /// </summary>
    public int? Workers { get; set; }

    /// <summary>The worker program; empty means the Halvex.Verifier built beside this server.</summary>
    public string? WorkerCommand { get; set; }

    public List<string> WorkerArguments { get; set; } = [];

    /// <summary>A run that has stopped this many workers is refused.</summary>
    public int MaxAttempts { get; set; } = 3;

    /// <summary>A worker that takes longer than this for one run is stopped (and the attempt counted).</summary>
    public TimeSpan VerifyTimeout { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>How long a worker may take to announce itself after its start.</summary>
    public TimeSpan ReadyTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>A run taken by a server that went quiet this long is taken again by another.</summary>
    public TimeSpan LeaseTimeout { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How often idle workers look for runs uploaded through other servers.</summary>
    public TimeSpan PollEvery { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>A tournament period's close waits this long past its end for runs uploaded in it that are still pending.</summary>
    public TimeSpan ProofGrace { get; set; } = TimeSpan.FromMinutes(10);

    [JsonIgnore]
    public int EffectiveWorkers => Workers ?? Math.Min(Environment.ProcessorCount, 4);

    IEnumerable<ValidationResult> IValidatableObject.Validate(ValidationContext context)
    {
        if (Problem() is { } problem) yield return new ValidationResult(problem);
    }

    /// <summary>What is wrong with these settings, or null.</summary>
    public string? Problem()
    {
        if (Workers is < 0 or > 64) return "Runs:Workers must be 0 to 64 (or unset for one per core, at most 4).";
        if (MaxAttempts < 1) return "Runs:MaxAttempts must be 1 or more.";
        if (MaxOpenTokens < 1) return "Runs:MaxOpenTokens must be 1 or more.";
        foreach (var (name, value) in new[] { ("TokenLifetime", TokenLifetime), ("ClaimWindow", ClaimWindow), ("VerifyTimeout", VerifyTimeout),
                     ("ReadyTimeout", ReadyTimeout), ("LeaseTimeout", LeaseTimeout), ("PollEvery", PollEvery) })
            if (value <= TimeSpan.Zero) return $"Runs:{name} must be positive.";
        if (ProofGrace < TimeSpan.Zero) return "Runs:ProofGrace must not be negative.";
        if (LeaseTimeout <= VerifyTimeout) return "Runs:LeaseTimeout must be longer than Runs:VerifyTimeout.";
        return null;
    }
}

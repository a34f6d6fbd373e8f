/*
 * Runs a failover drill with a database pair behind HAProxy and checks that no acknowledged write
 * is lost. The attribute decides beforehand whether the machine can run it.
 */
using Halvex.Testing.Failover;
using Xunit.Abstractions;

namespace Halvex.Server.Tests.Failover;

/// <summary>Skipped with the reason when the PostgreSQL server binaries or haproxy are missing.</summary>
public sealed class FailoverFactAttribute : FactAttribute
{
    /// <summary>
    /// MissingTools returns null when the tools are present; Skip then stays unset and the test
    /// runs.
    /// </summary>
    public FailoverFactAttribute()
    {
        if (StandbyPair.MissingTools() is { } missing) Skip = $"The failover run needs PostgreSQL and HAProxy: {missing} (.ci/run installs both).";
    }
}

public class FailoverTests(ITestOutputHelper output)
{
    [FailoverFact]
    public async Task Behind_haproxy_a_killed_server_and_a_promoted_standby_lose_no_acknowledged_write()
    {
        // Cancels a drill that hangs after three minutes.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var figures = await FailoverDrill.RunAsync(DrillSettings.Short, output.WriteLine, limit.Token);
        // Printed before the assertions, so a failing run still shows its figures.
        foreach (var line in figures.Lines()) output.WriteLine(line);

        // Without acknowledged writes, the empty lists below would prove nothing.
        Assert.True(figures.AcknowledgedCredits > 0 && figures.AcknowledgedScores > 0, "the load did not run");
        Assert.NotEqual(TimeSpan.MaxValue, figures.FirstWriteAfterStop); // the service answered writes again on the promoted standby
        Assert.Empty(figures.LostWrites);
        Assert.Empty(figures.LedgerMismatches);
    }
}

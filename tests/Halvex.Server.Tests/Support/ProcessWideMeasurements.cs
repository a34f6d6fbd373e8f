namespace Halvex.Server.Tests.Support;

/// <summary>
/// Tests that measure the whole process (bytes allocated, memory held) run on their own, after the
/// others: a server started by a parallel test would count against them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideMeasurements
{
    public const string Name = "Process-wide measurements";
}

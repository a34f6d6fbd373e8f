namespace Halvex.Server.Tests.Support;

/// <summary>Tests that measure the whole process (allocations, memory) run with no other test beside them.</summary>
[CollectionDefinition(nameof(WholeProcessMeasurements), DisableParallelization = true)]
public sealed class WholeProcessMeasurements;

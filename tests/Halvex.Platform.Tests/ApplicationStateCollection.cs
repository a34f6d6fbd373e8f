namespace Halvex.Platform.Tests;

/// <summary>Tests that change the application's class-wide state (main-thread queue, browser, current world) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ApplicationStateCollection
{
    public const string Name = "Application state";
}

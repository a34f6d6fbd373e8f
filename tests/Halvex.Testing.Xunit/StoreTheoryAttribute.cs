using Xunit;
using Xunit.Sdk;

namespace Halvex.Testing;

/// <summary>
/// A theory over store kinds: each row names its kind first ("sqlite", "postgres"). Rows on PostgreSQL
/// are reported as skipped, with the reason, when no server is given, so they never vanish from a run.
/// </summary>
[XunitTestCaseDiscoverer("Halvex.Testing.StoreTheoryDiscoverer", "Halvex.Testing.Xunit")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreTheoryAttribute : TheoryAttribute;

using Xunit;
using Xunit.Sdk;

namespace Halvex.Testing;

/// <summary>
/// A theory over store kinds: each row names its kind first ("sqlite", "postgres"). Rows on PostgreSQL
/// are reported as skipped, with the reason, when no server is given, so they never vanish from a run.
/// Rows are found one by one only while their values are serialisable (strings, numbers, enums): rows of
/// other values run as one test, whose PostgreSQL row then fails saying the server is missing.
/// </summary>
[XunitTestCaseDiscoverer("Halvex.Testing.StoreTheoryDiscoverer", "Halvex.Testing.Xunit")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreTheoryAttribute : TheoryAttribute;

using Xunit.Abstractions;
using Xunit.Sdk;

namespace Halvex.Server.Tests;

/// <summary>
/// A store theory's PostgreSQL rows are reported as skipped, with the reason, when no server is given
/// (they must not vanish from the run), and run like any other row when one is.
/// </summary>
public sealed class StoreTheoryTests
{
    [Theory]
    [InlineData(false, new[] { "sqlite: runs", "sqlite 7: runs", "postgres: skipped", "postgres 7: skipped", "other postgres: runs" })]
    [InlineData(true, new[] { "sqlite: runs", "sqlite 7: runs", "postgres: runs", "postgres 7: runs", "other postgres: runs" })]
    public void Rows_on_postgres_are_skipped_only_without_a_server(bool postgresGiven, string[] expected)
    {
        var cases = new FixedServerDiscoverer(postgresGiven).Discover(new DiscoveryOptions(), Method(nameof(Rows.Kinds)), Theory(nameof(Rows.Kinds)));

        Assert.Equal(expected, cases.Select(c => $"{string.Join(' ', c.TestMethodArguments)}: {(c.SkipReason is null ? "runs" : "skipped")}"));
        Assert.All(cases.Where(c => c.SkipReason is not null), c => Assert.Contains(TestPostgres.Variable, c.SkipReason));
    }

    [Fact]
    public void Every_theory_over_the_store_kinds_is_a_store_theory()
    {
        // A plain theory would run its PostgreSQL rows without a server and fail there.
        var plain = typeof(StoreTheoryTests).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods())
            .Where(m => m.GetParameters() is [{ Name: "kind", ParameterType: var type }, ..] && type == typeof(string))
            .Where(m => m.GetCustomAttributes(typeof(TheoryAttribute), inherit: false).Any(a => a is not StoreTheoryAttribute))
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}");

        Assert.Empty(plain);
    }

    /// <summary>
    /// Rows as the store tests write them: the kind first, or (the last row) only among the other values.
    /// Abstract, so the runner itself leaves it alone.
    /// </summary>
    public abstract class Rows
    {
        [StoreTheory]
        [InlineData("sqlite")]
        [InlineData("sqlite", 7)]
        [InlineData("postgres")]
        [InlineData("postgres", 7)]
        [InlineData("other", "postgres")]
        public void Kinds(string kind, object? value = null) => _ = (kind, value);
    }

    private sealed class FixedServerDiscoverer(bool given) : StoreTheoryDiscoverer(new NullMessageSink())
    {
        protected override bool PostgresGiven => given;
    }

    private static ITestMethod Method(string name)
    {
        var assembly = new TestAssembly(Reflector.Wrap(typeof(Rows).Assembly));
        var testClass = new TestClass(new TestCollection(assembly, null, "store theory"), Reflector.Wrap(typeof(Rows)));
        return new TestMethod(testClass, Reflector.Wrap(typeof(Rows).GetMethod(name)!));
    }

    private static IAttributeInfo Theory(string name) => Method(name).Method.GetCustomAttributes(typeof(StoreTheoryAttribute)).Single();

    private sealed class DiscoveryOptions : ITestFrameworkDiscoveryOptions
    {
        public TValue GetValue<TValue>(string name) => default!;
        public void SetValue<TValue>(string name, TValue value) { }
    }
}

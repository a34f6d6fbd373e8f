/*
 * Checks how static state is audited and put back, using Subject, a private class with one static
 * of each kind, as the specimen. The first test asks the audit which of Subject's statics have no
 * registry entry. The others build small registries over the same statics, change the values and
 * see what a reset, a run reset or a snapshot restores. Subject is shared by the tests, so the
 * list test expects Seen to be empty at its start and ends with a reset.
 */
using static Halvex.Engine.ClassWideField;

namespace Halvex.Engine.Tests.Core;

public sealed class ClassWideAuditTests
{
    [Fact]
    public void The_audit_finds_every_kind_of_changeable_class_wide_state_left_unlisted()
    {
        var registry = new ClassWideRegistry([Value(() => Subject.Listed, 0)]);

        // The audit covers the whole test assembly, so names outside Subject are dropped, and
        // sorting keeps the comparison independent of the order in which fields are found.
        var missing = ClassWideAudit.Unregistered(typeof(Subject).Assembly, registry)
            .Where(name => name.StartsWith(nameof(Subject) + ".", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

        Assert.Equal(["Subject.Counter", "Subject.Happened", "Subject.Holder", "Subject.Name", "Subject.Seen"], missing);
    }

    [Theory]
    [InlineData(ClassWideLifetime.Run, true, true, true)]
    [InlineData(ClassWideLifetime.Host, true, false, true)]
    [InlineData(ClassWideLifetime.Setting, false, false, true)]
    [InlineData(ClassWideLifetime.Process, false, false, false)]
    public void Each_lifetime_is_put_back_by_its_own_operations(ClassWideLifetime lifetime, bool byReset, bool byRunReset, bool bySnapshot)
    {
        var registry = new ClassWideRegistry([Value(() => Subject.Counter, 0).For(lifetime)]);

        Subject.Counter = 5;
        registry.Reset();
        Assert.Equal(byReset ? 0 : 5, Subject.Counter);

        Subject.Counter = 5;
        registry.ResetRun();
        Assert.Equal(byRunReset ? 0 : 5, Subject.Counter);

        Subject.Counter = 5;
        // The 9 is written while the snapshot is open. Disposing it brings back 5, except for a
        // Process value, which stays 9.
        using (registry.Snapshot()) Subject.Counter = 9;
        Assert.Equal(bySnapshot ? 5 : 9, Subject.Counter);
    }

    [Fact]
    public void A_held_list_is_emptied_by_a_reset_and_refilled_by_a_snapshot()
    {
        var registry = new ClassWideRegistry([EmptiedList(() => Subject.Seen), Event(typeof(Subject), nameof(Subject.Happened))]);
        Subject.Seen.AddRange([1, 2]);
        var heard = 0;
        Subject.Happened += () => heard++;

        using (registry.Snapshot())
        {
            registry.Reset();
            Assert.Empty(Subject.Seen);
            Subject.Raise();
            Assert.Equal(0, heard);
            Subject.Seen.Add(3);
        }

        Assert.Equal([1, 2], Subject.Seen);
        Subject.Raise();
        Assert.Equal(1, heard);
        // Empties the static list and drops the counting listener, neither of which may outlast
        // the test.
        registry.Reset();
    }

    /// <summary>One of each kind of static: what needs an entry and what does not.</summary>
    private static class Subject
    {
        public static int Counter;
        public static int Listed = 1;
        public static string Name { get; set; } = "";
        public static event Action? Happened;
        public static readonly List<int> Seen = [];
        /// <summary>
        /// The reference is fixed but Box.Value can be written, so this counts as changeable;
        /// Policy below holds an immutable record and does not.
        /// </summary>
        public static readonly Box Holder = new();

        // Fixed for every run.
        private static readonly object Gate = new();
        public static readonly string Label = "label";
        public const int Limit = 3;
        public static readonly int[] Table = [1, 2];
        public static readonly Action Nothing = () => { };
        public static readonly Rule Policy = new("keep");

        public static void Raise()
        {
            lock (Gate) Happened?.Invoke();
        }
    }

    private sealed class Box
    {
        public int Value = 1;
    }

    private sealed record Rule(string Name);
}

namespace Halvex.Engine;

/// <summary>
/// The class-wide fields of one layer and of the layers it stands on, and the operations that put them
/// back: <see cref="Reset"/> before a host builds its first world, <see cref="ResetRun"/> between two
/// worlds of the same host, <see cref="ResetHost"/> for a run carried on into a new host, and <see cref="Snapshot"/> for a run that borrows the process and must hand
/// it back as it found it.
/// </summary>
public sealed class ClassWideRegistry
{
    public ClassWideRegistry(IReadOnlyList<ClassWideField> own, ClassWideRegistry? below = null)
    {
        Own = own;
        Fields = below is null ? own : [.. below.Fields, .. own];
    }

    /// <summary>This layer's own fields.</summary>
    public IReadOnlyList<ClassWideField> Own { get; }

    /// <summary>Every field: the layers below first, then this one's.</summary>
    public IReadOnlyList<ClassWideField> Fields { get; }

    /// <summary>Puts back what a fresh program has: the state of a run and what a host wired up.</summary>
    public void Reset() => ResetWhere(f => f.Lifetime is ClassWideLifetime.Run or ClassWideLifetime.Host);

    /// <summary>Puts back the state of a run only; the host's wiring stays.</summary>
    public void ResetRun() => ResetWhere(f => f.Lifetime == ClassWideLifetime.Run);

    /// <summary>Puts back what a host wired up only; the state of the run stays (carried into the next host's world).</summary>
    public void ResetHost() => ResetWhere(f => f.Lifetime == ClassWideLifetime.Host);

    /// <summary>
    /// Holds the present value of every field a reset or a run may change; dispose it to put them back
    /// (but for what the outside reported meanwhile).
    /// </summary>
    public ClassWideSnapshot Snapshot() => new(Fields.Where(f => f.Lifetime != ClassWideLifetime.Process && !f.Reported));

    private void ResetWhere(Func<ClassWideField, bool> which)
    {
        foreach (var field in Fields)
            if (which(field)) field.Reset();
    }
}

/// <summary>The values of class-wide fields at one moment; <see cref="Dispose"/> puts them back.</summary>
public sealed class ClassWideSnapshot : IDisposable
{
    private readonly List<(ClassWideField Field, object? Value)> _values;
    private bool _restored;

    internal ClassWideSnapshot(IEnumerable<ClassWideField> fields) => _values = fields.Select(f => (f, f.Capture())).ToList();

    public void Dispose()
    {
        if (_restored) return;
        _restored = true;
        foreach (var (field, value) in _values) field.Restore(value);
    }
}

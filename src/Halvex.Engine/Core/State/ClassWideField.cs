using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Halvex.Engine;

/// <summary>
/// One class-wide field (an auto-property's or a static event's backing field included) and the value a
/// fresh program gives it. A collection that the field holds for good (<c>static readonly</c>) is emptied
/// instead of replaced. The <see cref="Lifetime"/> says which resets put it back.
/// </summary>
public sealed record ClassWideField
{
    private const BindingFlags StaticMembers = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly object? _initial;

    private ClassWideField(MemberInfo member, object? initial)
    {
        Member = member;
        _initial = initial;
    }

    /// <summary>The static field or property.</summary>
    public MemberInfo Member { get; }

    public Type Owner => Member.DeclaringType!;

    /// <summary>"Owner.Field", as code writes it.</summary>
    public string Name => Owner.Name + "." + Member.Name;

    /// <summary>The value after <see cref="Reset"/> (null for an emptied collection; a new object each time for a fresh one).</summary>
    public object? Initial => MakeFresh is null ? _initial : MakeFresh();

    /// <summary>The field keeps its collection; a reset empties it.</summary>
    public bool Emptied { get; private init; }

    public ClassWideLifetime Lifetime { get; private init; } = ClassWideLifetime.Run;

    /// <summary>
    /// The value reports what happened outside the run (a line logged, the focus, a quit asked for, a deep
    /// link): a reset puts it back, a snapshot leaves it as it has come to be.
    /// </summary>
    public bool Reported { get; private init; }

    // The owner's own operation that puts the field back, in place of writing the initial value.
    private Action? OwnReset { get; init; }

    // Makes the initial value anew at each reset (an object of the field's own, a setting read from the environment).
    private Func<object?>? MakeFresh { get; init; }

    /// <summary>The same field with another lifetime.</summary>
    public ClassWideField For(ClassWideLifetime lifetime) => this with { Lifetime = lifetime };

    /// <summary>The same field as a report from outside the run (see <see cref="Reported"/>).</summary>
    public ClassWideField AsReported() => this with { Reported = true };

    /// <summary>
    /// The same field, put back by its owner's own operation instead (one that lets go of what the value
    /// holds, a store to save and close, or takes the owner's lock); it must leave <see cref="Initial"/>.
    /// </summary>
    public ClassWideField ResetBy(Action reset) => this with { OwnReset = reset };

    public object? Read() => Member switch
    {
        FieldInfo f => f.GetValue(null),
        PropertyInfo p => p.GetValue(null),
        _ => throw new InvalidOperationException(Name + " is neither a field nor a property."),
    };

    /// <summary>Puts the initial value back (or empties the collection).</summary>
    public void Reset()
    {
        if (OwnReset is not null) OwnReset();
        else if (Emptied) ((IList)Read()!).Clear();
        else Write(Initial);
    }

    /// <summary>What <see cref="Restore"/> needs to put the present value back (a copy of a collection's entries).</summary>
    internal object? Capture() => Emptied ? ((IList)Read()!).Cast<object?>().ToArray() : Read();

    internal void Restore(object? captured)
    {
        if (!Emptied)
        {
            Write(captured);
            return;
        }
        var list = (IList)Read()!;
        list.Clear();
        foreach (var entry in (object?[])captured!) list.Add(entry);
    }

    private void Write(object? value)
    {
        switch (Member)
        {
            case FieldInfo f: f.SetValue(null, value); break;
            case PropertyInfo p: p.SetValue(null, value); break;
        }
    }

    /// <summary>A public or internal field or property, named by an expression so a rename follows it.</summary>
    public static ClassWideField Value<T>(Expression<Func<T>> field, T initial) => new(MemberOf(field), initial);

    /// <summary>A list held for good by its owner; a reset empties it.</summary>
    public static ClassWideField EmptiedList<T>(Expression<Func<List<T>>> field) => new(MemberOf(field), null) { Emptied = true };

    /// <summary>A private field of <paramref name="owner"/>, named by text because only its owner can name it.</summary>
    public static ClassWideField Private(Type owner, string name, object? initial) => new(FieldOf(owner, name), initial);

    /// <summary>A public or internal field or property whose value is worked out anew by <paramref name="make"/> at each reset (it reads the environment).</summary>
    public static ClassWideField Fresh<T>(Expression<Func<T>> field, Func<T> make) => new(MemberOf(field), null) { MakeFresh = () => make() };

    /// <summary>A private field of <paramref name="owner"/> that holds an object of its own, made anew by <paramref name="make"/> at each reset.</summary>
    public static ClassWideField Fresh(Type owner, string name, Func<object> make) => new(FieldOf(owner, name), null) { MakeFresh = make };

    /// <summary>
    /// A private field of <paramref name="owner"/> that lives as long as the process (a native hook, an
    /// identifier counter, a cache the same in every run): listed, and never written back.
    /// </summary>
    public static ClassWideField Kept(Type owner, string name) => new(FieldOf(owner, name), null) { Lifetime = ClassWideLifetime.Process };

    /// <summary>A private list held for good by <paramref name="owner"/>; a reset empties it.</summary>
    public static ClassWideField PrivateList(Type owner, string name)
    {
        var field = FieldOf(owner, name);
        if (!typeof(IList).IsAssignableFrom(field.FieldType)) throw new ArgumentException($"{owner.Name}.{name} holds no list.", nameof(name));
        return new ClassWideField(field, null) { Emptied = true };
    }

    /// <summary>A static event of <paramref name="owner"/>: a reset drops every listener.</summary>
    public static ClassWideField Event(Type owner, string name)
    {
        if (owner.GetEvent(name, StaticMembers) is null) throw new ArgumentException($"{owner.Name} has no static event \"{name}\".", nameof(name));
        return new ClassWideField(FieldOf(owner, name), null);
    }

    private static FieldInfo FieldOf(Type owner, string name)
        => owner.GetField(name, StaticMembers)
           ?? throw new ArgumentException($"{owner.Name} has no static field \"{name}\".", nameof(name));

    private static MemberInfo MemberOf(LambdaExpression field)
    {
        var body = field.Body is UnaryExpression { NodeType: ExpressionType.Convert } convert ? convert.Operand : field.Body;
        if (body is MemberExpression { Expression: null, Member: FieldInfo or PropertyInfo } member) return member.Member;
        throw new ArgumentException("Name a static field or property, as in () => Owner.Field.", nameof(field));
    }
}

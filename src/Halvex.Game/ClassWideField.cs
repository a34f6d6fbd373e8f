using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Halvex.Game;

/// <summary>
/// One class-wide field (or auto-property) of the game and the value a fresh program gives it.
/// A collection that the field holds for good (<c>static readonly</c>) is emptied instead of replaced.
/// </summary>
public sealed class ClassWideField
{
    private const BindingFlags StaticMembers = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private ClassWideField(MemberInfo member, object? initial, bool emptied)
    {
        Member = member;
        Initial = initial;
        Emptied = emptied;
    }

    /// <summary>The static field or property.</summary>
    public MemberInfo Member { get; }

    public Type Owner => Member.DeclaringType!;

    /// <summary>"Owner.Field", as code writes it.</summary>
    public string Name => Owner.Name + "." + Member.Name;

    /// <summary>The value after <see cref="Reset"/> (null for an emptied collection).</summary>
    public object? Initial { get; }

    /// <summary>The field keeps its collection; a reset empties it.</summary>
    public bool Emptied { get; }

    public object? Read() => Member switch
    {
        FieldInfo f => f.GetValue(null),
        PropertyInfo p => p.GetValue(null),
        _ => throw new InvalidOperationException(Name + " is neither a field nor a property."),
    };

    public void Reset()
    {
        if (Emptied)
        {
            ((IList)Read()!).Clear();
            return;
        }
        switch (Member)
        {
            case FieldInfo f: f.SetValue(null, Initial); break;
            case PropertyInfo p: p.SetValue(null, Initial); break;
        }
    }

    /// <summary>A public or internal field or property, named by an expression so a rename follows it.</summary>
    public static ClassWideField Value<T>(Expression<Func<T>> field, T initial) => new(MemberOf(field), initial, emptied: false);

    /// <summary>A list held for good by its owner; a reset empties it.</summary>
    public static ClassWideField EmptiedList<T>(Expression<Func<List<T>>> field) => new(MemberOf(field), null, emptied: true);

    /// <summary>A private field of <paramref name="owner"/>, named by text because only its owner can name it.</summary>
    public static ClassWideField Private(Type owner, string name, object? initial)
    {
        var field = owner.GetField(name, StaticMembers)
            ?? throw new ArgumentException($"{owner.Name} has no static field \"{name}\".", nameof(name));
        return new ClassWideField(field, initial, emptied: false);
    }

    private static MemberInfo MemberOf(LambdaExpression field)
    {
        var body = field.Body is UnaryExpression { NodeType: ExpressionType.Convert } convert ? convert.Operand : field.Body;
        if (body is MemberExpression { Expression: null, Member: FieldInfo or PropertyInfo } member) return member.Member;
        throw new ArgumentException("Name a static field or property, as in () => Owner.Field.", nameof(field));
    }
}

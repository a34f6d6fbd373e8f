using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text.Json;

namespace Halvex.Engine;

/// <summary>
/// Checks a registry against its layer's code: every class-wide field the layer declares is listed, and
/// the values listed are those a fresh program has. Each layer's tests run both, so a field added
/// without its entry fails them.
/// </summary>
public static class ClassWideAudit
{
    private const BindingFlags StaticFields = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>"Owner.Field" of every class-wide field of <paramref name="layer"/> that <paramref name="registry"/> does not list.</summary>
    public static IReadOnlyList<string> Unregistered(Assembly layer, ClassWideRegistry registry)
    {
        var registered = registry.Fields.Select(f => (f.Owner, f.Member.Name)).ToHashSet();
        return ClassWideFieldsOf(layer)
            .Where(f => !registered.Contains((f.Field.DeclaringType!, f.Name)) && !IsFixedForEveryRun(f.Field))
            .Select(f => f.Field.DeclaringType!.Name + "." + f.Name)
            .ToList();
    }

    /// <summary>Names listed more than once.</summary>
    public static IReadOnlyList<string> ListedTwice(ClassWideRegistry registry)
        => registry.Fields.GroupBy(f => f.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();

    /// <summary>
    /// "Owner.Field: declared …, registered …" for every field of <paramref name="layer"/> whose listed
    /// initial value is not the one a fresh copy of the layer, never touched by anything, declares
    /// (the fields a process keeps are never written back, so they need none).
    /// </summary>
    public static IReadOnlyList<string> InitialValuesDiffering(Assembly layer, ClassWideRegistry registry)
    {
        var context = new AssemblyLoadContext("fresh-" + layer.GetName().Name, isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(layer.Location);
            var differ = new List<string>();
            foreach (var field in registry.Fields.Where(f => f.Owner.Assembly == layer && f.Lifetime != ClassWideLifetime.Process))
            {
                var owner = fresh.GetType(field.Owner.FullName!, throwOnError: true)!;
                RuntimeHelpers.RunClassConstructor(owner.TypeHandle);
                var declared = owner.GetMember(field.Member.Name, StaticFields).Single(m => m is FieldInfo or PropertyInfo) switch
                {
                    FieldInfo f => f.GetValue(null),
                    PropertyInfo p => p.GetValue(null),
                    var other => throw new InvalidOperationException(other.Name),
                };
                if (Describe(declared) != Describe(InitialOf(field)))
                    differ.Add($"{field.Name}: declared {Describe(declared)}, registered {Describe(InitialOf(field))}");
            }
            return differ;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>"Owner.Field = value" of every field a full reset puts back that does not hold its initial value now.</summary>
    public static IReadOnlyList<string> NotAtInitialValue(ClassWideRegistry registry)
        => registry.Fields
            .Where(f => f.Lifetime is ClassWideLifetime.Run or ClassWideLifetime.Host && Describe(f.Read()) != Describe(InitialOf(f)))
            .Select(f => $"{f.Name} = {Describe(f.Read())}")
            .ToList();

    // A value as the audit compares it: text, numbers in the invariant culture, a list by its length.
    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        IList list => $"[{list.Count} entries]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static object? InitialOf(ClassWideField field) => field.Emptied ? Array.Empty<object>() : field.Initial;

    /// <summary>Static fields of the layer's own types; an auto-property or an event is named as the property or event.</summary>
    private static IEnumerable<(FieldInfo Field, string Name)> ClassWideFieldsOf(Assembly layer)
    {
        foreach (var type in layer.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            var events = type.GetEvents(StaticFields).Select(e => e.Name).ToHashSet();
            foreach (var field in type.GetFields(StaticFields))
            {
                if (field.IsLiteral) continue;
                if (!field.IsDefined(typeof(CompilerGeneratedAttribute)) || events.Contains(field.Name)) yield return (field, field.Name);
                else if (field.Name is ['<', .. var rest] && rest.IndexOf(">k__BackingField", StringComparison.Ordinal) is > 0 and var end)
                    yield return (field, rest[..end]);
            }
        }
    }

    // What needs no entry: art caches (pictures painted and sounds made on first use, the same in every
    // run and every world), the registries themselves, and fields set once to a value nothing can change:
    // constant tables, delegates, templates, waits and objects without changeable state.
    private static bool IsFixedForEveryRun(FieldInfo field)
    {
        var type = field.FieldType;
        if (IsArtCache(type) || type == typeof(ClassWideRegistry)) return true;
        if (!field.IsInitOnly) return false;
        return type.IsValueType || type == typeof(string) || type.IsArray || typeof(Delegate).IsAssignableFrom(type)
               || type == typeof(Prefab) || type == typeof(WaitForSeconds) || type == typeof(WaitForSecondsRealtime)
               || type == typeof(JsonSerializerOptions) || type == typeof(JsonDocumentOptions)
               || (type.IsInterface && type.Name.StartsWith("IReadOnly", StringComparison.Ordinal))
               || IsUnchangeable(field.GetValue(null), depth: 0);
    }

    // An object whose every field, its bases' included, is read-only and holds nothing changeable
    // (a lock object, a stateless policy, a record of read-only values).
    private static bool IsUnchangeable(object? value, int depth)
    {
        if (value is null or string || value.GetType().IsValueType) return true;
        if (depth > 4 || value is Array) return false;
        for (var t = value.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(InstanceFields | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || !IsUnchangeable(f.GetValue(value), depth + 1)) return false;
        return true;
    }

    private static bool IsArtCache(Type type)
        => type == typeof(Sprite) || type == typeof(AudioClip)
           || (type.IsArray && IsArtCache(type.GetElementType()!))
           || (Nullable.GetUnderlyingType(type) is { } inner && IsArtCache(inner))
           || (type.IsGenericType && type.GetGenericArguments().Any(IsArtCache));
}

/*
 * Searches breadth-first from named roots for objects that should no longer be reachable.
 * StaticRoots supplies the static fields of whole assemblies; PathsTo follows fields and array
 * elements from there, extending the path text at each step, and returns one line per target
 * reached. Types that cannot lead to a game object are left out, which keeps the walk small. The
 * field lists are cached per type and shared between calls.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Halvex.Game.Tests.State;

/// <summary>
/// Walks every reference reachable from some roots (fields of any visibility, array elements, boxed
/// structs) and reports the ones in a set of targets, each with the path that reaches it.
/// </summary>
internal static class ObjectGraph
{
    /// <summary>
    /// DeclaredOnly, because FieldsOf climbs the base types itself: reflection on a derived type
    /// does not return the private fields of its bases.
    /// </summary>
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags StaticFields = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const int MaxNodes = 5_000_000;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>The static fields of every type of <paramref name="assemblies"/>, as named roots.</summary>
    public static IEnumerable<(string Path, object? Value)> StaticRoots(params Assembly[] assemblies)
    {
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
        {
            // Static fields of an open generic type have no value until its type arguments are
            // given, so reading one would throw.
            if (type.ContainsGenericParameters) continue;
            foreach (var field in type.GetFields(StaticFields))
            {
                if (field.IsLiteral) continue;
                yield return (type.Name + "." + field.Name, field.GetValue(null));
            }
        }
    }

    /// <summary>Paths from the roots to each target reached (empty when none is reachable).</summary>
    public static List<string> PathsTo(IEnumerable<(string Path, object? Value)> roots, IReadOnlySet<object> targets)
    {
        // Compared by reference: two equal but separate objects must both be walked.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object Node, string Path)>();
        var found = new List<string>();
        foreach (var (path, value) in roots) Enqueue(value, path);

        while (queue.Count > 0)
        {
            if (seen.Count > MaxNodes) throw new InvalidOperationException("The object graph is larger than a test should walk.");
            var (node, path) = queue.Dequeue();
            // A target is reported but not entered, so the objects behind it show up only if
            // another path leads to them.
            if (targets.Contains(node))
            {
                found.Add(path + " → " + Describe(node));
                continue;
            }
            if (node is Array array)
            {
                var elementType = array.GetType().GetElementType()!;
                // An int[] or string[] is skipped whole instead of item by item.
                if (!MayHoldReferences(elementType)) continue;
                var i = 0;
                // The index runs on through all dimensions: in a 2 by 3 array the first item of
                // the second row is [3].
                foreach (var item in array) Enqueue(item, $"{path}[{i++}]");
                continue;
            }
            foreach (var field in FieldsOf(node.GetType())) Enqueue(field.GetValue(node), path + "." + field.Name);
        }
        return found;

        void Enqueue(object? value, string path)
        {
            if (value is null || Skipped(value.GetType())) return;
            // A struct is boxed anew at each read, so seen could not recognise it. It is queued
            // each time; this ends because a struct cannot contain itself, and the references in
            // it do go through seen.
            if (value.GetType().IsValueType || seen.Add(value)) queue.Enqueue((value, path));
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var c = t; c is not null; c = c.BaseType)
            fields.AddRange(c.GetFields(InstanceFields).Where(f => MayHoldReferences(f.FieldType)));
        return fields.ToArray();
    });

    /// <summary>
    /// Judges by type alone; a struct counts as a possible holder even if it has only numbers in
    /// it.
    /// </summary>
    private static bool MayHoldReferences(Type type)
        => !(type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsFunctionPointer || type == typeof(string) || type == typeof(decimal));

    // Metadata and runtime plumbing lead nowhere a game object can hide.
    private static bool Skipped(Type type)
        => type == typeof(string) || type.IsPointer || typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type)
           || typeof(Module).IsAssignableFrom(type) || type.Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) == true
           || type.Namespace?.StartsWith("System.Runtime", StringComparison.Ordinal) == true
           || !MayHoldReferences(type);

    private static string Describe(object node) => node switch
    {
        GameObject go => $"object \"{go.Name}\"",
        Component c => $"{c.GetType().Name} on \"{c.GameObject.Name}\"",
        _ => node.GetType().Name,
    };
}

/*
 * Holds ClassWideState's list of static fields against the game assembly by reflection. It checks
 * that each field that can vary between runs is listed, that none is listed twice, that the listed
 * initial values match those of a freshly loaded copy of the assembly, and that Reset restores
 * them after a played level. Values are compared through Describe, as text, and for lists only the
 * number of entries counts. A new static field in the game must be registered or fit
 * IsFixedForEveryRun, or the first test fails with its name.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text.Json;

namespace Halvex.Game.Tests.State;

public class ClassWideStateTests
{
    private const BindingFlags StaticFields = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Assembly Game = typeof(IngameManager).Assembly;

    [Fact]
    public void Every_class_wide_field_of_the_game_is_registered()
    {
        // Paired with the owner type, so equal field names in two classes stay apart.
        var registered = ClassWideState.Fields.Select(f => (f.Owner, f.Member.Name)).ToHashSet();

        var missing = ClassWideFieldsOfTheGame()
            .Where(f => !registered.Contains((f.Field.DeclaringType!, f.Name)) && !IsFixedForEveryRun(f.Field))
            .Select(f => f.Field.DeclaringType!.Name + "." + f.Name)
            .ToList();

        Assert.True(missing.Count == 0, "Register these in ClassWideState with their initial values: " + string.Join(", ", missing));
    }

    [Fact]
    public void Each_field_is_registered_once()
    {
        var twice = ClassWideState.Fields.GroupBy(f => f.Name).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(twice);
    }

    [Fact]
    public void The_registered_initial_values_are_those_of_a_fresh_program()
    {
        // A second copy of the game assembly, never touched by any test, shows the declared values.
        var context = new AssemblyLoadContext("fresh-game", isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(Game.Location);
            var differ = new List<string>();
            foreach (var field in ClassWideState.Fields)
            {
                // Found by name, because the copy's types are different Type objects from those
                // the tests are built against.
                var owner = fresh.GetType(field.Owner.FullName!, throwOnError: true)!;
                // Runs the static initialisers, so the values read next are the declared ones.
                RuntimeHelpers.RunClassConstructor(owner.TypeHandle);
                var declared = owner.GetMember(field.Member.Name, StaticFields).Single() switch
                {
                    FieldInfo f => f.GetValue(null),
                    PropertyInfo p => p.GetValue(null),
                    var other => throw new InvalidOperationException(other.Name),
                };
                // A field marked Emptied has no initial object to compare; it counts as a list
                // with 0 entries.
                var registered = field.Emptied ? Array.Empty<object>() : field.Initial;
                if (Describe(declared) != Describe(registered))
                    differ.Add($"{field.Name}: declared {Describe(declared)}, registered {Describe(registered)}");
            }
            Assert.True(differ.Count == 0, string.Join("; ", differ));
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void Reset_puts_back_what_a_played_level_changed()
    {
        using var run = new PlayedLevel(level: 3, seed: 4, frames: 600);
        // Without a changed value here, the check after Reset would prove nothing.
        Assert.NotEqual(Describe(ClassWideState.Fields.Single(f => f.Name == "IngameManager.CoinsCollected").Initial), Describe(IngameManager.CoinsCollected));
        // The world ends before the reset, so whatever its teardown writes is put back too. The
        // host is disposed again when run goes out of scope and has to stand that.
        run.Host.Dispose();

        ClassWideState.Reset();

        var left = ClassWideState.Fields
            .Where(f => Describe(f.Read()) != Describe(f.Emptied ? Array.Empty<object>() : f.Initial))
            .Select(f => $"{f.Name} = {Describe(f.Read())}");
        Assert.Empty(left);
    }

    /// <summary>Static fields of the game's own types; an auto-property is named as the property.</summary>
    private static IEnumerable<(FieldInfo Field, string Name)> ClassWideFieldsOfTheGame()
    {
        foreach (var type in Game.GetTypes())
        {
            // Closure classes and the like hold no state that the game declares itself.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            foreach (var field in type.GetFields(StaticFields))
            {
                if (field.IsLiteral) continue;
                // A backing field is named like <Score>k__BackingField: past the first sign the
                // marker is found at index 5, which leaves Score. Other generated fields are
                // passed over.
                if (!field.IsDefined(typeof(CompilerGeneratedAttribute))) yield return (field, field.Name);
                else if (field.Name is ['<', .. var rest] && rest.IndexOf(">k__BackingField", StringComparison.Ordinal) is > 0 and var end)
                    yield return (field, rest[..end]);
            }
        }
    }

    // The listed exceptions: constant tables and immutable values set once, and art caches (pictures
    // painted and sounds made on first use, the same in every run and every world).
    private static bool IsFixedForEveryRun(FieldInfo field)
    {
        var type = field.FieldType;
        // Art caches pass even when they are not readonly, as they are filled on first use;
        // anything else must be readonly to pass.
        if (IsArtCache(type)) return true;
        if (!field.IsInitOnly) return false;
        // A readonly List or Dictionary is not among these types, so unless it holds art it has to
        // be registered.
        return type.IsValueType || type == typeof(string) || type.IsArray || typeof(Delegate).IsAssignableFrom(type)
               || type == typeof(Prefab) || type == typeof(WaitForSeconds) || type == typeof(WaitForSecondsRealtime)
               || type == typeof(JsonSerializerOptions) || type == typeof(JsonDocumentOptions)
               || (type.IsInterface && type.Name.StartsWith("IReadOnly", StringComparison.Ordinal));
    }

    /// <summary>
    /// Looks through arrays, nullables and type arguments: Dictionary&lt;string, Sprite[]&gt;
    /// passes by way of Sprite[] and then Sprite.
    /// </summary>
    private static bool IsArtCache(Type type)
        => type == typeof(Sprite) || type == typeof(AudioClip)
           || (type.IsArray && IsArtCache(type.GetElementType()!))
           || (Nullable.GetUnderlyingType(type) is { } inner && IsArtCache(inner))
           || (type.IsGenericType && type.GetGenericArguments().Any(IsArtCache));

    /// <summary>
    /// Text makes values from two loaded copies comparable, and the invariant culture keeps numbers
    /// alike on any machine.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        IList list => $"[{list.Count} entries]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Microsoft.Extensions.Options;

namespace Halvex.Server.Hosting;

/// <summary>
/// How settings reach the server: one tree (<see cref="ServerOptions"/>) bound once from the configuration,
/// checked at start, and each of its sections also served as <c>IOptions&lt;Section&gt;</c>.
/// </summary>
public static class SettingsBinding
{
    /// <summary>Sections whose keys are the host's or another component's and are passed through unchecked.</summary>
    static readonly string[] PassThrough = ["Logging", "Kestrel", "AllowedHosts"];

    /// <summary>
    /// Binds a settings class of its own (for a feature that keeps its settings out of <see cref="ServerOptions"/>)
    /// and checks its annotations at start.
    /// </summary>
    public static OptionsBuilder<T> AddSettings<T>(this IServiceCollection services, IConfiguration configuration, string section) where T : class =>
        services.AddOptions<T>().Bind(configuration.GetSection(section)).ValidateDataAnnotations().ValidateOnStart();

    /// <summary>Binds the tree once, refuses it with every problem named, and registers it and its sections.</summary>
    internal static ServerOptions BindServerOptions(this IServiceCollection services, IConfiguration configuration, TimeProvider clock)
    {
        var options = new ServerOptions();
        try
        {
            configuration.Bind(options);
        }
        catch (InvalidOperationException e)
        {
            // "Failed to convert configuration value at 'Credits:PointsPerDay' to type 'System.Int64'."
            throw new OptionsValidationException(nameof(ServerOptions), typeof(ServerOptions), [e.Message]);
        }
        options.Clock = clock;
        var problems = ServerOptionsValidator.Problems(options).ToList();
        if (problems.Count > 0) throw new OptionsValidationException(nameof(ServerOptions), typeof(ServerOptions), problems);
        if (options.ClockStart is { } start) options.Clock = new StartedClock(start, clock);

        services.AddSingleton<IOptions<ServerOptions>>(Options.Create(options));
        services.AddSingleton(options);
        foreach (var (_, property) in Sections(typeof(ServerOptions)))
        {
            var wrapper = Activator.CreateInstance(typeof(OptionsWrapper<>).MakeGenericType(property.PropertyType), property.GetValue(options))!;
            services.AddSingleton(typeof(IOptions<>).MakeGenericType(property.PropertyType), wrapper);
        }
        return options;
    }

    /// <summary>The class-typed properties of a settings class: its sections.</summary>
    internal static IEnumerable<(string Name, PropertyInfo Property)> Sections(Type type) =>
        Settable(type).Where(p => IsSection(p.PropertyType)).Select(p => (p.Name, p));

    /// <summary>
    /// The settable values of <paramref name="options"/> as configuration keys ("Credits:PointsPerCall"),
    /// unset (null) ones left out so appsettings.json and the environment can fill them.
    /// </summary>
    internal static IEnumerable<KeyValuePair<string, string?>> Flatten(ServerOptions options)
    {
        var json = JsonSerializer.SerializeToElement(options);
        var keys = new List<KeyValuePair<string, string?>>();
        Walk(json, "", keys);
        return keys;
    }

    static void Walk(JsonElement element, string path, List<KeyValuePair<string, string?>> keys)
    {
        string Child(string name) => path.Length == 0 ? name : path + ":" + name;
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject()) Walk(property.Value, Child(property.Name), keys);
                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray()) Walk(item, Child((index++).ToString(CultureInfo.InvariantCulture)), keys);
                break;
            case JsonValueKind.Null:
                break;
            case JsonValueKind.String:
                keys.Add(new(path, element.GetString()));
                break;
            default:
                keys.Add(new(path, element.GetRawText()));
                break;
        }
    }

    /// <summary>
    /// True when <paramref name="key"/> ("Credits:PointsPerCall", any case) names a setting the server reads:
    /// a value of the settings tree, any key below a dictionary in it, the stand-ins' section, or the host's own sections.
    /// </summary>
    public static bool IsKnownKey(string key)
    {
        var parts = key.Split(':', StringSplitOptions.None);
        if (parts.Any(p => p.Length == 0)) return false;
        if (PassThrough.Any(p => p.Equals(parts[0], StringComparison.OrdinalIgnoreCase))) return true;
        if (parts[0].Equals(StandIns.StandInSettings.Section, StringComparison.OrdinalIgnoreCase))
            return parts.Length > 1 && IsPath(typeof(StandIns.StandInSettings), parts.AsSpan(1));
        return IsPath(typeof(ServerOptions), parts);
    }

    static bool IsPath(Type type, ReadOnlySpan<string> parts)
    {
        var name = parts[0];
        var property = Settable(type).FirstOrDefault(p => p.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
        if (property is null) return false;
        var valueType = property.PropertyType;
        if (typeof(IDictionary).IsAssignableFrom(valueType) || typeof(IList).IsAssignableFrom(valueType)) return parts.Length > 1;
        if (IsSection(valueType)) return parts.Length > 1 && IsPath(valueType, parts[1..]);
        return parts.Length == 1;
    }

    static IEnumerable<PropertyInfo> Settable(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && p.SetMethod!.IsPublic && p.GetCustomAttribute<System.Text.Json.Serialization.JsonIgnoreAttribute>() is null);

    static bool IsSection(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null;

    /// <summary>Annotation problems of an object and its sections, each named by its key ("Credits:PointsPerCall ...").</summary>
    internal static IEnumerable<string> AnnotationProblems(object settings, string path = "")
    {
        var results = new List<ValidationResult>();
        Validator.TryValidateObject(settings, new ValidationContext(settings), results, validateAllProperties: true);
        foreach (var result in results)
        {
            var members = string.Join(", ", result.MemberNames.Select(m => path + m));
            yield return $"{members}: {result.ErrorMessage}";
        }
        foreach (var (name, property) in Sections(settings.GetType()))
            if (property.GetValue(settings) is { } section)
                foreach (var problem in AnnotationProblems(section, path + name + ":"))
                    yield return problem;
    }
}

using System.Reflection;
using System.Text;

namespace Halvex.Engine;

/// <summary>
/// Text and raw-bytes resources by path, read from the files embedded in registered assemblies.
/// A path is the resource's logical name ("LevelData/Level0001", "level"); a resource embedded
/// with an extension ("level.bytes") is found by its name without it too. Assemblies are searched
/// in the order they were registered. A missing resource gives null and a log line.
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Registered = new();

    /// <summary>Adds <paramref name="assembly"/> to the search; registering it again changes nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!Registered.Contains(assembly)) Registered.Add(assembly);
        }
    }

    /// <summary>Removes <paramref name="assembly"/> from the search.</summary>
    public static void Unregister(Assembly assembly)
    {
        lock (Gate) Registered.Remove(assembly);
    }

    /// <summary>True when some registered assembly carries a resource for <paramref name="path"/>.</summary>
    public static bool Exists(string path) => Find(path) is not null;

    /// <summary>The resource as text (UTF-8, a byte-order mark honoured), or null when there is none.</summary>
    public static string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        if (bytes is null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The resource's bytes, or null when there is none.</summary>
    public static byte[]? LoadBytes(string path)
    {
        var found = Find(path);
        if (found is null)
        {
            Debug.LogWarning("Resources: nothing found at \"" + path + "\".");
            return null;
        }
        var (assembly, name) = found.Value;
        try
        {
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream is null) return null;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }
        catch (Exception e) when (e is IOException or FileLoadException or FileNotFoundException or BadImageFormatException)
        {
            Debug.LogError("Resources: cannot read \"" + path + "\": " + e.Message);
            return null;
        }
    }

    private static (Assembly Assembly, string Name)? Find(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var wanted = path.Replace('\\', '/').TrimStart('/');
        Assembly[] assemblies;
        lock (Gate) assemblies = Registered.ToArray();

        foreach (var assembly in assemblies)
        {
            var names = assembly.GetManifestResourceNames();
            foreach (var name in names)
                if (name == wanted) return (assembly, name);
            foreach (var name in names)
                if (WithoutExtension(name) == wanted) return (assembly, name);
        }
        return null;
    }

    // "LevelData/Level0001.txt" -> "LevelData/Level0001"; a dot inside a folder name is not an extension.
    private static string WithoutExtension(string name)
    {
        var fileStart = name.LastIndexOf('/') + 1;
        var dot = name.LastIndexOf('.');
        return dot > fileStart ? name[..dot] : name;
    }
}

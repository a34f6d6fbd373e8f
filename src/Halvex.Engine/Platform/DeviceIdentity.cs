using System.Text;

namespace Halvex.Engine;

/// <summary>
/// This installation's identifier: 32 random hex digits made at the first run and kept in a file in
/// the data folder, so the same player logs in as the same account on every later run.
/// </summary>
internal static class DeviceIdentity
{
    public const string FileName = "device-id";

    public static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        AtomicFile.DeleteLeftover(path);
        var stored = TryRead(path);
        if (stored is not null) return stored;

        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Cannot store the device identifier in " + path + ": " + e.Message);
        }
        return id;
    }

    private static string? TryRead(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path).Trim();
            if (Guid.TryParseExact(text, "N", out var parsed)) return parsed.ToString("N");
            Debug.LogWarning("The stored device identifier in " + path + " is damaged; making a new one.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Cannot read the device identifier from " + path + ": " + e.Message);
            return null;
        }
    }
}

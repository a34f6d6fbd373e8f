using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Halvex.Platform.Ads;

/// <summary>
/// The mobile analytics service, kept local: once collection is switched on, every event is appended
/// to a log file in the data folder as one JSON object per line ("time", "event", "params"). Collection
/// starts off, as with the real service until the app enables it. Writing never throws at the game:
/// a failed write is logged once and the event is dropped.
/// </summary>
public sealed class AdAnalytics
{
    private readonly Func<string> _path;
    private readonly object _gate = new();
    private bool _writeFailureReported;

    /// <summary>Logs to <paramref name="fileName"/> in the data folder (resolved at each write).</summary>
    public AdAnalytics(string fileName = "analytics.jsonl")
        : this(() => Path.Combine(Application.PersistentDataPath, fileName))
    {
    }

    /// <summary>Logs to the file the function names (tests give their own folder).</summary>
    public AdAnalytics(Func<string> path) => _path = path ?? throw new ArgumentNullException(nameof(path));

    /// <summary>The switch: events are written only while it is on.</summary>
    public bool CollectionEnabled { get; private set; }

    /// <summary>Where the events go.</summary>
    public string LogPath => _path();

    /// <summary>
    /// The service's start-up check. The local service has nothing to fix: it answers "available" on the
    /// main thread at the next drain, as the real one does when its dependencies are in place.
    /// </summary>
    public void CheckAndFixDependencies(Action<bool> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        Application.MainThread.Post(() => onDone(true));
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    /// <summary>Writes one event (when collection is on). Parameter values are written as JSON numbers, booleans or text.</summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!CollectionEnabled) return;
        var line = Format(DateTimeOffset.UtcNow, name, parameters);
        lock (_gate)
        {
            try
            {
                File.AppendAllText(_path(), line + "\n", Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_writeFailureReported) return;
                _writeFailureReported = true;
                Debug.LogError("Analytics events cannot be written to " + _path() + ": " + e.Message);
            }
        }
    }

    internal static string Format(DateTimeOffset time, string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            json.WriteStartObject("params");
            if (parameters is not null)
                foreach (var (key, value) in parameters)
                    WriteValue(json, key, value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(key); break;
            case bool b: json.WriteBoolean(key, b); break;
            case int i: json.WriteNumber(key, i); break;
            case long l: json.WriteNumber(key, l); break;
            case double d when double.IsFinite(d): json.WriteNumber(key, d); break;
            case float f when float.IsFinite(f): json.WriteNumber(key, f); break;
            default: json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}

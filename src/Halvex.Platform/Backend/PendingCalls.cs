using System.Text.Json;
using Halvex.Engine;
using Halvex.Platform.CloudSave;

namespace Halvex.Platform.Backend;

/// <summary>A server function call waiting for the server: its id (the call's Idempotency-Key), name and argument.</summary>
public sealed record PendingCall(string Id, string Function, JsonElement Argument, DateTimeOffset Queued);

/// <summary>
/// Credits and reports that must reach the server, kept in a file until they did: a call made while the
/// server is away waits here (across restarts of the game) and goes out once it is back, oldest first,
/// each with its id as the Idempotency-Key so the server runs it once however often it was sent (a reply
/// lost on the way only makes the next send fetch the same answer). A call the server answered, or
/// refused for good, leaves the queue; one that found no server stays for the next try. Main thread only.
/// </summary>
public sealed class PendingCalls
{
    public const string FileName = "pending-calls.json";

    private readonly DurableFile _file;
    private readonly List<PendingCall> _calls;
    // What to do with the answer of a call queued in this run (calls kept from an earlier run have none).
    private readonly Dictionary<string, Action<FunctionResult>> _answers = new(StringComparer.Ordinal);
    private bool _sending;

    public PendingCalls(string path)
    {
        _file = new DurableFile(path);
        var read = _file.Read<List<PendingCall>>(bytes =>
        {
            try
            {
                return (JsonSerializer.Deserialize<List<PendingCall>>(bytes, BackendJson.Options), null);
            }
            catch (JsonException e)
            {
                return (null, e.Message);
            }
        });
        if (read.Problem is not null) Debug.LogWarning("Waiting server calls: " + read.Problem);
        _calls = read.Value ?? [];
    }

    /// <summary>The queue in the player's data folder.</summary>
    public static PendingCalls InDataFolder() => new(Path.Combine(Application.PersistentDataPath, FileName));

    public IReadOnlyList<PendingCall> Calls => _calls;

    /// <summary>Keeps the call on disk before anything is sent; answers its id. <paramref name="onAnswered"/> hears the server's answer in this run.</summary>
    public string Enqueue(string function, object? argument, Action<FunctionResult>? onAnswered = null)
    {
        var element = JsonSerializer.SerializeToElement(argument ?? new { }, argument?.GetType() ?? typeof(object), BackendJson.Options);
        var call = new PendingCall(Guid.NewGuid().ToString("N"), function, element, DateTimeOffset.UtcNow);
        _calls.Add(call);
        if (onAnswered is not null) _answers[call.Id] = onAnswered;
        Save();
        return call.Id;
    }

    /// <summary>
    /// Sends the oldest waiting call when none is on its way; each reply sends the next.
    /// <paramref name="onAnswered"/> hears every call the server answered.
    /// </summary>
    public void Send(BackendClient backend, Action<PendingCall, FunctionResult>? onAnswered = null)
    {
        if (_sending || _calls.Count == 0 || !backend.IsLoggedIn) return;
        var call = _calls[0];
        _sending = true;
        backend.ExecuteFunction(call.Function, call.Argument,
            onSuccess: result =>
            {
                _sending = false;
                Remove(call);
                if (_answers.Remove(call.Id, out var answer)) answer(result);
                onAnswered?.Invoke(call, result);
                Send(backend, onAnswered);
            },
            onError: error =>
            {
                _sending = false;
                if (!IsRefusedForGood(error)) return;
                Debug.LogWarning("A waiting " + call.Function + " call was refused for good: " + error.Report);
                Remove(call);
                _answers.Remove(call.Id);
                Send(backend, onAnswered);
            },
            callId: call.Id);
    }

    /// <summary>A refusal that sending again cannot change (a bad request, an unknown function); not a missing server, a busy one or an old ticket.</summary>
    internal static bool IsRefusedForGood(BackendError error) =>
        error.HttpStatus is >= 400 and < 500 and not 401 and not 408 and not 409 and not 429;

    private void Remove(PendingCall call)
    {
        _calls.Remove(call);
        Save();
    }

    private void Save()
    {
        try
        {
            _file.Write(JsonSerializer.SerializeToUtf8Bytes(_calls, BackendJson.Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The waiting server calls could not be saved: " + e.Message);
        }
    }
}

using System.Globalization;
using Halvex.Game.Records;
using Halvex.Platform;
using Halvex.Platform.Backend;

namespace Halvex.Game.Economy;

/// <summary>
/// The economy's calls of the backend's functions once logged in: one call with its common reply,
/// the credits and reports that must reach the server (kept on disk until it has them), and the
/// offline mark that follows every call (set when one finds no server, cleared by the next reply).
/// </summary>
internal static class BackendCalls
{
    /// <summary>True while the backend cannot be reached (or there is none this run).</summary>
    public static bool IsOffline { get; set; }

    /// <summary>Credits and reports waiting for the server, kept on disk (null until first needed).</summary>
    public static PendingCalls? Pending;

    /// <summary>The backend client once logged in; null before (every call then quietly does nothing).</summary>
    public static BackendClient? Backend => PlatformServices.Backend is { IsLoggedIn: true } b ? b : null;

    /// <summary>Runs a server function and hands its common reply over; unreadable replies count as failures.</summary>
    public static void Call(string function, object? argument, Action<ResponseData>? onReply, Action<BackendError>? onError,
        bool recordEvent = false, Action<string>? onRawReply = null)
    {
        if (Backend is not { } backend) return;
        backend.ExecuteFunction(function, argument,
            onSuccess: result =>
            {
                IsOffline = false;
                if (onRawReply is not null)
                {
                    onRawReply(result.ResultJson);
                    return;
                }
                if (!result.TryGetReply(out var reply))
                {
                    onError?.Invoke(new BackendError(0, BackendErrorCodes.InvalidReply, "The reply of " + function + " had no type."));
                    return;
                }
                onReply?.Invoke(ToResponse(reply));
            },
            onError: error =>
            {
                if (!backend.IsReachable) IsOffline = true;
                onError?.Invoke(error);
            }, recordEvent: recordEvent);
    }

    /// <summary>
    /// A credit or report that must reach the server: kept on disk first, then sent (now, or once the
    /// server is back, also after a restart), once, its id making a repeat harmless.
    /// </summary>
    public static void CallQueued(string function, object? argument, Action<ResponseData>? onReply = null)
    {
        (Pending ??= PendingCalls.InDataFolder()).Enqueue(function, argument, result =>
        {
            if (onReply is not null && result.TryGetReply(out var reply)) onReply(ToResponse(reply));
        });
        SendPending();
    }

    /// <summary>Sends the waiting calls when logged in.</summary>
    public static void SendPending()
    {
        if (Backend is not { } backend || (Pending ??= PendingCalls.InDataFolder()).Calls.Count == 0) return;
        Pending.Send(backend, (_, _) => IsOffline = false);
    }

    public static void LogScriptFailure(BackendError error) => Debug.LogWarning("Failed to execute cloud script. Error: " + error.Report);

    public static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static ResponseData ToResponse(FunctionReply reply) => new() { type = reply.Type, success = reply.Success, data = reply.DataText };
}

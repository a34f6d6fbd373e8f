using Halvex.Game.Records;

namespace Halvex.Game.Economy;

/// <summary>
/// The client's copy of the satoshi balance and of today's withdrawn amount: changed only after the
/// server confirmed a credit or debit, overwritten by every re-read, and today's amount zeroed when
/// the server reports a new day. It works on the fields of its <see cref="PlayfabGameController"/>.
/// </summary>
internal sealed class SatsBalance
{
    private readonly PlayfabGameController _game;
    private readonly SatsWithdraw _withdraw;

    public SatsBalance(PlayfabGameController game, SatsWithdraw withdraw)
    {
        _game = game;
        _withdraw = withdraw;
    }

    public void AddVisitReward(string url, Action<bool>? done) =>
        BackendCalls.CallQueued("addPoint", new { cause = "visit", url }, reply =>
        {
            if (reply.success && BackendCalls.TryInt(reply.data, out var paid)) _game.Totalsats += paid;
            else Debug.Log("Visit reward refused: " + reply.data);
            done?.Invoke(reply.success || reply.data.Contains("paid already", StringComparison.Ordinal));
            GetPoint();
        });

    public void SubtractPoint(int amount) =>
        BackendCalls.Call("subtractPoint", new { amount }, _ =>
        {
            _game.Totalsats -= amount;
            GetPoint();
        }, null);

    public void GetPoint() => BackendCalls.Call("getPoints", null, OnReRead, BackendCalls.LogScriptFailure, recordEvent: true);

    public void GetsatRedeemed() => BackendCalls.Call("getsatRedeemed", null, OnReRead, BackendCalls.LogScriptFailure, recordEvent: true);

    /// <summary>The same re-read of today's withdrawn amount, without a player event (the login's periodic check).</summary>
    public void ReReadRedeemedQuietly() => BackendCalls.Call("getsatRedeemed", null, OnReRead, BackendCalls.LogScriptFailure);

    /// <summary>A re-read's reply: the balance or today's withdrawn amount, whatever its success flag says.</summary>
    public void OnReRead(ResponseData reply)
    {
        Debug.Log("Successfully executed cloud script.");
        // The success flag is not consulted: the server's figure is the truth either way.
        if (reply.type == "getPoints" && BackendCalls.TryInt(reply.data, out var points)) _game.Totalsats = points;
        else if (reply.type == "getsatRedeemed" && BackendCalls.TryInt(reply.data, out var redeemed)) _withdraw.ApplyRedeemed(redeemed);
        Debug.Log("type " + reply.type + " Success: " + reply.success + " Data: " + reply.data);
    }

    public void CheckHasDayPassed() =>
        BackendCalls.Call("hasDayPassed", null, reply =>
        {
            if (reply.type != "hasDayPassed") return;
            if (reply.success)
            {
                Debug.Log("A day has passed!");
                _withdraw.ApplyRedeemed(0);
            }
            else Debug.Log("A day has not passed yet. " + reply.data);
        }, error => Debug.LogError("Cloud Script execution failed: " + error.Report));
}

using System.Collections;
using Halvex.Platform;
using Halvex.Platform.Ads;
using Halvex.Platform.Backend;

namespace Halvex.Game.Economy;

/// <summary>
/// The economy's login with the game backend by the device's identifier (creating the account on
/// first use). While the backend cannot be reached the login is retried with a growing pause and the
/// offline mark is set; once logged in, a lost server is looked for every few seconds, waiting credits
/// and reports go out when it is back, and today's withdrawn amount is re-read now and then so a new
/// UTC day shows without a restart.
/// </summary>
internal sealed class BackendLogin
{
    private readonly PlayfabGameController _game;
    private readonly SatsBalance _balance;
    private Coroutine? _keepUp;

    public BackendLogin(PlayfabGameController game, SatsBalance balance)
    {
        _game = game;
        _balance = balance;
    }

    /// <summary>True once the login succeeded in this run.</summary>
    public bool LoggedIn { get; private set; }

    /// <summary>The last login reply (the referral code comes from it).</summary>
    public LoginResult? LoginReply { get; private set; }

    public IEnumerator LoginUntilDone()
    {
        var pause = _game.LoginRetrySeconds;
        var waited = 0f;
        while (!LoggedIn)
        {
            if (PlatformServices.Backend is not { } backend)
            {
                // The embedded backend starts in the background; without one at all the player plays offline.
                yield return null;
                waited += Time.UnscaledDeltaTime;
                if (waited >= _game.BackendWaitSeconds) GoOffline();
                continue;
            }
            var finished = false;
            backend.LoginWithCustomId(SystemInfo.DeviceUniqueIdentifier, createAccount: true,
                onSuccess: login =>
                {
                    finished = true;
                    OnLoginSuccess(login);
                },
                onError: error =>
                {
                    finished = true;
                    Debug.LogWarning("Login failed: " + error.Report);
                });
            while (!finished) yield return null;
            if (LoggedIn) yield break;
            GoOffline();
            yield return new WaitForSecondsRealtime(pause);
            pause = Math.Min(pause * 2f, _game.LoginRetryMaxSeconds);
        }
    }

    private void GoOffline()
    {
        if (BackendCalls.IsOffline) return;
        BackendCalls.IsOffline = true;
        // What the player earns offline stays local; the menu must stay usable meanwhile.
        _game.loding_canva?.SetActive(false);
    }

    private void OnLoginSuccess(LoginResult login)
    {
        Debug.Log("Successfully logged in with the backend");
        LoggedIn = true;
        BackendCalls.IsOffline = false;
        LoginReply = login;
        _game.Totalsats = login.Currency(VirtualCurrencies.Points);
        _game.satsRedeemed = login.Currency(VirtualCurrencies.SatsRedeemed);
        ConfirmAdvertsTo(login.PlayerId);
        _game.GetAccountInfo();
        _game.loding_canva?.SetActive(false);
        _game.GetComponent<ReferralCodeDemo>()?.OnLoginCallback(login);
        _game.CheckHasDayPassed();
        _game.loginLumoraServer();
        _keepUp ??= _game.StartCoroutine(KeepUp());
    }

    /// <summary>
    /// Once logged in: while the server cannot be reached, a cheap call looks for it every
    /// <see cref="PlayfabGameController.KeepUpSeconds"/>; waiting credits and reports go out once it
    /// answers; and every <see cref="PlayfabGameController.DayCheckSeconds"/>, and as soon as the
    /// device's UTC date changes, today's withdrawn amount is re-read (the day is the server's UTC day).
    /// </summary>
    private IEnumerator KeepUp()
    {
        var sinceDayCheck = 0f;
        var day = WorldTime.Clock.Now().Date;
        while (true)
        {
            yield return new WaitForSecondsRealtime(_game.KeepUpSeconds);
            sinceDayCheck += _game.KeepUpSeconds;
            if (PlatformServices.Backend is not { IsLoggedIn: true } backend) continue;
            // Past 00:00 UTC on this device's clock the new day is looked for at once, not at the next regular check.
            var today = WorldTime.Clock.Now().Date;
            if (!backend.IsReachable || sinceDayCheck >= _game.DayCheckSeconds || today != day)
            {
                sinceDayCheck = 0f;
                day = today;
                // The same re-read as the panel's, without a player event each time.
                _balance.ReReadRedeemedQuietly();
            }
            else BackendCalls.SendPending();
        }
    }

    /// <summary>The advert network credits this player's rewarded adverts and confirms them to this backend.</summary>
    private static void ConfirmAdvertsTo(string playerId)
    {
        var ads = AdNetwork.Shared;
        ads.UserId = playerId;
        if (PlatformServices.BackendAddress is { } backend)
            ads.RewardCallbacks ??= new AdRewardCallbacks(new Uri(backend, "ads/rewards"), ads.Settings.RewardCallbackKey);
    }
}

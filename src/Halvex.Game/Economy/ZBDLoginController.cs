using System.Security.Cryptography;
using System.Text;
using Halvex.Game.Records;
using Halvex.Platform.Browser;

namespace Halvex.Game.Economy;

/// <summary>
/// The payment-service sign-in: the OAuth 2.0 authorization code flow with PKCE (RFC 7636, S256) as a
/// desktop app runs it (RFC 8252). <see cref="StartLogin"/> opens the service's authorisation page in
/// the browser with a redirect to a loopback listener that only exists while a sign-in is pending; the
/// redirect comes back as the app's deep-link event, and the backend exchanges the code ("getUserData")
/// for the player's gamer tag and e-mail at the service.
/// </summary>
public sealed class ZBDLoginController : Behaviour
{
    public const string VerifierKey = "verifier";
    public const string StateKey = "state";

    public static ZBDLoginController? instance;

    public const string SignedOutText = "not signed in";

    /// <summary>Shown while the browser has the sign-in page, so a tap that only opened the browser still reads as something.</summary>
    public const string PendingText = "sign in in your browser";

    public string baseUrl = "";
    public string clientId = "";
    public string redirectUrl = "";
    public string zbdTag = "";
    public string zbdEmail = "";
    public Label? emailText;
    public Label? GamerTagText;
    public bool LoggedIn;
    public bool WannaUseFirebase = true;

    /// <summary>Listen on a loopback port for the redirect (the desktop's way); off, the redirect address is a registered deep link.</summary>
    public bool UseLoopbackListener = true;

    private LoopbackRedirectListener? _listener;
    private string _pendingRedirect = "";

    /// <summary>The redirect address of the sign-in in progress (with the listener's port); empty when none.</summary>
    public string PendingRedirect => _pendingRedirect;

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false, IsDestroyRequested: false } live && live != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        if (Transform.Parent is null) DontDestroyOnLoad(GameObject);
        if (string.IsNullOrEmpty(clientId)) clientId = EconomySettings.PaymentServiceClientId;
        if (string.IsNullOrEmpty(redirectUrl)) redirectUrl = EconomySettings.PaymentServiceRedirectUrl;
        Application.DeepLinkActivated += onDeepLinkActivated;
        if (!string.IsNullOrEmpty(Application.AbsoluteURL)) onDeepLinkActivated(Application.AbsoluteURL);
    }

    protected override void OnDestroy()
    {
        Application.DeepLinkActivated -= onDeepLinkActivated;
        StopListening();
        if (instance == this) instance = null;
    }

    public void LoginViaBrowser() => StartLogin();

    /// <summary>
    /// The payment service's base: the one set on the object, else the setting, read at each sign-in
    /// (the embedded backend, whose stand-in it may be, can come up after this object was made).
    /// </summary>
    private string PaymentServiceBase => string.IsNullOrEmpty(baseUrl) ? EconomySettings.PaymentServiceBase : baseUrl;

    /// <summary>Begins a sign-in; a new one replaces the values of one still pending.</summary>
    public void StartLogin()
    {
        var (verifier, challenge) = GeneratePKCE();
        var state = Guid.NewGuid().ToString();
        PlayerPrefs.SetString(VerifierKey, verifier);
        PlayerPrefs.SetString(StateKey, state);
        PlayerPrefs.Save();
        _pendingRedirect = redirectUrl;
        if (UseLoopbackListener)
        {
            _listener ??= LoopbackRedirectListener.Start(LoopbackRedirectListener.PathOf(redirectUrl));
            _pendingRedirect = _listener.RedirectUri.AbsoluteUri;
        }
        var address = PaymentServiceBase + "v0/oauth2/authorize?redirect_uri=" + Uri.EscapeDataString(_pendingRedirect) +
                      "&scope=user&client_id=" + clientId + "&response_type=code&code_challenge=" + challenge +
                      "&code_challenge_method=S256&state=" + state;
        if (!LoggedIn && GamerTagText is not null) GamerTagText.Text = PendingText;
        Application.OpenURL(address);
    }

    public void onDeepLinkActivated(string url) => ContinueLogin(url);

    /// <summary>Finishes a sign-in from the redirect: checks the state and lets the backend exchange the code.</summary>
    public void ContinueLogin(string url)
    {
        var expected = _pendingRedirect.Length > 0 ? _pendingRedirect : redirectUrl;
        if (string.IsNullOrEmpty(url) || expected.Length == 0 || !url.Contains(expected, StringComparison.Ordinal)) return;
        var code = getParam(url, "code");
        var returnedState = getParam(url, "state");
        var storedState = PlayerPrefs.GetString(StateKey);
        if (storedState.Length == 0 || returnedState != storedState)
        {
            Debug.LogWarning("Sign-in redirect with a wrong state ignored");
            return;
        }
        // The sign-in this redirect belongs to is over, whatever it says.
        StopListening();
        PlayerPrefs.DeleteKey(StateKey);
        if (string.IsNullOrEmpty(code))
        {
            Debug.Log("Sign-in ended without a code: " + (getParam(url, "error") ?? "no reason given"));
            if (!LoggedIn && GamerTagText is not null) GamerTagText.Text = SignedOutText;
            return;
        }
        var verifier = PlayerPrefs.GetString(VerifierKey);
        PlayfabGameController.Call("getUserData",
            new { client_id = clientId, code_verifier = verifier, grant_type = "authorization_code", redirect_uri = expected, code },
            onReply: null, onError: error => Debug.LogError("Failed to execute cloud script. Error: " + error.Report),
            onRawReply: OnUserData);
    }

    private void OnUserData(string resultJson)
    {
        if (!JsonUtility.TryFromJson<RootObject>(resultJson, out var reply) || !reply.success)
        {
            Debug.LogError("Failed to execute cloud script. Error: " + resultJson);
            return;
        }
        LoggedIn = true;
        zbdTag = reply.data.gamertag;
        zbdEmail = reply.data.email;
        if (emailText is not null) emailText.Text = zbdEmail;
        if (GamerTagText is not null) GamerTagText.Text = zbdTag;
        if (WannaUseFirebase) FireBaseDatabaseController.instance?.PostToDatabase();
    }

    private void StopListening()
    {
        _listener?.Dispose();
        _listener = null;
    }

    /// <summary>A code verifier of 43 base64url characters from 32 secure random bytes, and its S256 challenge.</summary>
    public static (string verifier, string challenge) GeneratePKCE()
    {
        var verifier = URLEncode(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        return (verifier, ChallengeFor(verifier));
    }

    /// <summary>The S256 challenge of a verifier: base64url of its SHA-256.</summary>
    public static string ChallengeFor(string verifier) => URLEncode(Convert.ToBase64String(Sha256(verifier)));

    public static byte[] Sha256(string s) => SHA256.HashData(Encoding.UTF8.GetBytes(s));

    /// <summary>The base64url form of a Base64 text: "+" → "-", "/" → "_", no "=".</summary>
    public static string URLEncode(string s) => s.Replace('+', '-').Replace('/', '_').Replace("=", "", StringComparison.Ordinal);

    /// <summary>The value after <paramref name="param"/>= (any case) up to the next "&amp;"; null when absent.</summary>
    public static string? getParam(string url, string param)
    {
        var key = param + "=";
        var at = url.IndexOf(key, StringComparison.OrdinalIgnoreCase);
        if (at < 0) return null;
        var start = at + key.Length;
        var end = url.IndexOf('&', start);
        return end < 0 ? url[start..] : url[start..end];
    }
}

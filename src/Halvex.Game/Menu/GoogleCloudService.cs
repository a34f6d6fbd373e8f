using System.Collections;
using Halvex.Platform.GameServices;

namespace Halvex.Game.Menu;

/// <summary>
/// Connects the menu to the player's game-services account (sign-in, sign-out, display name) and
/// loads the progress store once the menu has begun its start-up. Owns <see cref="Syncrone"/>, which
/// tells the level end whether the progress store is in step with the cloud.
/// </summary>
public sealed class GoogleCloudService : Behaviour
{
    /// <summary>The progress store is in step with the cloud; false at start.</summary>
    public static bool Syncrone;

    /// <summary>Sign-in button, shown while signed out.</summary>
    public GameObject? GooglePlayOfflineButton;
    /// <summary>Sign-out button, shown while signed in.</summary>
    public GameObject? GooglePlaySignOutButton;
    /// <summary>The signed-in player's display name; may be absent.</summary>
    public Label? UsernameText;

    /// <summary>The live instance.</summary>
    public static GoogleCloudService? instance;

    /// <summary>Optional debug line.</summary>
    public Label? DebugText;

    // Nothing changes it; kept for the scene's loading indicator to read later.
    private readonly bool loaded = false;

    /// <summary>Shown while a sign-in is on its way.</summary>
    public GameObject? LoadingGoogleButton;

    private const float LoginDelaySeconds = 0.2f;

    private GameServicesAccount? _account;
    // What the scene shows while nobody is signed in; it comes back after a sign-out.
    private string _signedOutName = "";

    internal bool Loaded => loaded;

    private static GameServicesAccount Account => GameServicesAccount.Shared;

    protected override void Start()
    {
        var account = Account;
        if (UsernameText) _signedOutName = UsernameText!.Text;
        if (account.IsSignedIn && UsernameText) UsernameText!.Text = account.Alias;

        if (!instance)
        {
            instance = this;
            DontDestroyOnLoad(GameObject);
        }
        else
        {
            // The new menu's buttons and labels are the ones on screen, so the newer copy wins.
            Destroy(instance);
            instance = this;
        }

        _account = account;
        account.SignedInChanged += OnSignedInChanged;
        ShowSignInState(account.IsSignedIn);
        LoadingGoogleButton?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_account is not null) _account.SignedInChanged -= OnSignedInChanged;
        _account = null;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Called by the menu 0.1 s after it starts: loads the progress store 0.2 s later, then the menu's data.</summary>
    public void Startup() => StartCoroutine(DelayGoogleLogin());

    private IEnumerator DelayGoogleLogin()
    {
        yield return new WaitForSeconds(LoginDelaySeconds);
        // A menu without its own store object still gets one (created and loaded at once).
        if (Save.Instance is { IsDestroyed: false } save) save.Load();
        else Save.Ensure();
        var controller = GameObject.FindWithTag("GameController");
        controller?.GetComponent<MenuManager>()?.LoadUserData();
    }

    /// <summary>Sign-in button (true) and sign-out button (false). A sign-in while signed in does nothing.</summary>
    public void ClickLoginButton(bool login)
    {
        var account = Account;
        if (!login)
        {
            account.SignOut();
            return;
        }
        if (account.IsSignedIn) return;
        LoadingGoogleButton?.SetActive(true);
        account.SignIn(_ => LoadingGoogleButton?.SetActive(false));
    }

    // The store works either way; this only keeps the buttons and the name in step with the account.
    private void OnSignedInChanged(bool signedIn)
    {
        if (!this) return;
        ShowSignInState(signedIn);
        if (UsernameText) UsernameText!.Text = signedIn ? Account.Alias : _signedOutName;
        if (DebugText) DebugText!.Text = signedIn ? "Signed in as " + Account.Alias : "Signed out";
    }

    private void ShowSignInState(bool signedIn)
    {
        GooglePlayOfflineButton?.SetActive(!signedIn);
        GooglePlaySignOutButton?.SetActive(signedIn);
    }
}

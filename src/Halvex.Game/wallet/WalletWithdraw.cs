using Halvex.Platform;

namespace Halvex.Game;

/// <summary>
/// The client side of the Drava balance as the level flow uses it: the credit that level completion
/// and level failure ask for. It calls the backend when a player is logged in there and does nothing
/// otherwise.
/// </summary>
public sealed class WalletWithdraw : Behaviour
{
    /// <summary>The live instance; set only by the instance itself.</summary>
    public static WalletWithdraw? Instance { get; private set; }

    /// <summary>Shows the Drava balance (set in the scene; may be empty).</summary>
    public Label? dravaText;

    /// <summary>Last Drava balance read from the backend.</summary>
    public float dravaAmount;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false, IsDestroyRequested: false } other && other != this)
        {
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Adds <paramref name="score"/> Drava (negative charges) for the reason <paramref name="type"/> by the
    /// server function "addDrava". A failed call is logged; without a logged-in backend nothing happens.
    /// </summary>
    public void AddDrava(int score, string type, bool isTrounament)
    {
        if (PlatformServices.Backend is not { IsLoggedIn: true } backend) return;
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        backend.ExecuteFunction("addDrava",
            new { score, type, timestamp, isTournamentFee = isTrounament },
            onSuccess: null,
            onError: error => Debug.LogError("Error calling cloud script: " + error.Message));
    }

    /// <summary>Makes sure a live instance exists, kept across scene loads (a level opened straight from the command line has no menu before it).</summary>
    public static WalletWithdraw Ensure()
    {
        if (Instance is { IsDestroyed: false } live) return live;
        var go = new GameObject("WalletWithdraw");
        DontDestroyOnLoad(go);
        return go.AddComponent<WalletWithdraw>();
    }
}

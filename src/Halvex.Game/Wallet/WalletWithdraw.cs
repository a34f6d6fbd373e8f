using System.Globalization;
using Halvex.Game.Economy;
using Halvex.Game.Hud;
using Halvex.Game.Records;

namespace Halvex.Game.Wallet;

/// <summary>
/// The client side of the Drava balance on the backend: read it ("getDrava"), add to it or take from it
/// ("addDrava"), and ask for an on-chain withdrawal ("withdrawDrava"). Without a logged-in backend the
/// calls do nothing.
/// </summary>
public sealed class WalletWithdraw : Behaviour
{
    public const string DravaKey = "drava";

    /// <summary>The live instance; set only by the instance itself.</summary>
    public static WalletWithdraw? Instance { get; private set; }

    /// <summary>Shows the Drava balance (set in the scene; may be empty).</summary>
    public Label? dravaText;

    /// <summary>Last Drava balance read from the backend.</summary>
    public float dravaAmount;

    // Balance reads are numbered as they are asked: replies can arrive out of order, and an older read's
    // balance must not be shown over a newer one's.
    private long _dravaReadsAsked;
    private long _dravaReadShown;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false, IsDestroyRequested: false } other && other != this)
        {
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        if (PlayfabGameController.Backend is not null) GetDrava();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void GetDrava()
    {
        var read = NextDravaRead();
        PlayfabGameController.Call("getDrava", null, null, null, onRawReply: json =>
        {
            if (!JsonUtility.TryFromJson<ResponseGetDrava>(json, out var reply) || !TakeDravaRead(read, reply.data)) return;
            if (dravaText is not null) dravaText.Text = reply.data.ToString(CultureInfo.InvariantCulture) + " DRAVA";
            PlayerPrefs.SetFloat(DravaKey, reply.data);
            PlayfabGameController.Instance?.GetPoint();
        });
    }

    /// <summary>Numbers a balance read as it is asked.</summary>
    internal long NextDravaRead() => ++_dravaReadsAsked;

    /// <summary>Takes the balance of read <paramref name="read"/>, unless a newer read's balance is already in.</summary>
    internal bool TakeDravaRead(long read, float balance)
    {
        if (read <= _dravaReadShown) return false;
        _dravaReadShown = read;
        dravaAmount = balance;
        return true;
    }

    /// <summary>Adds <paramref name="score"/> Drava (negative charges) for the reason <paramref name="type"/>; success re-reads the balance.</summary>
    public void AddDrava(int score, string type, bool isTrounament)
    {
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        PlayfabGameController.Call("addDrava", new { score, type, timestamp, isTournamentFee = isTrounament },
            _ => GetDrava(),
            error => Debug.LogError("Error calling cloud script: " + error.Message));
    }

    /// <summary>Asks for an on-chain withdrawal of the amount's absolute value; the e-mail is not sent.</summary>
    public void WithdrawDrava(string email, string address, float amountInDrava)
    {
        _ = email;
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        PlayfabGameController.Call("withdrawDrava",
            new { address, amountInDrava = Math.Abs(amountInDrava), symbol = "DRAVA", market = "ethereum", timestamp },
            onReply: null,
            onError: error =>
            {
                Toast.Instance?.ShowPopup("Withdraw Failed", Toast.MessageBox);
                Debug.LogError("Error calling cloud script: " + error.Message);
            },
            onRawReply: json =>
            {
                if (!JsonUtility.TryFromJson<ResponseDataWithdraw>(json, out var reply)) return;
                if (!reply.success)
                {
                    Toast.Instance?.ShowPopup(reply.data, Toast.MessageBox);
                    return;
                }
                GetDrava();
                Toast.Instance?.ShowPopup("Withdraw Success", Toast.MessageBox);
                Debug.Log("addDrava: " + reply.data);
            });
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

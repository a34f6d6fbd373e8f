/*
 * Runs the payout panel with two kinds of post to one endpoint, told apart by the form's command
 * field. SetupPayoutPanel comes first: it loads the paid-out total that Balance subtracts, resets
 * the fields and ends in LoadPayouts, whose reply locks or frees the controls. ClickWithdraw leads
 * through payoutAddressl to the other post; only its confirmation raises the paid-out total in the
 * cloud store and saves the user name LoadPayouts later asks with. Both replies pass through
 * Answer before they are read.
 */
using System.Globalization;
using Halvex.Game.Economy;
using Halvex.Game.Menu;
using Halvex.Platform.CloudSave;
using Halvex.Platform.GameServices;

namespace Halvex.Game.Wallet;

/// <summary>
/// The payout panel: the loot of all levels (less what was paid out) shown in BTC, 100 loot points to a
/// satoshi, and a request for it to a wallet address sent to the payout endpoint. A request needs more
/// than 99999 points, as amount and as balance. On opening it asks the endpoint whether a request is
/// already pending and then shows that request, locked.
/// </summary>
public sealed class payout : Behaviour
{
    /// <summary>
    /// An exclusive bound: 99999 is refused and 100000 is the first amount that passes.
    /// </summary>
    public const int Minimum = 99999;
    public const string PaidOutKey = "paidout";
    public const string UserNameKey = "username";
    public const string NoRequestAnswer = "keinantragvorhanden";
    public const string CreatedAnswer = "createsuccess";

    public InputField? AmountInput;
    public InputField? BtcAddressInput;
    public Button? WithdrawButton;
    public Image? WithdrawFillImage;
    public Label? YourBalanceText;
    /// <summary>
    /// The amount of the request being sent, kept for the reply, which adds it to the cloud total.
    /// </summary>
    public int localPayoutAmount;
    public string username = "";
    /// <summary>
    /// Refreshed only by SetupPayoutPanel, so Balance reflects a newly confirmed request from the
    /// next setup on.
    /// </summary>
    public int paidout;

    private static CloudKeyValueStore Cloud => CloudKeyValueStore.Shared;

    /// <summary>Loot of all levels less what was paid out.</summary>
    public int Balance => MenuManager.CurrentTotalLoot - paidout;

    public void SetupPayoutPanel()
    {
        // A missing or zero cloud value leaves the field as it is.
        if (Cloud.GetInt(PaidOutKey) > 0) paidout = Cloud.GetInt(PaidOutKey);
        if (AmountInput is not null) AmountInput.Text = "";
        if (BtcAddressInput is not null) BtcAddressInput.Text = "";
        var b = Balance;
        // BalanceLine turns 123456 loot into 1234.56, rounds to 1235 satoshis and pads to
        // "001235", giving 0.00001235 BTC. Without the padding the digits would land in the wrong
        // decimal places.
        if (YourBalanceText is not null) YourBalanceText.Text = BalanceLine(b);
        var enough = b > Minimum;
        if (WithdrawButton is not null) WithdrawButton.Interactable = enough;
        // The bar shows progress towards 100000 loot: 50000 fills half of it.
        if (WithdrawFillImage is not null) WithdrawFillImage.FillAmount = enough ? 1f : b / 100000f;
        // Last, because its reply may put a pending request into the fields cleared above.
        LoadPayouts();
    }

    /// <summary>"Your balance in BTC:   0.00" and the satoshis as at least six digits.</summary>
    public static string BalanceLine(int balance) =>
        "Your balance in BTC:   0.00" + MathF.Round(balance / 100f, MidpointRounding.AwayFromZero).ToString("000000", CultureInfo.InvariantCulture);

    public void ClickMaxAmount()
    {
        if (AmountInput is not null) AmountInput.Text = Balance.ToString(CultureInfo.InvariantCulture);
    }

    public void ClickWithdraw()
    {
        if (Balance > Minimum) payoutAddressl();
    }

    public void payoutAddressl()
    {
        var address = BtcAddressInput?.Text ?? "";
        // The endpoint's answers use '^' to separate fields, so an address containing it would
        // shift the ones after it.
        if (address.Contains('^'))
        {
            Debug.Log(" ^   vorbidden");
            return;
        }
        // Empty, non-numeric or overflowing input counts as 0 and so fails the minimum check
        // below.
        if (!int.TryParse(AmountInput?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount)) amount = 0;
        if (amount <= Minimum || Balance <= Minimum)
        {
            Debug.Log("nicht genug Powshi");
            return;
        }
        // Locked before the post, so a second tap on the button cannot send the request again
        // while the reply is outstanding.
        if (WithdrawButton is not null) WithdrawButton.Interactable = false;
        if (BtcAddressInput is not null) BtcAddressInput.Interactable = false;
        var account = GameServicesAccount.Shared;
        if (!account.IsSignedIn || string.IsNullOrEmpty(account.Alias))
        {
            username = "NoNameNoId";
            return;
        }
        var player = Save.Ensure().GetPlayerData();
        var ads = player.watchedBoosterAds + player.watchedDoubleLootAds + player.watchedLevelAds + player.watchedRespawnAds;
        var form = new WebForm()
            .AddField("command", "createAddress")
            .AddField("walletaddress", address)
            .AddField("username", account.Alias)
            .AddField("payoutamount", amount)
            .AddField("watchedads", ads);
        // Both fields are set before the post because the reply handler reads them.
        localPayoutAmount = amount;
        username = account.Alias;
        Web.Post(EconomySettings.Payout, form, EconomySettings.BackendTicket, reply =>
        {
            if (!Answer(reply, out var text)) return;
            // Only this exact answer books the payout; any other text leaves the cloud total as it
            // was.
            if (text != CreatedAnswer) return;
            // Adds to the stored total: 150000 already paid out plus a request of 100000 gives
            // 250000.
            Cloud.SetInt(PaidOutKey, Cloud.GetInt(PaidOutKey) + localPayoutAmount);
            Cloud.SetString(UserNameKey, username);
            Cloud.Synchronize();
            Debug.Log("Antrag erstellt.");
        });
    }

    public void LoadPayouts()
    {
        // The name is saved with a confirmed request; without one there is nothing to ask about.
        if (!Cloud.HasKey(UserNameKey) || Cloud.GetString(UserNameKey).Length == 0) return;
        username = Cloud.GetString(UserNameKey);
        var form = new WebForm().AddField("command", "loadmydata").AddField("username", username);
        Web.Post(EconomySettings.Payout, form, EconomySettings.BackendTicket, reply =>
        {
            if (!Answer(reply, out var text)) return;
            if (text == NoRequestAnswer)
            {
                SetControls(true);
                return;
            }
            if (!text.Contains('^')) return;
            // An answer of "address^name^120000" fills in the address and 120000 and locks the
            // controls.
            var fields = text.Split('^');
            // A pending request needs address, name and a whole amount; anything else is only logged.
            if (fields.Length < 3 || !int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var pending))
            {
                Debug.LogError("Unreadable pending request: " + text);
                return;
            }
            if (BtcAddressInput is not null) BtcAddressInput.Text = fields[0];
            Cloud.SetString(UserNameKey, fields[1]);
            if (AmountInput is not null) AmountInput.Text = pending.ToString(CultureInfo.InvariantCulture);
            SetControls(false);
        });
    }

    /// <summary>
    /// False for a network error or an empty body, with text left empty; both callers then return
    /// and leave controls and cloud values untouched.
    /// </summary>
    private static bool Answer(WebReply reply, out string text)
    {
        text = "";
        if (reply.IsNetworkError)
        {
            Debug.Log("WWW Error: [" + reply.Error + "]");
            return false;
        }
        if (string.IsNullOrEmpty(reply.Text)) return false;
        text = reply.Text;
        Debug.Log("SQL: [" + text + "]");
        return true;
    }

    private void SetControls(bool usable)
    {
        if (BtcAddressInput is not null) BtcAddressInput.Interactable = usable;
        if (AmountInput is not null) AmountInput.Interactable = usable;
        if (WithdrawButton is not null) WithdrawButton.Interactable = usable;
    }
}

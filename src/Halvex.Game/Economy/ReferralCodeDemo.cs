/*
 * Ties the referral panel to the login and the player's inventory, where a badge item marks a
 * player who has already been referred. The panel starts locked; the login reply fills in the
 * player's own code and requests the inventory, and only that reply unlocks the redeem button and
 * picks one of the two views. Redeeming runs a server function whose granted items join the local
 * inventory, which is then searched again for the badge. The inventory reply has to come after
 * Start, because Lock would hide both views again.
 */
using Halvex.Platform.Backend;

namespace Halvex.Game.Economy;

/// <summary>
/// The referral code panel: shows the player's own code (their backend account identifier), lets a new
/// player redeem the code of whoever invited them, and switches to the referred view once the badge
/// the server grants is in the inventory.
/// </summary>
public sealed class ReferralCodeDemo : Behaviour
{
    public const string ReferralKey = "referral";

    public Button? redeem;
    public GameObject? redeemedReferralPanel;
    public InputField? inputReferralCode;
    public Label? myReferralCode;
    public Label? referredBy;
    public Transform? redeemGroup;
    public Transform? referredGroup;
    public string referralCode = "";
    public string badgeName = "referralBadge";
    public List<InventoryItem> inventory = new();
    public bool wasReferralBageFound;
    public GameObject? RedeemPanel;
    public Label? errorMsg;

    private Coroutine? _errorRoutine;

    protected override void Start() => Lock();

    private void Lock()
    {
        redeemGroup?.GameObject.SetActive(false);
        referredGroup?.GameObject.SetActive(false);
        if (redeem is not null) redeem.Interactable = false;
    }

    public void OnLoginCallback(LoginResult login)
    {
        referralCode = login.PlayerId;
        if (myReferralCode is not null) myReferralCode.Text = referralCode;
        // Without a backend the player's code is already shown, but the panel stays locked.
        if (PlayfabGameController.Backend is not { } backend) return;
        backend.GetUserInventory(
            onSuccess: reply =>
            {
                // ToList gives the panel its own list, which a later redeem extends with the
                // granted items.
                inventory = reply.Items.ToList();
                Unlock();
            },
            onError: LogFailure);
    }

    private void Unlock()
    {
        SearchBadge();
        redeemGroup?.GameObject.SetActive(!wasReferralBageFound);
        referredGroup?.GameObject.SetActive(wasReferralBageFound);
        if (redeem is not null) redeem.Interactable = true;
    }

    /// <summary>
    /// Only ever sets the flag, never clears it; if several badges match, the last one's annotation
    /// is shown.
    /// </summary>
    private void SearchBadge()
    {
        foreach (var item in inventory)
        {
            if (item.ItemId != badgeName) continue;
            wasReferralBageFound = true;
            if (referredBy is not null) referredBy.Text = item.Annotation ?? "";
        }
    }

    public void OnRedeemClicked() => RedeemReferralCode();

    public void RedeemReferralCode()
    {
        if (PlayfabGameController.Backend is not { } backend) return;
        backend.ExecuteFunction("RedeemReferral", new { referralCode = inputReferralCode?.Text ?? "" },
            onSuccess: OnRedeemReply, onError: LogFailure, recordEvent: true);
    }

    /// <summary>
    /// A refusal by the function arrives here as ErrorDetails and is shown to the player, while
    /// LogFailure only writes to the log. An empty item list leaves the view as it was.
    /// </summary>
    private void OnRedeemReply(FunctionResult result)
    {
        if (result.ErrorDetails is { } details)
        {
            ShowError(details);
            return;
        }
        if (!result.TryGetGrantedItems(out var items))
        {
            Debug.LogError("RedeemReferral answered neither an error nor a list of items: " + result.ResultJson);
            return;
        }
        if (items.Count == 0)
        {
            Debug.Log("No items granted.");
            return;
        }
        inventory.AddRange(items);
        SearchBadge();
        redeemGroup?.GameObject.SetActive(false);
        referredGroup?.GameObject.SetActive(true);
        // Nothing here changes the local balance, so it is read again from the server.
        PlayfabGameController.Instance?.GetPoint();
        RedeemPanel?.SetActive(false);
        redeemedReferralPanel?.SetActive(true);
        PlayerPrefs.SetInt(ReferralKey, 1);
    }

    private void ShowError(string text)
    {
        if (errorMsg is null) return;
        // Stops the earlier timer so it can't wipe a newer message: with errors at 0 s and 2 s,
        // the second stays until 5 s instead of vanishing at 3 s.
        if (_errorRoutine is not null) StopCoroutine(_errorRoutine);
        errorMsg.Text = text;
        _errorRoutine = Invoke(() =>
        {
            errorMsg.Text = "";
            _errorRoutine = null;
        }, 3f);
    }

    /// <summary>Copies an invitation with the player's code to the clipboard.</summary>
    public void CopyToClipBoard() =>
        Halvex.Platform.Share.Clipboard.SetText("Join me in Halvex! My referral code: " + referralCode + "\n" + EconomySettings.StorePage);

    private static void LogFailure(BackendError error) =>
        Debug.LogError("HTTP " + error.HttpStatus + " " + error.ErrorCode + ": " + error.Message + " " + error.Details);
}

using System.Globalization;
using Halvex.Game.Economy;
using Halvex.Platform.Wallet;

namespace Halvex.Game.Wallet;

/// <summary>
/// The withdraw through the companion wallet app, booked on the server before the wallet opens: once
/// the amount was checked it asks the server for a withdrawal request (amount and currency fixed then,
/// within the balance and the day's limit), hands that request's amount, currency and id to the wallet
/// app's launcher, and settles the request with the wallet's answer (<see cref="TransactionSuccessful"/>
/// or <see cref="TransactionFailed"/>, "&lt;request id&gt;:&lt;transaction id or message&gt;"). While a
/// request is open a second tap does nothing. Without the wallet app the install panel replaces the form.
/// </summary>
public sealed class mithdraw : Behaviour
{
    public const string NothingBookedText =
        "The wallet's own screen withdraws from the wallet itself: nothing was booked in the game and nothing left your balance.";
    public const string NeedsServerText = "The withdrawal needs the server: try again once it is back.";

    public GameObject? InstallPanel;
    public GameObject? WithdrawPanel;
    public GameObject? MessagePanel;
    public Label? MessageHeaderText;
    public Label? MessageBodyText;
    public InputField? withdrawalAmountInput;
    public Label? dropDownCurrencyText;

    private string packageName = "com.tallowpeak.dadedodurir.wallet";

    /// <summary>The request the open wallet answers, fixed when it was asked for.</summary>
    public sealed record OpenRequest(string RequestId, long Amount, string Currency);

    /// <summary>The request waiting for the wallet's answer; null when none is open.</summary>
    public OpenRequest? Open { get; private set; }

    private bool _asking;

    public void CheckWalletApp()
    {
        if (Open is not null || _asking)
        {
            Debug.Log("A wallet withdrawal is open already");
            return;
        }
        if (!IsAppInstalledAndroid(packageName))
        {
            InstallPanel?.SetActive(true);
            WithdrawPanel?.SetActive(false);
            return;
        }
        var ui = WithdrawPanelUI.instance;
        var text = ui?.inputField?.Text ?? withdrawalAmountInput?.Text ?? "";
        var symbol = ui?.dropdown is { } d && d.Options.Count > 0 ? d.Options[d.Value] : dropDownCurrencyText?.Text ?? "";
        if (!TryWholeAmount(text, out var amount))
        {
            ShowMessage("Transaction Failed", PlayfabGameController.InvalidAmountText);
            return;
        }
        if (PlayfabGameController.Backend is null)
        {
            ShowMessage("Transaction Failed", NeedsServerText);
            return;
        }
        _asking = true;
        PlayfabGameController.Call("requestWalletWithdrawal", new { amount, currency = symbol }, reply =>
        {
            _asking = false;
            if (!reply.success || ReadRequest(reply.data) is not { } request)
            {
                ShowMessage("Transaction Failed", reply.data);
                return;
            }
            Open = request;
            RefreshBalances(request.Currency);
            LaunchWalletApp(request.Amount.ToString(CultureInfo.InvariantCulture), request.Currency,
                WithdrawPanelProperties.instance?.clientId ?? EconomySettings.WalletClientId, request.RequestId);
        }, error =>
        {
            _asking = false;
            Debug.LogWarning("requestWalletWithdrawal failed: " + error.Report);
            ShowMessage("Transaction Failed", NeedsServerText);
        });
    }

    /// <summary>A whole amount of at least 1: the wallet books whole units, so "0.5" or "-3" never opens it.</summary>
    public static bool TryWholeAmount(string text, out long amount) =>
        long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out amount) && amount >= 1;

    public void LaunchWalletApp(string amount, string symbol, string apiKey, string? requestId = null)
    {
        WalletAppLauncher.ReceiverObject = GameObject.Name;
        WalletAppLauncher.CallStatic(WalletAppLauncher.LauncherClass, WalletAppLauncher.LauncherMethod, this, amount, symbol, apiKey, packageName, requestId);
    }

    public void TransactionSuccessful(string answer) => Settle(answer, succeeded: true);

    public void TransactionFailed(string answer) => Settle(answer, succeeded: false);

    /// <summary>The wallet's answer settles the request it names; an answer naming no open request books nothing.</summary>
    private void Settle(string answer, bool succeeded)
    {
        var header = succeeded ? "Transaction Successful" : "Transaction Failed";
        if (Open is not { } open || !answer.StartsWith(open.RequestId + ":", StringComparison.Ordinal))
        {
            Debug.Log("The wallet's answer names no open withdrawal; nothing booked: " + answer);
            ShowMessage(header, succeeded ? NothingBookedText : answer);
            return;
        }
        Open = null;
        var detail = answer[(open.RequestId.Length + 1)..];
        ShowMessage(header, succeeded ? header : detail);
        var argument = succeeded
            ? (object)new { requestId = open.RequestId, success = true, transactionId = detail }
            : new { requestId = open.RequestId, success = false, message = detail };
        PlayfabGameController.Call("settleWalletWithdrawal", argument, reply =>
        {
            if (!reply.success) Debug.LogWarning("settleWalletWithdrawal refused: " + reply.data);
            RefreshBalances(open.Currency);
        }, error => Debug.LogWarning("settleWalletWithdrawal failed: " + error.Report));
    }

    private static void RefreshBalances(string currency)
    {
        if (currency == "DRV") WalletWithdraw.Instance?.GetDrava();
        else
        {
            PlayfabGameController.Instance?.GetPoint();
            PlayfabGameController.Instance?.GetsatRedeemed();
        }
    }

    private static OpenRequest? ReadRequest(string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var d = doc.RootElement;
            return new OpenRequest(d.GetProperty("requestId").GetString()!, d.GetProperty("amount").GetInt64(), d.GetProperty("currency").GetString()!);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }

    public void OpenURL() => Application.OpenURL(EconomySettings.WalletStoreUrl);

    /// <summary>The message panel in place of the form: a header and a body.</summary>
    public void ShowMessage(string header, string body)
    {
        if (MessageHeaderText is not null) MessageHeaderText.Text = header;
        if (MessageBodyText is not null) MessageBodyText.Text = body;
        WithdrawPanel?.SetActive(false);
        MessagePanel?.SetActive(true);
    }

    /// <summary>Asks the package manager for the app; a missing app is logged and answers false.</summary>
    internal static bool IsAppInstalledAndroid(string packageName)
    {
        try
        {
            Debug.Log(PackageManager.GetPackageInfo(packageName, 0).ToString());
            return true;
        }
        catch (PackageNotFoundException e)
        {
            Debug.Log(e.Message);
            return false;
        }
    }
}

using System.Globalization;
using Halvex.Platform.Wallet;

namespace Halvex.Game;

/// <summary>
/// The withdraw through the companion wallet app: once the amount was checked, it hands amount,
/// currency and client identifier to the wallet app's launcher; the wallet app answers with
/// <see cref="TransactionSuccessful"/> or <see cref="TransactionFailed"/>, on which the withdrawal is booked.
/// Without the wallet app the install panel replaces the withdraw form.
/// </summary>
public sealed class mithdraw : Behaviour
{
    public GameObject? InstallPanel;
    public GameObject? WithdrawPanel;
    public GameObject? MessagePanel;
    public Label? MessageHeaderText;
    public Label? MessageBodyText;
    public InputField? withdrawalAmountInput;
    public Label? dropDownCurrencyText;

    private string packageName = "com.tallowpeak.dadedodurir.wallet";

    public void CheckWalletApp()
    {
        if (!IsAppInstalledAndroid(packageName))
        {
            InstallPanel?.SetActive(true);
            WithdrawPanel?.SetActive(false);
            return;
        }
        var ui = WithdrawPanelUI.instance;
        var amount = ui?.inputField?.Text ?? withdrawalAmountInput?.Text ?? "";
        var symbol = ui?.dropdown is { } d && d.Options.Count > 0 ? d.Options[d.Value] : dropDownCurrencyText?.Text ?? "";
        LaunchWalletApp(amount, symbol, WithdrawPanelProperties.instance?.clientId ?? EconomySettings.WalletClientId);
    }

    public void LaunchWalletApp(string amount, string symbol, string apiKey)
    {
        WalletAppLauncher.ReceiverObject = GameObject.Name;
        WalletAppLauncher.CallStatic(WalletAppLauncher.LauncherClass, WalletAppLauncher.LauncherMethod, this, amount, symbol, apiKey, packageName);
    }

    public void TransactionSuccessful(string transactionId)
    {
        ShowMessage("Transaction Successful", "Transaction Successful");
        var text = withdrawalAmountInput?.Text ?? "";
        // The wallet app books whole units; a fractional amount books nothing rather than a wrong amount.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount))
        {
            Debug.LogError("Withdrawn amount \"" + text + "\" is not a whole number; nothing booked");
            return;
        }
        if (dropDownCurrencyText?.Text == "DRV") WalletWithdraw.Instance?.AddDrava(-amount, transactionId, false);
        else PlayfabGameController.Instance?.SubtractPoint(amount);
    }

    public void TransactionFailed(string message) => ShowMessage("Transaction Failed", message);

    public void OpenURL() => Application.OpenURL(EconomySettings.WalletStoreUrl);

    private void ShowMessage(string header, string body)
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

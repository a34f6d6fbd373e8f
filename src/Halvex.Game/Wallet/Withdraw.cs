using System.Globalization;
using Halvex.Platform.Wallet;

namespace Halvex.Game.Wallet;

/// <summary>
/// The second way into the wallet app: an intent to its own withdraw screen, with the amount and
/// currency in the address. That screen withdraws from the wallet itself, so nothing is booked in the game.
/// </summary>
public sealed class Withdraw : Behaviour
{
    public const string WalletPackage = "com.tallowpeak.dadedodurir";

    public GameObject? InstallPanel;
    public GameObject? WithdrawPanel;
    /// <summary>The wallet-app flow whose message panel tells what this way books (nothing).</summary>
    public mithdraw? Flow;

    protected override void Start()
    {
        if (WithdrawPanelUI.instance?.dropdown is { } dropdown) dropdown.OnValueChanged += OnDropdownChanged;
    }

    private void OnDropdownChanged(int index)
    {
        var options = WithdrawPanelUI.instance?.dropdown?.Options;
        if (options is not null && index < options.Count) Debug.Log("Selected: " + options[index]);
    }

    public void WithdrawBTN()
    {
        var ui = WithdrawPanelUI.instance;
        var text = ui?.inputField?.Text ?? "";
        var symbol = ui?.dropdown is { Options.Count: > 0 } d ? d.Options[d.Value] : "";
        InputFieldValueChanged(symbol, text);
        var installed = mithdraw.IsAppInstalledAndroid(WalletPackage);
        Debug.Log("Package response: " + installed);
        Debug.Log(symbol + " " + text);
        if (!installed)
        {
            InstallPanel?.SetActive(true);
            WithdrawPanel?.SetActive(false);
            return;
        }
        var address = IntentAddress(text, symbol);
        // The wallet's own screen withdraws from the wallet; the game books nothing for it and says so.
        (Flow ??= GameObject.FindObjectOfType<mithdraw>())?.ShowMessage("Wallet App", mithdraw.NothingBookedText);
        WalletAppLauncher.StartActivity(new Intent(WalletAppLauncher.WithdrawAction, new Uri(address, UriKind.RelativeOrAbsolute)));
    }

    /// <summary>The wallet app's withdraw address, its parts joined as they are.</summary>
    public static string IntentAddress(string amount, string symbol) =>
        "android-app://" + WalletPackage + "/withdraw?amount=" + amount + "&symbol=" + symbol + "&clientId=pgu";

    /// <summary>Logs what kind of number a "SATS" amount is; it changes nothing.</summary>
    public static void InputFieldValueChanged(string symbol, string text)
    {
        if (symbol != "SATS" || text.Length == 0) return;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)) Debug.Log("Input is an integer: " + whole);
        else if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
            Debug.LogError("Input is a decimal: " + number.ToString(CultureInfo.InvariantCulture));
        else Debug.LogError("Invalid input");
    }
}

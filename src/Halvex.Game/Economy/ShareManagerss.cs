/*
 * Both buttons build one text and pass it through ShareTextAndURL to the share dialog, under the
 * title ShareManager defines.
 */
using Halvex.Platform.Share;

namespace Halvex.Game.Economy;

/// <summary>The share panel's buttons: the game itself, or the player's referral code (copied to the clipboard first).</summary>
public sealed class ShareManagerss : Behaviour
{
    public ReferralCodeDemo? referral;

    public void ShareBtn() => ShareTextAndURL("Hello, This is " + Application.ProductName + "\n\n" + EconomySettings.StorePage);

    public void ShareCode()
    {
        // An unset referral falls back to the ReferralCodeDemo beside the game controller; if
        // neither gives a code, an empty one is still copied and shared.
        var code = (referral ?? PlayfabGameController.Instance?.GetComponent<ReferralCodeDemo>())?.referralCode ?? "";
        Clipboard.SetText(code);
        ShareTextAndURL("Install Halvex now and earn 50 satoshi! Use my referral code on sign up and claim reward.\nReferral code: " + code +
                        "\nAvailable now on Android: " + EconomySettings.StorePage + " Soon on iOS");
    }

    public void ShareTextAndURL(string text) => ShareSheet.Show(text, ShareManager.ChooserTitle);
}

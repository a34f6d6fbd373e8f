using Halvex.Game.Economy;

namespace Halvex.Game.Scenes.Menu;

/// <summary>
/// The menu's screens that ask something of a new player, shown one at a time in this order: the
/// terms, the name, the referral code, the welcome, the wallet tutorial. (The quit question, asked with
/// Esc, goes before them all and gives the screen back when answered.)
/// </summary>
internal static class MenuModals
{
    public const int QuitOrder = -10, TermsOrder = 0, NameOrder = 10, ReferralOrder = 20, WelcomeOrder = 30, WalletTutorialOrder = 40;

    public static void Queue(GameObject terms, GameObject welcome, GameObject? quit, PlayfabGameController backend)
    {
        Mark(quit, QuitOrder);
        Mark(terms, TermsOrder);
        // The economy's panels outlive the menu: marked once, on the first menu.
        Mark(backend.UserNamePanel, NameOrder);
        Mark(backend.ReferralPanel, ReferralOrder);
        Mark(welcome, WelcomeOrder);
        Mark(backend.TutorialPanel, WalletTutorialOrder);
    }

    private static void Mark(GameObject? panel, int order)
    {
        if (panel is null || panel.GetComponent<Modal>() is not null) return;
        panel.AddComponent<Modal>(m => m.Order = order);
    }
}

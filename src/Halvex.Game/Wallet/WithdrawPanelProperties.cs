/*
 * Repaints the withdraw form from the theme manager on each Update, so a change on the manager
 * shows at the next one and a colour set directly on a widget is overwritten. Through instance,
 * mithdraw reads the clientId copied here when it launches the wallet app.
 */
namespace Halvex.Game.Wallet;

/// <summary>Colours and fonts of the withdraw form from the manager above it, and its client identifier.</summary>
public sealed class WithdrawPanelProperties : Behaviour
{
    public static WithdrawPanelProperties? instance;

    public DadedOdurirManager? walletManager;
    public GameObject? BGPanel;
    public GameObject? OnePanel;
    public GameObject? BtnOuterColor;
    public GameObject? BtnCenterColor;
    public Label? PanelTitle;
    public Label? BodyText;
    public Label? ButtonText;
    public string clientId = "";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer instance may have taken the slot already; it must not be cleared.
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        walletManager = GetComponentInParent<DadedOdurirManager>();
        if (walletManager is not { } m) return;
        WalletTheme.Paint(BGPanel, m.BGColor);
        WalletTheme.Paint(OnePanel, m.OneColor);
        WalletTheme.Paint(BtnOuterColor, m.BtnOuterColor);
        WalletTheme.Paint(BtnCenterColor, m.BtnCenterColor);
        clientId = m.ClientId;
        WalletTheme.Style(PanelTitle, m.PanelFont, m.PanelTitleTextColor);
        // With the default PanelFont of 30 the body text gets size 24.
        WalletTheme.Style(BodyText, m.PanelFont * 0.8f, m.PanelBodyTextColor);
        WalletTheme.Style(ButtonText, m.ButtonFont, m.ButtonTextColor);
    }
}

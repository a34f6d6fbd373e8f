/*
 * Repaints the install panel from the theme manager on each Update, so a colour set elsewhere on
 * these objects lasts only until the next one.
 */
namespace Halvex.Game.Wallet;

/// <summary>Colours of the install panel from the manager above it.</summary>
public sealed class InstallPanelProperties : Behaviour
{
    public DadedOdurirManager? walletManager;
    public GameObject? BGInstallPanel;
    public GameObject? OneInstallPanel;
    public GameObject? BtnInstallOuterColor;
    public GameObject? BtnInstallCenterColor;

    /// <summary>
    /// Looked up once, so the panel must already hang under the manager when Awake runs.
    /// </summary>
    protected override void Awake() => walletManager = GetComponentInParent<DadedOdurirManager>();

    protected override void Update()
    {
        if (walletManager is not { } m) return;
        WalletTheme.Paint(BGInstallPanel, m.BGColor);
        WalletTheme.Paint(OneInstallPanel, m.OneColor);
        WalletTheme.Paint(BtnInstallOuterColor, m.BtnOuterColor);
        WalletTheme.Paint(BtnInstallCenterColor, m.BtnCenterColor);
    }
}

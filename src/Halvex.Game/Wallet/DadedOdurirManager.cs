namespace Halvex.Game.Wallet;

/// <summary>The wallet panels' theme and the client identifier handed to the wallet app; the panels below take both every frame.</summary>
public sealed class DadedOdurirManager : Behaviour
{
    public GameObject? CryptoWalletPanel;
    public string ClientId = "pgu";
    public Color BGColor = Color.White;
    public Color OneColor = Color.White;
    public Color BtnOuterColor = Color.White;
    public Color BtnCenterColor = Color.White;
    public float PanelFont = 30f;
    public float ButtonFont = 28f;
    public Color PanelTitleTextColor = Color.White;
    public Color PanelBodyTextColor = Color.White;
    public Color ButtonTextColor = Color.White;
}

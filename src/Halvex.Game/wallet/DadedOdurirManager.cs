namespace Halvex.Game;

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

/// <summary>The wallet withdraw form's widgets, reached by the withdraw flow.</summary>
public sealed class WithdrawPanelUI : Behaviour
{
    public static WithdrawPanelUI? instance;

    public GameObject? LogoImage;
    public Button? WithdrawBtn;
    public Dropdown? dropdown;
    public InputField? inputField;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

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
        WalletTheme.Style(BodyText, m.PanelFont * 0.8f, m.PanelBodyTextColor);
        WalletTheme.Style(ButtonText, m.ButtonFont, m.ButtonTextColor);
    }
}

/// <summary>Colours of the install panel from the manager above it.</summary>
public sealed class InstallPanelProperties : Behaviour
{
    public DadedOdurirManager? walletManager;
    public GameObject? BGInstallPanel;
    public GameObject? OneInstallPanel;
    public GameObject? BtnInstallOuterColor;
    public GameObject? BtnInstallCenterColor;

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

internal static class WalletTheme
{
    public static void Paint(GameObject? target, Color color)
    {
        if (target?.GetComponent<Widget>() is { } widget) widget.Color = color;
    }

    public static void Style(Label? label, float size, Color color)
    {
        if (label is null) return;
        label.FontSize = size;
        label.Color = color;
    }
}

/// <summary>Checks a withdrawal amount for a currency; the game has no implementation of its own.</summary>
public abstract class Validator : Behaviour
{
    public abstract bool Validate(string symbol, string amount);
}

/// <summary>Holds a validator and does nothing else.</summary>
public sealed class CryptoDravaManager : Behaviour
{
    /// <summary>The scene's validator, if any.</summary>
    internal Validator? validator { get; set; }
}

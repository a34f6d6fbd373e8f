namespace Halvex.Game.Wallet;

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

namespace Halvex.Game.Hud;

/// <summary>The entry point for message popups from any screen: the last created one is <see cref="Instance"/>.</summary>
public sealed class Toast : Behaviour
{
    public static Toast? Instance;

    /// <summary>The popup controller (set in the scene).</summary>
    public ToastUIController? ToastUIController;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Popup type of a short note.</summary>
    public const int Note = 0;
    /// <summary>Popup type of a message box.</summary>
    public const int MessageBox = 1;

    /// <summary>Shows <paramref name="message"/> in popup <paramref name="popupType"/> (<see cref="Note"/> or <see cref="MessageBox"/>).</summary>
    public void ShowPopup(string message, int popupType) => ToastUIController?.ShowPopup(message, popupType);

    /// <summary>The same as <see cref="ShowPopup"/>, under the name the popups' callers have always used.</summary>
    public void ShowAndroidToastMessage(string message, int popupType) => ShowPopup(message, popupType);
}

namespace Halvex.Game;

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

    /// <summary>Shows <paramref name="message"/> in popup <paramref name="popupType"/> (0 a short note, 1 a message box).</summary>
    public void ShowAndroidToastMessage(string message, int popupType) => ToastUIController?.ShowPopup(message, popupType);
}

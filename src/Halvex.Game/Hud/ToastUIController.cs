using System.Globalization;
using Halvex.Game.Scenes.Completion;

namespace Halvex.Game.Hud;

/// <summary>Shows a message in one of two popups: type 0 a short note, type 1 a message box. Other types are only logged.</summary>
public sealed class ToastUIController : Behaviour
{
    /// <summary>Popup type 0 (set in the scene).</summary>
    public ToastUI? toastUI;

    /// <summary>Popup type 1 (set in the scene).</summary>
    public ToastUI? PopUpUI;

    public void ShowPopup(string infoMessage, int popupType)
    {
        Debug.Log(infoMessage + ": " + popupType.ToString(CultureInfo.InvariantCulture));
        var popup = popupType switch
        {
            0 => toastUI,
            1 => PopUpUI,
            _ => null,
        };
        if (popup is null) return;
        popup.GameObject.SetActive(true);
        popup.GameObject.GetComponent<PopupAutoHide>()?.Restart();
        popup.infoMessage = infoMessage;
    }
}

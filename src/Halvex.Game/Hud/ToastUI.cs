namespace Halvex.Game.Hud;

/// <summary>One message popup: its text label, and the close control the scene binds to <see cref="Close"/>.</summary>
public sealed class ToastUI : Behaviour
{
    /// <summary>The popup's text (set in the scene).</summary>
    public Label? _infoMessage;

    public string infoMessage
    {
        get => _infoMessage?.Text ?? "";
        set
        {
            if (_infoMessage is not null) _infoMessage.Text = value ?? "";
        }
    }

    /// <summary>Hides the popup (its close button).</summary>
    public void Close() => GameObject.SetActive(false);
}

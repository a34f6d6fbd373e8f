namespace Halvex.Game.Menu;

/// <summary>
/// The settings' key list: one button per control showing its key; pressing one waits for the next
/// key and binds it (Esc cancels). Bindings are stored at once.
/// </summary>
public sealed class KeyBindingsView : Behaviour
{
    /// <summary>The captions of the controls' buttons, in <see cref="Controls"/> order (set in the scene).</summary>
    public Label?[] KeyTexts = [];

    private Control? _waitingFor;
    private int _armedFrame;

    public static readonly Control[] Listed = [Control.SteerLeft, Control.SteerRight, Control.Confirm, Control.Back, Control.NextButton];

    /// <summary>Bound to a control's button: its next key press binds it.</summary>
    public void ChangeKey(int index)
    {
        if ((uint)index >= (uint)Listed.Length) return;
        _waitingFor = Listed[index];
        _armedFrame = Time.FrameCount; // the press that chose the button is not the new key
        Refresh();
    }

    /// <summary>Bound to the defaults button.</summary>
    public void ResetKeys()
    {
        _waitingFor = null;
        Controls.ResetToDefaults();
        Refresh();
    }

    protected override void OnEnable()
    {
        _waitingFor = null;
        Refresh();
    }

    protected override void Update()
    {
        if (_waitingFor is not { } control || Time.FrameCount == _armedFrame) return;
        foreach (var key in World.Require().Input.PressedKeys)
        {
            if (key >= Key.PadLeft) continue;
            if (key != Key.Escape || control == Control.Back)
            {
                try { Controls.Bind(control, key); }
                catch (ArgumentException e) { Debug.Log("Key not bound: " + e.Message); }
            }
            _waitingFor = null;
            Refresh();
            return;
        }
    }

    private void Refresh()
    {
        for (var i = 0; i < KeyTexts.Length && i < Listed.Length; i++)
        {
            if (KeyTexts[i] is not { IsDestroyed: false } text) continue;
            text.Text = _waitingFor == Listed[i] ? "Press a key" : Controls.Label(Controls.KeysOf(Listed[i])[0]);
        }
    }
}

/*
 * Checks the menu's key settings: choosing a control waits for the next key, which is then bound,
 * shown and stored in PlayerPrefs. ChangeKey starts the wait, Press delivers a key, and the result
 * is read from the labels and from Controls. The constructor and Dispose give each test its own
 * folder, host and reset static state.
 */
using Halvex.Game.Menu;

namespace Halvex.Game.Tests.Menu;

public sealed class KeyBindingsViewTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-keys-").FullName;
    private readonly HeadlessHost _host;
    private readonly KeyBindingsView _view;
    private readonly Label[] _texts;

    public KeyBindingsViewTests()
    {
        ClassWideState.Reset();
        Application.PersistentDataPath = _folder;
        _host = new HeadlessHost(1, 1f / 40f);
        // One label per entry of KeyBindingsView.Listed, in the same order, so the index passed to
        // ChangeKey is also the index of the label to check.
        _texts = KeyBindingsView.Listed.Select(c => new GameObject("Key " + c).AddComponent<Label>()).ToArray();
        _view = new GameObject("Keys").AddComponent<KeyBindingsView>(v => v.KeyTexts = _texts);
        _host.Step();
    }

    public void Dispose()
    {
        // The host goes first, while its folder still exists, then the static state, and the
        // folder last.
        _host.Dispose();
        ClassWideState.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    private void Press(Key key)
    {
        // The press takes effect only when the host steps, so the two belong together.
        _host.PressKey(key);
        _host.Step();
    }

    [Fact]
    public void The_next_key_after_choosing_a_control_binds_it_and_is_stored()
    {
        _view.ChangeKey(0);
        Assert.Equal("Press a key", _texts[0].Text);
        Press(Key.J);

        Assert.Equal(Key.J, Controls.KeysOf(Control.SteerLeft)[0]);
        Assert.Equal("J", _texts[0].Text);
        Assert.Contains("SteerLeft=J", PlayerPrefs.GetString(Controls.PrefsKey));
    }

    [Fact]
    public void Escape_cancels_the_wait_and_the_gamepad_is_ignored()
    {
        _view.ChangeKey(1);
        Press(Key.PadConfirm);
        // The caption still asks for a key, which shows that the pad button neither bound itself
        // nor ended the wait. Escape ends it and the old key stays.
        Assert.Equal("Press a key", _texts[1].Text);
        Press(Key.Escape);

        Assert.Equal("Right", _texts[1].Text);
        Assert.Equal(Key.Right, Controls.KeysOf(Control.SteerRight)[0]);
    }

    [Fact]
    public void Defaults_put_every_key_back()
    {
        _view.ChangeKey(2);
        Press(Key.K);
        _view.ResetKeys();

        Assert.Equal("Enter", _texts[2].Text);
        // Going back to the defaults removes the stored entry; the defaults are not saved as
        // bindings of their own.
        Assert.False(PlayerPrefs.HasKey(Controls.PrefsKey));
    }
}

namespace Halvex.Engine.Tests.Core;

public sealed class ControlsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-controls-").FullName;

    public ControlsTests()
    {
        EngineState.Reset();
        Application.PersistentDataPath = _folder;
    }

    public void Dispose()
    {
        EngineState.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    // A stored binding replaces the default of its control; the others keep theirs.
    [InlineData("SteerLeft=J", Control.SteerLeft, "J")]
    [InlineData("SteerLeft=J", Control.SteerRight, "Right,D,PadRight")]
    // A key taken by a stored binding leaves the default of the control that had it.
    [InlineData("SteerLeft=D", Control.SteerRight, "Right,PadRight")]
    // Damaged entries are skipped, never leaving a control without keys.
    [InlineData("SteerLeft=", Control.SteerLeft, "Left,A,PadLeft")]
    [InlineData("SteerLeft=Banana", Control.SteerLeft, "Left,A,PadLeft")]
    [InlineData("SteerLeft=PadLeft", Control.SteerLeft, "Left,A,PadLeft")]
    [InlineData("Fly=Q;;=;SteerLeft=J,J,None,Nope", Control.SteerLeft, "J")]
    [InlineData("garbage without equals", Control.Confirm, "Enter,Space,PadConfirm")]
    // Escape is always a way back, even when the stored text lost it.
    [InlineData("Back=B", Control.Back, "B,Escape")]
    public void Stored_bindings_are_read_entry_by_entry(string stored, Control control, string expected)
    {
        Assert.Equal(expected, string.Join(',', Controls.Parse(stored)[control]));
    }

    [Fact]
    public void Binding_a_key_moves_it_from_the_control_that_had_it_and_is_kept_across_starts()
    {
        Controls.Bind(Control.SteerLeft, Key.D);

        Assert.Equal([Key.D, Key.A, Key.PadLeft], Controls.KeysOf(Control.SteerLeft));
        Assert.Equal([Key.Right, Key.PadRight], Controls.KeysOf(Control.SteerRight));

        PlayerPrefs.Reset(); // written out, as at the end of a run; the next use reads it back

        Assert.Equal([Key.D, Key.A, Key.PadLeft], Controls.KeysOf(Control.SteerLeft));
        Assert.Equal([Key.Right, Key.PadRight], Controls.KeysOf(Control.SteerRight));
    }

    [Theory]
    [InlineData(Control.Confirm, Key.Escape)]
    [InlineData(Control.Confirm, Key.PadBack)]
    [InlineData(Control.SteerLeft, Key.None)]
    public void Escape_and_the_gamepad_are_not_rebound(Control control, Key key)
    {
        Assert.Throws<ArgumentException>(() => Controls.Bind(control, key));
        Assert.False(PlayerPrefs.HasKey(Controls.PrefsKey));
    }

    [Fact]
    public void Back_keeps_escape_beside_a_new_key_and_defaults_come_back_on_reset()
    {
        Controls.Bind(Control.Back, Key.Q);
        Assert.Equal([Key.Q, Key.Escape, Key.PadBack, Key.PadStart], Controls.KeysOf(Control.Back));

        Controls.ResetToDefaults();

        Assert.Equal([Key.Escape, Key.PadBack, Key.PadStart], Controls.KeysOf(Control.Back));
        Assert.False(PlayerPrefs.HasKey(Controls.PrefsKey));
    }
}

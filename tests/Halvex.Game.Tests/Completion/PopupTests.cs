/*
 * Tests the two kinds of popup behind Toast: a note that hides itself after 3 seconds and a
 * message box that stays until its button is clicked. Each test builds the popup objects with
 * PopupBuilder inside a fresh CompletionFixture, shows messages through the toast or its
 * controller, and advances time with RunSeconds. Visibility is read from the ActiveSelf of the two
 * panels.
 */
using Halvex.Game.Hud;
using Halvex.Game.Scenes.Completion;

namespace Halvex.Game.Tests.Completion;

public class PopupTests
{
    /// <summary>
    /// Type 0 shows the note and 1 the box; 2 and -1 show neither, but the message and type are
    /// still logged.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    [InlineData(-1, false, false)]
    public void A_popup_type_picks_the_note_or_the_message_box_and_every_call_is_logged(int type, bool note, bool box)
    {
        using var f = new CompletionFixture();
        var toast = PopupBuilder.Build();
        var controller = toast.ToastUIController!;

        toast.ShowAndroidToastMessage("Withdraw Success", type);

        Assert.True(Debug.Contains("Withdraw Success: " + type));
        Assert.Equal(note, controller.toastUI!.GameObject.ActiveSelf);
        Assert.Equal(box, controller.PopUpUI!.GameObject.ActiveSelf);
        if (note) Assert.Equal("Withdraw Success", controller.toastUI.infoMessage);
        if (box) Assert.Equal("Withdraw Success", controller.PopUpUI.infoMessage);
    }

    [Fact]
    public void The_last_created_toast_is_the_instance()
    {
        using var f = new CompletionFixture();
        PopupBuilder.Build();
        var second = PopupBuilder.Build();
        Assert.Same(second, Toast.Instance);
    }

    [Fact]
    public void The_note_goes_by_itself_after_3_seconds_even_when_paused_and_the_box_waits_for_ok()
    {
        using var f = new CompletionFixture();
        var toast = PopupBuilder.Build();
        var controller = toast.ToastUIController!;
        controller.ShowPopup("Saved", 0);
        controller.ShowPopup("Withdraw Failed", 1);
        // With the clock scale at zero, the note can only run out on unscaled time.
        Time.ClockScale = 0;

        // The two runs bracket the limit: the note is up at 2.9 s and gone at 3.1 s.
        f.RunSeconds(2.9);
        Assert.True(controller.toastUI!.GameObject.ActiveSelf);
        f.RunSeconds(0.2);
        Assert.False(controller.toastUI.GameObject.ActiveSelf);
        Assert.True(controller.PopUpUI!.GameObject.ActiveSelf);

        var ok = controller.PopUpUI.GameObject.GetComponentsInChildren<Button>().Single();
        ok.Click();
        Assert.False(controller.PopUpUI.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_note_shown_while_one_is_up_gets_its_full_3_seconds()
    {
        using var f = new CompletionFixture();
        var controller = PopupBuilder.Build().ToastUIController!;
        controller.ShowPopup("First", 0);
        f.RunSeconds(2);

        controller.ShowPopup("Second", 0);
        // This is 4.9 s after the first note, whose own 3 seconds would have ended in between and
        // hidden the second one.
        f.RunSeconds(2.9);
        Assert.True(controller.toastUI!.GameObject.ActiveSelf);
        Assert.Equal("Second", controller.toastUI.infoMessage);
        f.RunSeconds(0.2);
        Assert.False(controller.toastUI.GameObject.ActiveSelf);
    }
}

using Halvex.Engine.Raylib;

namespace Halvex.Window.Tests;

/// <summary>
/// The look at the display before the window opens must not turn the window away. An X server whose
/// last client leaves resets itself and refuses connections for a moment; on a display nobody else
/// uses (a fresh virtual screen, as the tests and remote sessions have), a look that closed at once
/// made the window's own connection fail now and then, and raylib then crashed in its set-up.
/// </summary>
public sealed class DisplayLookTests
{
    [XvfbTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_the_look_a_new_connection_to_a_display_nobody_else_uses_is_taken(int round)
    {
        _ = round; // a few fresh servers: the reset is a matter of timing
        using var display = OwnDisplay.Start();
        try
        {
            Assert.Null(DisplayConnection.ProblemAtStart(display.Name));
            // What the window's set-up does next: its own connection, at once.
            for (var attempt = 0; attempt < 20; attempt++)
                Assert.True(WindowManagerClose.CanConnect(display.Name), $"connection {attempt + 1} after the look was refused");
        }
        finally
        {
            DisplayConnection.EndLook();
        }
    }
}

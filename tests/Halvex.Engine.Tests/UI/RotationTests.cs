/*
 * Checks that turning a widget moves its hit area, its children and its draw commands together.
 * Centred moves the box made by Add to the middle of the canvas with its pivot at its own centre,
 * so a turn leaves that centre at (270, 480). The tests then tap points or read one drawn frame.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.UI;

public class RotationTests : UiTestBase
{
    /// <summary>A 200×50 widget centred on the canvas (270, 480).</summary>
    private T Centred<T>(string name, Transform? parent = null) where T : Widget, new()
    {
        var widget = Add<T>(name, 0, 0, 200, 50, parent);
        widget.Rect.Anchor = new Vector2(0.5f, 0.5f);
        widget.Rect.Pivot = new Vector2(0.5f, 0.5f);
        return widget;
    }

    /// <summary>
    /// Unturned, the button covers x 170..370, y 455..505; a quarter turn about its centre makes
    /// that x 245..295, y 380..580.
    /// </summary>
    [Theory]
    [InlineData(270, 560, 1)]  // inside the upright bar
    [InlineData(360, 480, 0)]  // inside where it would be unturned, outside now
    public void A_turned_button_is_hit_where_it_is_drawn(float x, float y, int expectedClicks)
    {
        var button = Centred<Button>("Turned");
        button.Transform.LocalRotation = 90;
        var clicks = 0;
        button.AddListener(() => clicks++);

        Host.Tap(new Vector2(x, y));

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void Children_turn_round_their_parents_pivot_and_pictures_turn_with_them()
    {
        var wheel = Centred<Image>("Wheel");
        wheel.Color = Color.Red;
        var piece = Add<Image>("Piece", 0, 0, 20, 20, wheel.Transform, i => i.Color = Color.Blue);
        piece.Rect.Anchor = new Vector2(0.5f, 0.5f);
        piece.Rect.Pivot = new Vector2(0.5f, 0.5f);
        piece.Rect.Position = new Vector2(100, 0);
        wheel.Transform.LocalRotation = 90; // counter-clockwise: the piece on the right moves to the top

        var commands = DrawFrame();

        // The piece's centre starts at (370, 480), 100 right of the pivot, and ends 100 above it
        // at (270, 380). A turned command's Position is the pivot on screen and its Origin the
        // pivot within the box.
        Assert.Equal(new Rect(260, 370, 20, 20), piece.Rect.ScreenRect);
        var drawn = commands.Single(c => c.Color == Color.Blue);
        Assert.Equal(-90, drawn.Rotation);
        Assert.Equal(new Vector2(270, 380), drawn.Position);
        Assert.Equal(new Vector2(10, 10), drawn.Origin);
        var wheelDrawn = commands.Single(c => c.Color == Color.Red);
        Assert.Equal((new Vector2(270, 480), new Vector2(100, 25)), (wheelDrawn.Position, wheelDrawn.Origin));
    }
}

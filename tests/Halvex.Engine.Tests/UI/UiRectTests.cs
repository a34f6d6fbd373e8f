/*
 * Checks where a UiRect ends up on screen, from its own settings, its parent, scaling and the
 * layout groups. On each axis an unscaled box starts at parent start + anchor * parent size +
 * position - pivot * own size. The canvas, 540×960, is the outermost parent. Most tests build
 * widgets with Add, which starts from a top-left anchor and pivot, then change the rect and
 * compare ScreenRect with numbers worked out by hand. The layout group tests step a frame before
 * they read the boxes.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.UI;

public class UiRectTests : UiTestBase
{
    // anchor, pivot, position, size → box on the 540×960 canvas
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 220, 455, 100, 50)]      // centred
    [InlineData(0f, 0f, 0f, 0f, 10, 20, 100, 50, 10, 20, 100, 50)]             // top-left corner
    [InlineData(1f, 0f, 1f, 0f, -10, 10, 100, 50, 430, 10, 100, 50)]           // top-right, inset
    [InlineData(0.5f, 1f, 0.5f, 1f, 0, -40, 200, 80, 170, 840, 200, 80)]       // bottom centre, raised
    [InlineData(1f, 1f, 0f, 0f, 0, 0, 50, 50, 540, 960, 50, 50)]               // hangs off the bottom-right
    [InlineData(0f, 0.5f, 0.5f, 0.5f, 60, 0, 120, 40, 0, 460, 120, 40)]        // left middle by its centre
    public void Anchor_pivot_and_position_place_the_box(float ax, float ay, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        var rect = Add<Image>("W", 0, 0, 1, 1).Rect;
        rect.Anchor = new Vector2(ax, ay);
        rect.Pivot = new Vector2(px, py);
        rect.Position = new Vector2(x, y);
        rect.Size = new Vector2(w, h);

        Assert.Equal(new Rect(ex, ey, ew, eh), rect.ScreenRect);
    }

    [Fact]
    public void Children_are_placed_inside_their_parents_box()
    {
        var panel = Add<Image>("Panel", 100, 200, 300, 400);
        var child = Add<Image>("Child", 0, 0, 1, 1, panel.Transform).Rect;
        child.Anchor = new Vector2(1, 1);
        child.Pivot = new Vector2(1, 1);
        child.Position = new Vector2(-10, -10);
        child.Size = new Vector2(50, 20);

        // The child's far corner sits 10 px in from the panel's corner at (400, 600), so it starts
        // at 400 - 10 - 50 = 340 and 600 - 10 - 20 = 570.
        Assert.Equal(new Rect(340, 570, 50, 20), child.ScreenRect);
    }

    [Fact]
    public void A_plain_object_between_widgets_is_skipped_when_finding_the_parent_box()
    {
        var panel = Add<Image>("Panel", 100, 200, 300, 400);
        // The holder has no UiRect, so the child's offset of 5 counts from the panel's corner at
        // (100, 200).
        var holder = new GameObject("Holder");
        holder.Transform.SetParent(panel.Transform, false);
        var child = Add<Image>("Child", 5, 5, 10, 10, holder.Transform).Rect;

        Assert.Equal(new Rect(105, 205, 10, 10), child.ScreenRect);
    }

    [Fact]
    public void Stretch_fills_the_parent_and_ignores_position_and_size()
    {
        var panel = Add<Image>("Panel", 100, 200, 300, 400);
        var fill = Add<Image>("Fill", 7, 7, 7, 7, panel.Transform).Rect;
        fill.Stretch = true;
        var screenFill = Add<Image>("Screen", 7, 7, 7, 7).Rect;
        screenFill.Stretch = true;

        Assert.Equal(new Rect(100, 200, 300, 400), fill.ScreenRect);
        Assert.Equal(new Rect(0, 0, 540, 960), screenFill.ScreenRect);
    }

    /// <summary>
    /// Unstretched, the box follows the usual rule to (340, 570); stretched, it takes the panel's
    /// box and the same anchor, pivot, position and size have no effect.
    /// </summary>
    [Theory]
    [InlineData(false, 340, 570, 50, 20)]
    [InlineData(true, 100, 200, 300, 400)]
    public void Place_hangs_a_named_box_in_its_parent(bool stretch, float ex, float ey, float ew, float eh)
    {
        var panel = Add<Image>("Panel", 100, 200, 300, 400);
        var placed = UiRect.Place("Placed", panel.Transform, new(1, 1), new(1, 1), new(-10, -10), new(50, 20), stretch);

        Assert.Equal("Placed", placed.Name);
        Assert.Same(panel.Transform, placed.Transform.Parent);
        Assert.Equal(new Rect(ex, ey, ew, eh), placed.GetComponent<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void Scale_grows_the_box_about_its_pivot_and_carries_to_children()
    {
        var panel = Add<Image>("Panel", 0, 0, 1, 1).Rect;
        panel.Anchor = new Vector2(0.5f, 0.5f);
        panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.Size = new Vector2(100, 100);
        var child = Add<Image>("Child", 10, 10, 20, 20, panel.Transform).Rect;
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        Host.Step();

        // The panel's 100 px box is centred on (270, 480) and doubles about that point, so its
        // corner moves from (220, 430) to (170, 380). The child's offset and size double with it:
        // 170 + 2 * 10 = 190.
        Assert.Equal(new Rect(170, 380, 200, 200), panel.ScreenRect);
        Assert.Equal(new Rect(190, 400, 40, 40), child.ScreenRect);
    }

    [Fact]
    public void A_change_is_seen_at_once_not_only_on_the_next_frame()
    {
        var rect = Add<Image>("W", 10, 10, 50, 50).Rect;
        // Reading the box before the move matters: a result remembered from this read would show
        // up below. The point at x 25 lies in the old box, 10..60, but not in the new one, 30..80.
        Assert.Equal(10, rect.ScreenRect.X);
        rect.Position = new Vector2(30, 10);
        Assert.Equal(30, rect.ScreenRect.X);
        Assert.True(rect.Contains(new Vector2(35, 15)));
        Assert.False(rect.Contains(new Vector2(25, 15)));
    }

    /// <summary>
    /// The widgets on one object share one box, so moving it through either of them moves both.
    /// </summary>
    [Fact]
    public void A_widget_added_to_an_object_gets_a_box_and_reuses_one_already_there()
    {
        var go = new GameObject("Pair");
        go.Transform.SetParent(CanvasObject.Transform, false);
        var rect = go.AddComponent<UiRect>();
        var image = go.AddComponent<Image>();
        var label = go.AddComponent<Label>();

        Assert.Same(rect, image.Rect);
        Assert.Same(rect, label.Rect);
        Assert.Single(go.GetComponents<UiRect>());
    }

    [Fact]
    public void Vertical_group_stacks_active_children_with_padding_and_spacing()
    {
        var list = Add<Image>("List", 100, 100, 200, 500);
        list.GameObject.AddComponent<VerticalLayoutGroup>(g => { g.Padding = 10; g.Spacing = 5; g.ChildAlignment = TextAlign.UpperCenter; });
        var a = Add<Image>("A", 0, 0, 100, 40, list.Transform).Rect;
        var hidden = Add<Image>("Hidden", 0, 0, 100, 40, list.Transform);
        hidden.GameObject.SetActive(false);
        var b = Add<Image>("B", 0, 0, 60, 30, list.Transform).Rect;
        // The centred pivot checks that the group places the box itself, not its pivot point.
        b.Pivot = new Vector2(0.5f, 0.5f);
        Host.Step();

        Assert.Equal(new Rect(150, 110, 100, 40), a.ScreenRect);
        // 100 + 10 padding + 40 for A + 5 spacing = 155. The hidden child takes neither height nor
        // spacing; counted in, it would push B down to 200.
        Assert.Equal(new Rect(170, 155, 60, 30), b.ScreenRect);
    }

    [Fact]
    public void Horizontal_group_lines_children_up_and_centres_them_as_a_block()
    {
        var row = Add<Image>("Row", 0, 0, 300, 100);
        row.GameObject.AddComponent<HorizontalLayoutGroup>(g => { g.Spacing = 10; g.ChildAlignment = TextAlign.MiddleCenter; });
        var a = Add<Image>("A", 0, 0, 50, 50, row.Transform).Rect;
        var b = Add<Image>("B", 0, 0, 70, 20, row.Transform).Rect;
        Host.Step();

        // The block is 50 + 10 + 70 = 130 wide, so it starts at (300 - 130) / 2 = 85. Each child
        // is centred by its own height, which gives y 25 and 40.
        Assert.Equal(new Rect(85, 25, 50, 50), a.ScreenRect);
        Assert.Equal(new Rect(145, 40, 70, 20), b.ScreenRect);
    }

    [Fact]
    public void Grid_group_fills_rows_of_cells()
    {
        var grid = Add<Image>("Grid", 20, 40, 500, 800);
        grid.GameObject.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(90, 60); g.Spacing = new Vector2(10, 20); g.Columns = 5; g.Padding = 5; });
        var cells = Enumerable.Range(0, 7).Select(i => Add<Button>("Level " + i, 0, 0, 1, 1, grid.Transform).Rect).ToList();
        Host.Step();

        // Cell i lies in column i % 5 and row i / 5, with steps of 90 + 10 across and 60 + 20 down
        // from (25, 45). Cell 6 is therefore at (125, 125), and the 1×1 size given to Add is
        // replaced by the cell size.
        Assert.Equal(new Rect(25, 45, 90, 60), cells[0].ScreenRect);
        Assert.Equal(new Rect(425, 45, 90, 60), cells[4].ScreenRect);
        Assert.Equal(new Rect(125, 125, 90, 60), cells[6].ScreenRect);
    }
}

/*
 * Tests the queue that lets one modal panel be active at a time, the lowest Order first.
 * Activating a panel that carries a Modal is the request to show it; if another is in front, the
 * queue keeps it inactive and waiting, and closing or destroying the shown one brings up the next.
 * The tests therefore build panels with Panel, switch them on and off, and read back which are
 * active through Shown.
 */
namespace Halvex.Engine.Tests.UI;

/// <summary>Modal screens show one at a time, in their order, whatever order they are asked in.</summary>
public sealed class ModalQueueTests : UiTestBase
{
    /// <summary>
    /// The panel is switched off before the Modal is added, so its Order is set before it first
    /// asks to show. With active true the returned object may still be inactive, because it is
    /// waiting its turn.
    /// </summary>
    private GameObject Panel(string name, int order, bool active = false)
    {
        var image = Add<Image>(name, 0, 0, 540, 960);
        image.GameObject.SetActive(false);
        image.GameObject.AddComponent<Modal>(m => m.Order = order);
        if (active) image.GameObject.SetActive(true);
        return image.GameObject;
    }

    /// <summary>
    /// Names come back in the order of the arguments, not in the order of showing.
    /// </summary>
    private string[] Shown(params GameObject[] panels) => panels.Where(p => p.ActiveSelf).Select(p => p.Name).ToArray();

    [Theory]
    [InlineData("Terms Name Welcome")]
    [InlineData("Welcome Name Terms")]
    [InlineData("Name Welcome Terms")]
    public void Whatever_order_they_are_asked_in_they_show_one_at_a_time_in_their_own(string askedInOrder)
    {
        var asked = askedInOrder.Split(' ');
        var orders = new Dictionary<string, int> { ["Terms"] = 0, ["Name"] = 10, ["Welcome"] = 30 };
        var panels = orders.ToDictionary(o => o.Key, o => Panel(o.Key, o.Value));
        foreach (var name in asked) panels[name].SetActive(true);
        Host.Step();

        var seen = new List<string[]>();
        for (var i = 0; i < 3; i++)
        {
            var shown = Shown([.. panels.Values]);
            seen.Add(shown);
            // Single throws unless exactly one panel is active, so each round also checks that no
            // two show together.
            panels[shown.Single()].SetActive(false); // the player closes it
            Host.Step();
        }
        Assert.Equal([["Terms"], ["Name"], ["Welcome"]], seen);
        Assert.Empty(Shown([.. panels.Values]));
        Assert.Null(World.Ui.Modals.Shown);
    }

    [Fact]
    public void A_modal_of_the_same_order_waits_for_the_earlier_one()
    {
        // No frame is stepped in this test: the queue has to answer inside SetActive itself.
        var first = Panel("First", 5, active: true);
        var second = Panel("Second", 5, active: true);
        Assert.Equal(["First"], Shown(first, second));
        Assert.True(second.GetComponent<Modal>()!.IsWaiting);
        first.SetActive(false);
        Assert.Equal(["Second"], Shown(first, second));
    }

    [Fact]
    public void Hiding_the_parent_of_the_shown_modal_is_no_close()
    {
        var layer = Add<Image>("Layer", 0, 0, 540, 960);
        var image = Add<Image>("Shown", 0, 0, 540, 960, layer.Transform);
        image.GameObject.AddComponent<Modal>(m => m.Order = 1);
        var next = Panel("Next", 2, active: true);
        // Hiding the layer leaves the modal's own ActiveSelf true. If the queue took this for a
        // close, Next would be active by the time the layer returns.
        layer.GameObject.SetActive(false);
        layer.GameObject.SetActive(true);
        Assert.Equal(["Shown"], Shown(image.GameObject, next));
    }

    [Fact]
    public void A_destroyed_modal_lets_the_next_one_show()
    {
        var first = Panel("First", 0, active: true);
        var next = Panel("Next", 1, active: true);
        GameObject.Destroy(first);
        // The check waits for a frame, so nothing is promised about the moment of the Destroy call
        // itself.
        Host.Step();
        Assert.True(next.ActiveSelf);
    }
}

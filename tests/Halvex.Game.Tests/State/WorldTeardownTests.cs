using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Platform;

namespace Halvex.Game.Tests.State;

public class WorldTeardownTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_world_reaches_no_object_instance_or_list_entry_of_the_first(bool fromMenu)
    {
        HashSet<object> first;
        using (var run = new PlayedLevel(level: 11, seed: 12, frames: 800, fromMenu: fromMenu))
        {
            Assert.NotEmpty(projectile.Live);
            Assert.NotNull(HomeScreen.instance);
            first = run.Seen;
        }

        // The first world's objects let go of what they registered class-wide when it ended.
        var stillHeld = ClassWideState.Fields
            .Where(f => f.Read() is EngineObject or World || (f.Read() is System.Collections.IList list && list.OfType<EngineObject>().Any()))
            .Select(f => f.Name);
        Assert.Empty(stillHeld);

        // No reset in between: what the second world reaches comes from the first one's teardown alone.
        using var second = new PlayedLevel(level: 12, seed: 13, frames: 400, freshState: false);
        var roots = ObjectGraph.StaticRoots(typeof(IngameManager).Assembly, typeof(World).Assembly, typeof(PlatformServices).Assembly)
            .Prepend(("second world", second.Host.World));
        var reached = ObjectGraph.PathsTo(roots, first);
        Assert.True(reached.Count == 0, string.Join("\n", reached.Take(10)));
        Assert.NotNull(HomeScreen.instance);
        Assert.False(HomeScreen.instance.IsDestroyed);
    }
}

/*
 * Checks how background pieces are spawned, scrolled and removed as the level moves. A spawner
 * gets five recording templates, so a test can tell which piece was copied and follow that copy.
 * The run flag and scroll speed in IngameManager drive it all, and while the level is halted
 * nothing appears.
 */
using Halvex.Game.Level;

namespace Halvex.Game.Tests.Level;

public class BackgroundTests
{
    /// <summary>A spawner with five pieces of half height 10 that records which piece each copy is.</summary>
    private static (LevelBackground Spawner, List<(int Piece, GameObject Copy)> Spawned) Spawner()
    {
        var spawned = new List<(int, GameObject)>();
        Prefab Piece(int i) => new("Piece" + i, () =>
        {
            var go = new GameObject("Piece" + i);
            go.AddComponent<BackgroundMovement>();
            spawned.Add((i, go));
            return go;
        });
        var container = new GameObject("Container");
        var spawner = new GameObject("Background").AddComponent<LevelBackground>(b =>
        {
            b.BackgroundTemplates = Enumerable.Range(0, 5).Select(Piece).ToArray();
            b.TemplateNeededPos = [10f, 10f, 10f, 10f, 10f];
            b.Contaienr = container.Transform;
        });
        return (spawner, spawned);
    }

    [Fact]
    public void Nothing_scrolls_or_spawns_while_the_level_is_halted()
    {
        using var f = new LevelFixture();
        var (_, spawned) = Spawner();
        f.Host.RunFrames(40);
        Assert.Empty(spawned);
    }

    [Fact]
    public void The_first_piece_comes_in_the_first_running_frame_centred_half_its_height_above_the_top_and_leaves_at_minus_24()
    {
        using var f = new LevelFixture();
        var (spawner, spawned) = Spawner();
        IngameManager.GameRunning = true;
        IngameManager.LevelMovSpeed = 4;
        f.Host.Step();
        var (_, first) = Assert.Single(spawned);
        // The centre sits half a height above the top edge: 17.6 + 10 = 27.6. It is read in the
        // spawning frame, before the piece has scrolled.
        Assert.Equal(27.6f, first.Transform.Position.Y, 3);
        Assert.Equal(20f, spawner.CurrentNeededPos, 3);

        // The next piece follows after one full piece height (20 units at 4 per second).
        f.Host.RunSeconds(4.9);
        Assert.Single(spawned);
        f.Host.RunSeconds(0.2);
        Assert.Equal(2, spawned.Count);

        // 51.6 units down to −24 take 12.9 s at 4 per second.
        Assert.True(f.Host.RunUntil(() => first.IsDestroyed, 2000));
        Assert.InRange(f.Host.World.Clock.GameTime, 12.9, 13.1);
    }

    [Fact]
    public void Only_the_first_four_pieces_are_used()
    {
        using var f = new LevelFixture();
        var (_, spawned) = Spawner();
        IngameManager.GameRunning = true;
        // At 400 units a second a frame covers 10 units, so 400 frames cover 4000, enough for
        // about 200 pieces of 20 units. That many random picks make it practically certain that
        // all four usable pieces turn up.
        IngameManager.LevelMovSpeed = 400;
        f.Host.RunFrames(400);
        Assert.True(spawned.Count > 100);
        Assert.DoesNotContain(spawned, s => s.Piece == 4);
        Assert.Equal(4, spawned.Select(s => s.Piece).Distinct().Count());
    }
}

/*
 * Audits the registry of static fields against the game assembly by reflection, then plays a level
 * to show that Reset returns the registered fields to their initial values.
 */
using Halvex.Game.Level;

namespace Halvex.Game.Tests.State;

public class ClassWideStateTests
{
    private static readonly System.Reflection.Assembly Game = typeof(IngameManager).Assembly;

    [Fact]
    public void Every_class_wide_field_of_the_game_is_registered()
    {
        var missing = ClassWideAudit.Unregistered(Game, ClassWideState.Registry);
        Assert.True(missing.Count == 0, "Register these in ClassWideState with their initial values: " + string.Join(", ", missing));
    }

    [Fact]
    public void Each_field_is_registered_once()
    {
        Assert.Empty(ClassWideAudit.ListedTwice(ClassWideState.Registry));
    }

    [Fact]
    public void The_registered_initial_values_are_those_of_a_fresh_program()
    {
        var differ = ClassWideAudit.InitialValuesDiffering(Game, ClassWideState.Registry);
        Assert.True(differ.Count == 0, string.Join("; ", differ));
    }

    [Fact]
    public void Reset_puts_back_what_a_played_level_changed()
    {
        using var run = new PlayedLevel(level: 3, seed: 4, frames: 600);
        // Guards against an empty check: without a changed field, Reset would have nothing to
        // undo.
        Assert.NotEqual(0, IngameManager.CoinsCollected);
        // The world ends before the reset, so its teardown cannot touch the fields afterwards. The
        // using disposes the host again at the end, so a second Dispose must be harmless.
        run.Host.Dispose();

        ClassWideState.Reset();

        var left = ClassWideAudit.NotAtInitialValue(ClassWideState.Registry);
        Assert.True(left.Count == 0, string.Join("; ", left));
    }
}

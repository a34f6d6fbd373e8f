/*
 * Passes the assembly that declares RaylibHost, with the registry in RaylibState, to
 * ClassWideAudit and fails on a class-wide field left out, by name, or listed twice.
 */
using Halvex.Engine.Raylib;

namespace Halvex.Window.Tests;

public sealed class RaylibStateTests
{
    private static readonly System.Reflection.Assembly WindowLayer = typeof(RaylibHost).Assembly;

    [Fact]
    public void Every_class_wide_field_of_the_window_layer_is_registered_once()
    {
        var missing = ClassWideAudit.Unregistered(WindowLayer, RaylibState.Registry);
        Assert.True(missing.Count == 0, "Register these in RaylibState: " + string.Join(", ", missing));
        Assert.Empty(ClassWideAudit.ListedTwice(RaylibState.Registry));
    }
}

/*
 * Builds small sets of walls in memory and asks WallGapCheck whether a ship could still get past
 * them. An empty problem list means the part is passable. The positions rest on a flat wall being
 * 3 units wide and 1 high around its centre, so walls 3 apart touch without a gap. Two tests look
 * at the footprint itself, because the verdict is only as good as the area each wall is taken to
 * cover.
 */
using Halvex.Game.Level.Format;

namespace Halvex.Game.Tests.Format;

public class WallGapCheckTests
{
    private static WallSettings Wall(float x, float y, float rotation = 0) => new() { PosX = x, PosY = y, RotationZ = rotation };

    private static WallSettings Slider(float x, float y, int range, int offset)
        => new() { PosX = x, PosY = y, movActive = true, movSpeed = 2, movRangeX = range, movOffsetX = offset };

    private static IReadOnlyList<string> Check(params WallSettings[] walls)
    {
        var part = new LevelPartData();
        part.Walls.AddRange(walls);
        return WallGapCheck.Check(part);
    }

    [Fact]
    public void A_full_row_of_walls_seals()
    {
        // Six walls of width 3 with centres 3 apart cover x from -9 to 9 without a gap.
        IReadOnlyList<string> problems = Check(Wall(-7.5f, 0), Wall(-4.5f, 0), Wall(-1.5f, 0), Wall(1.5f, 0), Wall(4.5f, 0), Wall(7.5f, 0));

        Assert.Contains(problems, p => p.Contains("seal the row at y -0.5..0.5"));
    }

    [Theory]
    [InlineData(3.0f, true)]
    [InlineData(2.5f, false)]
    public void A_gate_needs_an_opening_of_three_units(float gap, bool open)
    {
        // Pieces from each edge, meeting the opening centred on x = 0.
        float left = -gap / 2 - 1.5f, right = gap / 2 + 1.5f;
        // With a gap of 3 the inner pieces sit at -3 and 3 and end at -1.5 and 1.5. With 2.5 they
        // move in to -2.75 and 2.75 and overlap their neighbours, so no second opening appears.
        var walls = new[] { Wall(-7.5f, 2), Wall(-4.5f, 2), Wall(left, 2), Wall(7.5f, 2), Wall(4.5f, 2), Wall(right, 2) };

        Assert.Equal(open, Check(walls).Count == 0);
    }

    [Fact]
    public void A_slider_counts_with_its_whole_sweep()
    {
        // The side walls leave [-3, 3] open; a slider sweeping across it closes it at some moment.
        WallSettings[] sides = [Wall(-7.5f, 0), Wall(-4.5f, 0), Wall(4.5f, 0), Wall(7.5f, 0)];

        Assert.Empty(Check(sides));
        // At y 0.5 the slider covers 0 to 1 and overlaps the row of the side walls; at y 3 it
        // covers 2.5 to 3.5 and leaves that row open.
        Assert.NotEmpty(Check([.. sides, Slider(0, 0.5f, range: 1, offset: 0)]));
        Assert.Empty(Check([.. sides, Slider(0, 3, range: 1, offset: 0)]));
    }

    [Fact]
    public void A_slider_started_outside_its_band_also_sweeps_from_where_it_starts()
    {
        WallGapCheck.Footprint footprint = WallGapCheck.FootprintOf(Slider(-6, 0, range: 1, offset: 3));

        // The left edge comes from the starting place -6 and the right edge from the far end of
        // the band at 6, each widened by half a wall and the overshoot.
        Assert.Equal(-6 - 1.5f - WallGapCheck.SlideOvershoot, footprint.MinX, 3);
        Assert.Equal(6 + 1.5f + WallGapCheck.SlideOvershoot, footprint.MaxX, 3);
    }

    [Fact]
    public void An_upright_wall_is_narrow_and_tall()
    {
        WallGapCheck.Footprint footprint = WallGapCheck.FootprintOf(Wall(2, 5, rotation: 0.7f));

        // Turning swaps the sides: the wall at (2, 5) covers about x 1.5 to 2.5 and y 3.5 to 6.5.
        Assert.Equal(1.0f, footprint.MaxX - footprint.MinX, 2);
        Assert.Equal(3.0f, footprint.MaxY - footprint.MinY, 2);
    }

    [Fact]
    public void Walls_must_stay_inside_their_own_part()
    {
        // Upright at y 15 the wall reaches 16.5 and is reported; lying flat it reaches only 15.5
        // and passes.
        Assert.Contains(Check(Wall(0, 15, rotation: 0.7f)), p => p.Contains("reaches past the part's edge"));
        Assert.Empty(Check(Wall(0, 15)));
    }

    [Fact]
    public void Walls_the_builder_skips_do_not_count()
    {
        // Side by side these cover x -7.5 to 7.5 and reach y 16, yet neither a sealed row nor a
        // crossed edge may be reported.
        Assert.Empty(Check(Wall(-6, 15.5f), Wall(-3, 15.5f), Wall(0, 15.5f), Wall(3, 15.5f), Wall(6, 15.5f)));
    }
}

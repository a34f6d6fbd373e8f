using Halvex.Game.Play;

namespace Halvex.Game.Tests.Play;

public class RunRepeatabilityTests
{
    // Levels whose outcome once depended on the level played before them in the same process:
    // projectiles of the ended world stayed registered and chasing enemies went after them.
    [Theory]
    [InlineData(10, 11)]
    [InlineData(29, 30)]
    [InlineData(37, 38)]
    public void A_level_played_after_another_gives_what_it_gives_alone(int before, int level)
    {
        var alone = HeadlessLevelRun.Run(level, seed: 1 + level);
        var inSweep = HeadlessLevelRun.Sweep([before, level], seed: 1)[^1];

        Assert.Equal(WithoutWallClock(alone), WithoutWallClock(inSweep));
    }

    private static string WithoutWallClock(LevelRunResult result) => (result with { WallClockMs = 1 }).ToJson();
}

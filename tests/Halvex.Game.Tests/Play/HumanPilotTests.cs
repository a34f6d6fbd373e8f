using Halvex.Game.Play;
using Halvex.Game.Tests.Combat;

namespace Halvex.Game.Tests.Play;

/// <summary>The human-limited pilot: what it sees, how late it reacts, how fast its finger moves.</summary>
public sealed class HumanPilotTests
{
    // No slips and no aim error, so the timings below are the reaction and the finger alone.
    private static readonly HumanPlayerModel Steady = new() { SlipChance = 0, AimErrorUnits = 0, ReactionSpreadSeconds = 0 };

    private static HumanPilot Pilot(HumanPlayerModel model, int seed = 1)
        => new GameObject("HumanPilot").AddComponent<HumanPilot>(p => { p.Model = model; p.Seed = seed; });

    [Theory]
    // seconds after the enemy shows, where the finger can be at most (world x)
    [InlineData(0.2, 0.0)]   // within the 0.25 s reaction the hand has not moved
    [InlineData(0.5, 3.0)]   // then at 12 units a second: 0.25 s of moving is at most 3 units
    [InlineData(1.0, 6.0)]   // and the enemy at x 6 is reached by 0.75 s of moving
    public void It_reacts_after_its_reaction_time_and_moves_the_finger_at_its_top_speed(double seconds, double atMost)
    {
        using var f = new CombatFixture();
        f.Ship();
        var pilot = Pilot(Steady);
        CombatFixture.Enemy(new Vector3(6, 5, 0), g => g.MaxHP = 100);

        f.Host.RunSeconds(seconds);

        Assert.InRange(pilot.FingerX, -0.01f, (float)atMost + 0.01f);
        if (atMost > 0) Assert.True(pilot.FingerX >= atMost - 0.5, $"finger at {pilot.FingerX}, expected near {atMost}");
    }

    [Fact]
    public void It_sees_only_what_is_on_screen()
    {
        using var f = new CombatFixture();
        f.Ship();
        var pilot = Pilot(Steady);
        // Above the view's top edge (y = 16): the machine bot would not see it either, this one is higher still.
        CombatFixture.Enemy(new Vector3(6, 20, 0), g => g.MaxHP = 100);

        f.Host.RunSeconds(1);

        Assert.Equal(0f, pilot.FingerX, 0.01f);
        Assert.Equal(0, pilot.Reactions);
    }

    [Fact]
    public void Its_draws_come_from_its_seed()
    {
        float Play(int seed)
        {
            using var f = new CombatFixture();
            f.Ship();
            var pilot = Pilot(new HumanPlayerModel(), seed);
            CombatFixture.Enemy(new Vector3(5, 5, 0), g => g.MaxHP = 100);
            f.Host.RunSeconds(1.5);
            return pilot.FingerX;
        }

        Assert.Equal(Play(7), Play(7));
        Assert.NotEqual(Play(7), Play(8));
    }
}

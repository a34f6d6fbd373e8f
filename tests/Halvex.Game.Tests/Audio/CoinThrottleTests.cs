/*
 * Sends coin requests to an in-game audio manager and counts the sfx_coin entries in the recording
 * output. A request opens a gap and its sound starts when the gap ends, so nothing is heard until
 * the host is stepped, 1/60 s at a time. The tests probe requests inside the gap, other effects
 * beside it, and a manager switched off in the middle of it.
 */
using Halvex.Game.Menu;

namespace Halvex.Game.Tests.Audio;

/// <summary>
/// Coins arrive in showers; one coin sound starts per 0.08 s (plus a frame) at most, and the requests
/// in between are dropped, not queued.
/// </summary>
public sealed class CoinThrottleTests
{
    [Theory]
    // request times in seconds → coin sounds heard
    [InlineData(new[] { 0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 0.0 }, 1)] // ten in one frame
    [InlineData(new[] { 0.0, 0.05 }, 1)]
    [InlineData(new[] { 0.0, 0.07 }, 1)]
    [InlineData(new[] { 0.0, 0.12 }, 2)]
    [InlineData(new[] { 0.0, 0.5 }, 2)]
    [InlineData(new[] { 0.0, 0.05, 0.12, 0.15, 0.3 }, 3)] // 0.05 and 0.15 fall into a pending gap
    public void Coin_requests_inside_the_gap_are_dropped(double[] requestTimes, int heard)
    {
        using var f = new AudioFixture();
        var audio = AudioFixture.Manager(ingame: true);
        var pending = new Queue<double>(requestTimes);
        var start = f.Host.Elapsed;

        // The extra 0.5 s lets the last request's coin get through its gap and be counted.
        while (f.Host.Elapsed - start < requestTimes.Max() + 0.5)
        {
            // A request goes out on the first frame at or after its time: 0.07 is sent at 5/60 ≈
            // 0.083 s and must still be dropped. The 1e-6 absorbs clock rounding that could delay
            // a request by a frame.
            while (pending.Count > 0 && pending.Peek() <= f.Host.Elapsed - start + 1e-6)
            {
                pending.Dequeue();
                audio.PlayAudio(AudioManager.CoinIndex);
            }
            f.Host.Step();
        }

        Assert.Equal(heard, f.PlayedCount("sfx_coin"));
    }

    [Fact]
    public void A_coin_sound_starts_after_the_gap_not_at_once()
    {
        using var f = new AudioFixture();
        var audio = AudioFixture.Manager(ingame: true);

        audio.PlayAudio(AudioManager.CoinIndex);
        // 0.06 s is short of the gap; the 0.12 s reached below is past the gap plus a frame (about
        // 0.097 s).
        f.Host.RunSeconds(0.06);
        Assert.Equal(0, f.PlayedCount("sfx_coin"));
        f.Host.RunSeconds(0.06);
        Assert.Equal(1, f.PlayedCount("sfx_coin"));
    }

    [Fact]
    public void A_steady_shower_gives_one_coin_sound_per_gap()
    {
        using var f = new AudioFixture();
        var audio = AudioFixture.Manager(ingame: true);
        var starts = new List<double>();

        for (var frame = 0; frame < 120; frame++) // two seconds, a coin every frame
        {
            audio.PlayAudio(AudioManager.CoinIndex);
            var before = f.PlayedCount("sfx_coin");
            f.Host.Step();
            if (f.PlayedCount("sfx_coin") > before) starts.Add(f.Host.Elapsed);
        }

        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        // The widest gap allowed below is 0.08 + 2/60 ≈ 0.113 s; about 17 of those fit in 2 s.
        Assert.True(starts.Count >= 16, "only " + starts.Count + " coin sounds in 2 s");
        Assert.All(gaps, g => Assert.InRange(g, AudioManager.CoinGap, AudioManager.CoinGap + 2 * AudioFixture.Frame + 1e-6));
    }

    [Fact]
    public void A_pending_coin_holds_back_only_coins()
    {
        using var f = new AudioFixture();
        var audio = AudioFixture.Manager(ingame: true);

        audio.PlayAudio(AudioManager.CoinIndex);
        audio.PlayAudio(5);
        audio.PlayAudio(AudioManager.CoinIndex);
        audio.PlayAudio(6);
        f.Host.RunSeconds(0.2);

        Assert.Equal(["sfx_enemy_explosion", "sfx_chest_burst", "sfx_coin"], f.Output.Played);
    }

    [Fact]
    public void Switching_the_manager_off_during_the_gap_does_not_mute_coins_for_good()
    {
        using var f = new AudioFixture();
        var audio = AudioFixture.Manager(ingame: true);

        audio.PlayAudio(AudioManager.CoinIndex);
        f.Host.Step();
        audio.GameObject.SetActive(false); // the pending step ends with the object's activity
        f.Host.Step();
        audio.GameObject.SetActive(true);
        audio.PlayAudio(AudioManager.CoinIndex);
        f.Host.RunSeconds(0.2);

        // Zero would mean the pending state outlived the deactivation and swallowed the new
        // request; two would mean the interrupted coin came back.
        Assert.Equal(1, f.PlayedCount("sfx_coin"));
    }
}

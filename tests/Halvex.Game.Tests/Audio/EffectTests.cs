/*
 * Requests effects by index from an audio manager, steps the host, and reads the result from the
 * recording output's played names and live voices. A request starts nothing by itself: an ordinary
 * effect sounds in the next frame, a coin only after its gap, which is why the tests run 1 frame
 * for the one and 8 for the other. Tests that need known clips fill allAudio while the manager is
 * being configured; the rest use the game's built-in list. Stored volumes must be set through the
 * fixture before the effect is requested.
 */
using Halvex.Game.Art.Sounds;
using Halvex.Game.Menu;

namespace Halvex.Game.Tests.Audio;

/// <summary>Effects by index: which clip each index plays, how loud and how important, and how long it may ring.</summary>
public sealed class EffectTests
{
    [Theory]
    [InlineData(2, "sfx_countdown")]
    [InlineData(3, "sfx_go")]
    [InlineData(4, "sfx_volley")]
    [InlineData(5, "sfx_enemy_explosion")]
    [InlineData(6, "sfx_chest_burst")]
    [InlineData(7, "sfx_coin")]
    [InlineData(8, "sfx_level_done")]
    [InlineData(9, "sfx_level_complete")]
    [InlineData(10, "sfx_bonus_reel")]
    [InlineData(GameSounds.ButtonClick, "sfx_click")]
    [InlineData(GameSounds.HeartLost, "sfx_heart_lost")]
    [InlineData(GameSounds.EnemyHit, "sfx_enemy_hit")]
    [InlineData(GameSounds.ReelPrize, "sfx_reel_prize")]
    public void Each_index_plays_its_own_effect_at_the_end_of_the_frame(int index, string clip)
    {
        using var f = new AudioFixture();
        var audio = AudioFixture.Manager(ingame: true);
        // Music is due two seconds after this call, far beyond the 8 frames run at most, so no
        // track gets into the played list.
        audio.StartAudio();

        audio.PlayAudio(index);
        Assert.Empty(f.Output.Played);
        // 8 frames are about 0.133 s, enough for the coin gap of 0.08 s plus a frame.
        f.Host.RunFrames(index == AudioManager.CoinIndex ? 8 : 1);

        Assert.Equal([clip], f.Output.Played);
    }

    /// <summary>
    /// The case 13 holds only while the built-in list has no more than 13 entries; a longer list
    /// makes that index valid and fails the test.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(13)]
    [InlineData(1000)]
    [InlineData(int.MinValue)]
    public void An_index_outside_the_list_plays_nothing_and_is_logged_once(int index)
    {
        using var f = new AudioFixture();
        var audio = AudioFixture.Manager(ingame: true);

        audio.PlayAudio(index);
        // The repeat checks that the same bad index is not logged a second time.
        audio.PlayAudio(index);
        f.Host.RunFrames(10);

        Assert.Empty(f.Output.Played);
        Assert.Single(Debug.Lines, l => l.Contains("no sound effect " + index));
        // The manager goes on working.
        audio.PlayAudio(4);
        f.Host.RunFrames(1);
        Assert.Equal(["sfx_volley"], f.Output.Played);
    }

    [Fact]
    public void An_empty_slot_in_the_scene_list_plays_nothing_and_does_not_hold_back_coins()
    {
        using var f = new AudioFixture();
        var coin = AudioFixture.Clip("coin", 0.2f);
        // Eight slots, so that the one real clip sits at index 7, the coin's index.
        var audio = AudioFixture.Manager(ingame: true, a => a.allAudio = [null, null, null, null, null, null, null, coin]);

        audio.PlayAudio(3);
        f.Host.RunFrames(2);
        Assert.Empty(f.Output.Played);
        Assert.Contains(Debug.Lines, l => l.Contains("no sound effect 3"));

        audio.PlayAudio(7);
        f.Host.RunFrames(8);
        Assert.Equal(["coin"], f.Output.Played);
    }

    /// <summary>
    /// The heard volume is the stored percentage over 100, and coins take 0.4 of that: 50 gives 0.5
    /// × 0.4 = 0.2. At volume 0 a voice is still expected, playing at zero.
    /// </summary>
    [Theory]
    // sound volume, index, heard volume, priority
    [InlineData(100, 5, 1.0f, 180)]
    [InlineData(50, 5, 0.5f, 180)]
    [InlineData(0, 4, 0.0f, 180)]
    [InlineData(100, 7, 0.4f, 50)]
    [InlineData(50, 7, 0.2f, 50)]
    [InlineData(25, 7, 0.1f, 50)]
    public void Effects_take_the_stored_sound_volume_and_coins_play_quieter_and_less_important(int soundVolume, int index, float volume, int priority)
    {
        using var f = new AudioFixture();
        AudioFixture.Volumes(soundVolume, music: 100);
        // Half a second outlasts the 8 frames run below, so the voice is still there to inspect.
        var clip = AudioFixture.Clip("probe", 0.5f);
        // One clip in all 11 slots leaves the index as the only thing that can change volume or
        // priority.
        var audio = AudioFixture.Manager(ingame: true, a => a.allAudio = Enumerable.Repeat(clip, 11).ToArray());

        audio.PlayAudio(index);
        f.Host.RunFrames(8);

        var voice = Assert.Single(f.Output.Voices);
        Assert.Equal(volume, voice.Volume, 3);
        Assert.Equal(priority, voice.Priority);
        Assert.Equal(1f, voice.Pitch);
    }

    [Fact]
    public void Without_a_loaded_player_record_effects_play_at_full_volume()
    {
        using var f = new AudioFixture();
        var audio = AudioFixture.Manager(ingame: true);

        audio.PlayAudio(5);
        f.Host.RunFrames(1);

        Assert.Equal(1f, Assert.Single(f.Output.Voices).Volume, 3);
    }

    [Fact]
    public void A_new_sound_volume_is_heard_from_the_next_effect_on()
    {
        using var f = new AudioFixture();
        AudioFixture.Volumes(sound: 80, music: 100);
        var first = AudioFixture.Clip("first", 2f);
        var second = AudioFixture.Clip("second", 2f);
        var audio = AudioFixture.Manager(ingame: true, a => a.allAudio = [first, second]);
        audio.PlayAudio(0);
        f.Host.RunFrames(1);

        Save.Instance!.GetPlayerData()!.soundVolume = 30;
        Save.Instance.SetPlayerData(Save.Instance.GetPlayerData()!);
        audio.AudioSettingsSaved();
        audio.PlayAudio(1);
        f.Host.RunFrames(1);

        // The 2 s clip is still playing and keeps the volume it started with; saving settings
        // changes a running music track but not a running effect.
        Assert.Equal(0.8f, f.VoiceOf("first")!.Volume, 3);
        Assert.Equal(0.3f, f.VoiceOf("second")!.Volume, 3);
    }

    [Theory]
    // index, seconds the copy (and its sound) lives
    [InlineData(5, 4f)]
    [InlineData(7, 1f)]
    public void A_long_effect_is_cut_off_with_its_copy(int index, float lifetime)
    {
        using var f = new AudioFixture();
        // 6 s is longer than both lifetimes, so the voice can end in time only by the removal of
        // its copy.
        var longClip = AudioFixture.Clip("long", 6f);
        var audio = AudioFixture.Manager(ingame: true, a => a.allAudio = Enumerable.Repeat(longClip, 8).ToArray());

        audio.PlayAudio(index);
        // The checks fall 0.1 s either side of the lifetime, counted from the request: a coin's
        // copy is there at 0.9 s and gone by 1.1 s, its gap included.
        f.Host.RunSeconds(lifetime - 0.1);
        Assert.Equal(1, AudioFixture.LiveCopies(audio));
        Assert.NotNull(f.VoiceOf("long"));

        f.Host.RunSeconds(0.2);
        Assert.Equal(0, AudioFixture.LiveCopies(audio));
        Assert.Null(f.VoiceOf("long"));
    }

    [Fact]
    public void Every_effect_plays_on_its_own_copy_so_effects_overlap()
    {
        using var f = new AudioFixture();
        var audio = AudioFixture.Manager(ingame: true);

        audio.PlayAudio(4);
        audio.PlayAudio(4);
        audio.PlayAudio(5);
        f.Host.RunFrames(1);

        // Index 4 was requested twice in one frame and gives two copies: the dropping of close
        // requests applies to coins, not to volleys.
        Assert.Equal(3, AudioFixture.LiveCopies(audio));
        Assert.Equal(3, f.Output.Voices.Count);
    }

    [Fact]
    public void A_manager_of_an_ended_scene_plays_nothing_and_lets_go_of_its_class_wide_field()
    {
        using var f = new AudioFixture();
        var audio = AudioFixture.Manager(ingame: true);
        audio.StartAudio();
        // Shows that the field was set, so that the null check at the end means it was released.
        Assert.Same(audio, AudioManager.instanceIngame);

        EngineObject.Destroy(audio.GameObject);
        f.Host.RunFrames(1);
        // The test still holds the C# reference after the object is gone; a late call through it
        // must do nothing.
        audio.PlayAudio(4);
        f.Host.RunFrames(1);

        Assert.Null(AudioManager.instanceIngame);
        Assert.Empty(f.Output.Played);
    }
}

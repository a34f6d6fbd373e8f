/*
 * Runs audio managers through StartAudio and simulated time, then checks which tracks the
 * recording output holds, when they started and how they sound. StartAudio registers the manager
 * in the class-wide field for its kind, menu or in-game, and begins a loop that waits two seconds,
 * plays a track drawn from the scene's list, and waits again after it ends. Track lists are given
 * during configuration, because a manager fills lists left unset with the game's own sounds. Clip
 * lengths are chosen against the run time: long ones to be still playing when checked, short ones
 * to see several changes.
 */
using Halvex.Game.Art.Sounds;
using Halvex.Game.Menu;

namespace Halvex.Game.Tests.Audio;

/// <summary>Music: registration, the start after two seconds, menu and game pitch, endless track changes, volumes and scene changes.</summary>
public sealed class MusicTests
{
    [Theory]
    // game instance?, pitch, clip names start with
    [InlineData(true, 1.0f, "music_ingame_")]
    [InlineData(false, 1.125f, "music_menu_")]
    public void A_scene_track_starts_two_seconds_after_StartAudio(bool ingame, float pitch, string prefix)
    {
        using var f = new AudioFixture();
        // The two volumes differ so that the 0.3 heard below can only come from the music setting.
        AudioFixture.Volumes(sound: 100, music: 30);
        var audio = AudioFixture.Manager(ingame);

        audio.StartAudio();
        Assert.Same(audio, ingame ? AudioManager.instanceIngame : AudioManager.instanceMenu);
        Assert.Null(ingame ? AudioManager.instanceMenu : AudioManager.instanceIngame);
        // The checks at 1.9 s and 2.1 s bracket the two-second wait.
        f.Host.RunSeconds(1.9);
        Assert.Empty(f.Output.Played);
        f.Host.RunSeconds(0.2);

        var voice = Assert.Single(f.Output.Voices);
        Assert.StartsWith(prefix, voice.Clip.Name);
        Assert.Equal(pitch, voice.Pitch, 4);
        Assert.Equal(0.3f, voice.Volume, 3);
        Assert.Equal(AudioManager.MusicPriority, voice.Priority);
        // Endless music comes from starting a new track after the last one, so a looping voice
        // would never make way for it.
        Assert.False(voice.Loop);
    }

    [Fact]
    public void Tracks_follow_each_other_for_ever_with_two_seconds_between_them()
    {
        using var f = new AudioFixture();
        var track = AudioFixture.Clip("track", 1f);
        var audio = AudioFixture.Manager(ingame: true, a => a.IngameMusic = [track]);
        audio.StartAudio();
        var starts = new List<double>();
        var maxCopies = 0;

        while (f.Host.Elapsed < 20)
        {
            var before = f.PlayedCount("track");
            f.Host.Step();
            if (f.PlayedCount("track") > before) starts.Add(f.Host.Elapsed);
            maxCopies = Math.Max(maxCopies, AudioFixture.LiveCopies(audio));
        }

        // Starts fall near 2, 5, 8, 11, 14 and 17 s: 1 s of track plus 2 s of wait. A seventh,
        // near 20 s, may or may not fit before the loop ends.
        Assert.InRange(starts.Count, 6, 7);
        // The three extra frames allow for waits that end on a whole frame.
        Assert.All(starts.Zip(starts.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 3.0, 3.0 + 3 * AudioFixture.Frame));
        // Each copy is removed a second after its track ends, before the next one starts.
        Assert.Equal(1, maxCopies);
    }

    [Fact]
    public void Each_track_is_drawn_at_random_from_the_scene_list()
    {
        using var f = new AudioFixture(seed: 3);
        string[] names = ["a", "b", "c"];
        var audio = AudioFixture.Manager(ingame: false, a => a.MainMenuMusic = names.Select(n => AudioFixture.Clip(n, 0.2f)).ToArray());
        audio.StartAudio();

        // A cycle is 0.2 s of track plus 2 s of wait, so 60 s gives about 26 draws, enough for the
        // count of 20 and for all three names to turn up.
        f.Host.RunSeconds(60);

        Assert.True(f.Output.Played.Count >= 20);
        Assert.All(f.Output.Played, n => Assert.Contains(n, names));
        Assert.Equal(names.Length, f.Output.Played.Distinct().Count());
    }

    [Fact]
    public void Calling_StartAudio_again_does_not_start_a_second_music_loop()
    {
        using var f = new AudioFixture();
        var audio = AudioFixture.Manager(ingame: false, a => a.MainMenuMusic = [AudioFixture.Clip("track", 5f)]);

        audio.StartAudio();
        f.Host.RunSeconds(1);
        audio.StartAudio();
        // The run ends at 4 s. The first loop plays at 2 s; a second loop begun at 1 s would play
        // at 3 s and show up as another voice.
        f.Host.RunSeconds(3);

        Assert.Single(f.Output.Voices);
        Assert.Equal(1, f.PlayedCount("track"));
    }

    [Fact]
    public void Music_volume_zero_silences_the_playing_track_at_once()
    {
        using var f = new AudioFixture();
        AudioFixture.Volumes(sound: 100, music: 80);
        var audio = AudioFixture.Manager(ingame: false, a => a.MainMenuMusic = [AudioFixture.Clip("track", 10f)]);
        audio.StartAudio();
        f.Host.RunSeconds(2.5);
        Assert.Equal(0.8f, f.VoiceOf("track")!.Volume, 3);

        Save.Instance!.GetPlayerData()!.musicVolume = 0;
        Save.Instance.SetPlayerData(Save.Instance.GetPlayerData()!);
        audio.AudioSettingsSaved();

        // No frame is run after the settings are saved, so the call itself must reach the playing
        // voice. The voice is still listed: the track is muted, not stopped.
        Assert.Equal(0f, f.VoiceOf("track")!.Volume);
    }

    [Fact]
    public void Settings_saved_before_any_track_plays_are_taken_by_the_first_track()
    {
        using var f = new AudioFixture();
        AudioFixture.Volumes(sound: 100, music: 80);
        var audio = AudioFixture.Manager(ingame: false, a => a.MainMenuMusic = [AudioFixture.Clip("track", 10f)]);
        audio.StartAudio();

        Save.Instance!.GetPlayerData()!.musicVolume = 45;
        audio.AudioSettingsSaved(); // no track yet: nothing to change, nothing to break
        f.Host.RunSeconds(2.5);

        // 0.45 rather than 0.8 shows that the volume is not fixed when StartAudio is called.
        Assert.Equal(0.45f, f.VoiceOf("track")!.Volume, 3);
    }

    [Fact]
    public void Menu_music_stops_with_its_scene_and_game_music_takes_over_and_back()
    {
        using var f = new AudioFixture();
        // 30 s outlasts the whole test, so a track can only disappear through a scene change.
        var menuTrack = AudioFixture.Clip("menu_track", 30f);
        var gameTrack = AudioFixture.Clip("game_track", 30f);
        f.Host.RegisterScene(0, "MainMenu", () => AudioFixture.Manager(ingame: false, a => a.MainMenuMusic = [menuTrack]));
        f.Host.RegisterScene(1, "Game", () => AudioFixture.Manager(ingame: true, a => a.IngameMusic = [gameTrack]));
        // Each load builds a new manager, so it must be looked up again after LoadScene; a
        // reference kept from before belongs to the ended scene.
        static AudioManager Live() => GameObject.FindObjectOfType<AudioManager>()!;

        f.Host.LoadScene(0);
        Live().StartAudio();
        f.Host.RunSeconds(2.5);
        Assert.Equal(["menu_track"], f.Output.Voices.Select(v => v.Clip.Name));

        f.Host.LoadScene(1);
        // Checked before any frame runs: loading the scene must itself end the old voices and
        // clear the old manager's field.
        Assert.Empty(f.Output.Voices);
        Assert.Null(AudioManager.instanceMenu);
        Live().StartAudio();
        f.Host.RunSeconds(2.5);
        Assert.Equal(["game_track"], f.Output.Voices.Select(v => v.Clip.Name));
        Assert.Equal(1f, f.VoiceOf("game_track")!.Pitch);

        f.Host.LoadScene(0);
        Assert.Empty(f.Output.Voices);
        Assert.Null(AudioManager.instanceIngame);
        Live().StartAudio();
        f.Host.RunSeconds(2.5);
        Assert.Equal(["menu_track"], f.Output.Voices.Select(v => v.Clip.Name));
    }

    [Fact]
    public void A_scene_without_tracks_stays_quiet_and_says_so()
    {
        using var f = new AudioFixture();
        var audio = AudioFixture.Manager(ingame: true);
        // Emptied after the manager has woken, since waking fills in a list that was left unset.
        audio.IngameMusic = [];

        audio.StartAudio();
        f.Host.RunSeconds(3);

        Assert.Empty(f.Output.Played);
        Assert.Contains(Debug.Lines, l => l.Contains("has no music tracks"));
    }

    [Fact]
    public void Empty_scene_values_fall_back_to_the_games_own_sounds()
    {
        using var f = new AudioFixture();
        var game = AudioFixture.Manager(ingame: true);
        var menu = AudioFixture.Manager(ingame: false);

        // Compared by content, because GameSounds returns a new array on each call while the clips
        // in it are shared. The template is a single object and is compared by reference.
        Assert.Equal(GameSounds.Effects(), game.allAudio);
        Assert.Equal(GameSounds.IngameMusic(), game.IngameMusic);
        Assert.Equal(GameSounds.MenuMusic(), menu.MainMenuMusic);
        Assert.Same(GameSounds.AudioTemplate, game.AudioTemplate);
    }

    [Fact]
    public void The_menu_audio_object_is_found_by_the_audiosource_tag_unless_the_scene_tagged_it()
    {
        using var f = new AudioFixture();
        var menu = AudioFixture.Manager(ingame: false);
        var game = AudioFixture.Manager(ingame: true);
        // The tag is set before the component is added, so the manager finds it on waking and must
        // leave it alone. An untagged menu manager takes "audiosource", while an in-game one stays
        // untagged.
        var tagged = new GameObject("Controller") { Tag = "GameController" };
        tagged.AddComponent<AudioManager>();

        Assert.Same(menu.GameObject, GameObject.FindWithTag("audiosource"));
        Assert.Equal("Untagged", game.Tag);
        Assert.Equal("GameController", tagged.Tag);
    }
}

/*
 * Covers the settings panel, the terms screen and the refusal of links. Sliders run from 0 to 1
 * while the store keeps whole percents, so the volume tests follow a value through
 * LoadSettingsValues into the sliders and through a closing button back into the store. The terms
 * depend on one preference that is read when the menu loads, and a refused link shows in the debug
 * log.
 */
using Halvex.Game.Menu;

namespace Halvex.Game.Tests.Menu;

public class SettingsAndTermsTests
{
    /// <summary>
    /// The slider value times 100 is cut: 0.456 gives 45.6 and is stored as 45, and 0.999 gives 99,
    /// not 100.
    /// </summary>
    [Theory]
    [InlineData(0.456f, 0.999f, 45, 99)]
    [InlineData(0f, 1f, 0, 100)]
    [InlineData(0.5f, 0.25f, 50, 25)]
    public void Confirmed_volumes_are_stored_in_whole_percent_cut_not_rounded(float sound, float music, int soundVolume, int musicVolume)
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        f.Tap(f.Button("LoadSettingsValues"));
        Assert.True(menu.SettingsCanvas!.ActiveSelf);
        // The default volume of 100 percent shows as 1, which proves the sliders were filled from
        // the store before the test moves them.
        Assert.Equal(1f, menu.SoundSlider!.Value);
        menu.SoundSlider.Value = sound;
        menu.MusicSlider!.Value = music;
        f.Tap(f.Button("SaveSettingChanges"));
        var pd = f.Store.GetPlayerData();
        Assert.Equal((soundVolume, musicVolume), (pd.soundVolume, pd.musicVolume));
        // Looks into the stored text as well, since the Save object could hold the new volume
        // without having written it.
        Assert.Contains("\"soundVolume\":" + soundVolume, Halvex.Platform.CloudSave.CloudKeyValueStore.Shared.GetString(Save.PlayerDataKey));
    }

    // A stored whole percent comes back as it was when the settings are confirmed untouched, or closed
    // with the close button: 53 / 100f times 100 lies a hair under 53, which once stored 52.
    [Theory]
    [InlineData(53, 59, "SaveSettingChanges")]
    [InlineData(29, 57, "SaveSettingChanges")]
    [InlineData(1, 99, "CloseSettingsCanvas")]
    [InlineData(0, 100, "CloseSettingsCanvas")]
    public void Stored_volumes_survive_the_settings_opened_and_closed_untouched(int sound, int music, string closeWith)
    {
        using var f = new MenuFixture();
        var pd = f.Store.GetPlayerData();
        (pd.soundVolume, pd.musicVolume) = (sound, music);
        // The volumes must be in the store before the panel opens, because opening it is what
        // copies them to the sliders.
        f.Store.SetPlayerData(pd);
        f.Tap(f.Button("LoadSettingsValues"));
        f.Tap(f.Button(closeWith));
        var stored = f.Store.GetPlayerData();
        Assert.Equal((sound, music), (stored.soundVolume, stored.musicVolume));
        Assert.False(f.Menu.SettingsCanvas!.ActiveSelf);
    }

    [Fact]
    public void Volumes_moved_and_closed_with_the_close_button_are_kept_as_the_toggles_beside_them_are()
    {
        using var f = new MenuFixture();
        f.Tap(f.Button("LoadSettingsValues"));
        f.Menu.SoundSlider!.Value = 0.2f;
        // The float 0.65f lies slightly under 0.65, so its exact product with 100 is just below
        // 65. The stored volume must still be 65, although other fractions are cut.
        f.Menu.MusicSlider!.Value = 0.65f;
        f.Tap(f.Button("CloseSettingsCanvas"));
        var pd = f.Store.GetPlayerData();
        Assert.Equal((20, 65), (pd.soundVolume, pd.musicVolume));
    }

    [Fact]
    public void Opening_the_settings_shows_the_stored_volumes()
    {
        using var f = new MenuFixture();
        var pd = f.Store.GetPlayerData();
        pd.soundVolume = 30;
        pd.musicVolume = 70;
        f.Store.SetPlayerData(pd);
        f.Menu.LoadSettingsValues();
        Assert.Equal(0.3f, f.Menu.SoundSlider!.Value, 4);
        Assert.Equal(0.7f, f.Menu.MusicSlider!.Value, 4);
    }

    /// <summary>
    /// Only the value 1 counts as accepted: a missing entry and any other number, such as 2, still
    /// show the terms.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void The_terms_show_until_accepted_with_1(int? stored, bool shown)
    {
        // Loading is held back so that the preference is in place when the menu reads it.
        using var f = new MenuFixture(termsAccepted: false, load: false);
        if (stored is { } value) PlayerPrefs.SetInt(agbs.AcceptedKey, value);
        f.Load();
        // The pattern also treats a null from Find as not shown, so a missing panel and an
        // inactive one give the same result.
        Assert.Equal(shown, GameObject.Find("agbs") is { ActiveSelf: true });
    }

    [Fact]
    public void Accepting_the_terms_stores_1_and_hides_them()
    {
        using var f = new MenuFixture(termsAccepted: false);
        f.Tap(f.Button("AcceptAgbs"));
        Assert.Null(GameObject.Find("agbs"));
        Assert.Equal(1, PlayerPrefs.GetInt(agbs.AcceptedKey));
    }
}

public class LinkTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void A_link_that_is_no_web_address_is_refused_and_logged(string url)
    {
        using var f = new MenuFixture();
        f.Menu.OpenURL(url);
        // The comparison uses the end of the line, so whatever the log puts in front does not
        // matter. For the empty address the line ends right after the colon and space.
        Assert.Contains(Debug.Lines, l => l.EndsWith("OpenURL: not an address to open: " + url, StringComparison.Ordinal));
    }
}

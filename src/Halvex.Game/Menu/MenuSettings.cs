namespace Halvex.Game.Menu;

/// <summary>
/// The menu's settings panel (the sound and music volumes; the other settings have views of their own)
/// and its link buttons. It works on the scene values of its <see cref="MenuManager"/>.
/// </summary>
internal sealed class MenuSettings
{
    private readonly MenuManager _menu;

    public MenuSettings(MenuManager menu) => _menu = menu;

    public void LoadSettingsValues()
    {
        var pd = Save.Ensure().GetPlayerData();
        _menu.SoundSlider?.SetValueWithoutNotify(pd.soundVolume / 100f);
        _menu.MusicSlider?.SetValueWithoutNotify(pd.musicVolume / 100f);
        _menu.SettingsCanvas?.SetActive(true);
    }

    public void SaveSettingChanges()
    {
        var save = Save.Ensure();
        var pd = save.GetPlayerData();
        if (_menu.SoundSlider is { } sound) pd.soundVolume = WholePercent(sound.Value);
        if (_menu.MusicSlider is { } music) pd.musicVolume = WholePercent(music.Value);
        save.SetPlayerData(pd);
        GameObject.FindWithTag("audiosource")?.GetComponent<AudioManager>()?.AudioSettingsSaved();
        _menu.SettingsCanvas?.SetActive(false);
    }

    /// <summary>
    /// A slider's value in whole percent, cut toward zero. The slider holds what <see cref="LoadSettingsValues"/>
    /// put in (53 / 100f), whose float times 100 lies a hair under 53: that hair is not a lower volume.
    /// </summary>
    internal static int WholePercent(float value) => (int)MathF.Floor(value * 100f + 1e-3f);

    public static void OpenURL(string url)
    {
        if (!SystemBrowser.IsOpenable(url, out _))
        {
            Debug.LogWarning("OpenURL: not an address to open: " + url);
            return;
        }
        SystemBrowser.Open(url);
    }
}

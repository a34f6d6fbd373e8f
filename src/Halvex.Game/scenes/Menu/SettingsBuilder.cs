/*
 * Builds the settings overlay in code and hands back the controls the menu needs afterwards. Build
 * lays out one card, from the sliders down to the links, and leaves the canvas hidden, so it has
 * to be activated to be seen. Save and the link buttons go through the menu delegate, while the
 * close button only hides the canvas.
 */
namespace Halvex.Game;

/// <summary>
/// The settings panel: the two volume sliders with their confirm button, the game-services sign-in
/// (player's alias, sign in / sign out) and the link buttons.
/// </summary>
internal static class SettingsBuilder
{
    public sealed record Parts(GameObject Canvas, Slider Sound, Slider Music, GoogleCloudService CloudService);

    /// <summary>
    /// The menu delegate is called at each click, not during the build, so the panel can be built
    /// before the menu exists. While it gives null, Save and the link buttons do nothing.
    /// </summary>
    public static Parts Build(Func<MenuManager?> menu, MenuLinks links)
    {
        var canvas = MenuUi.Overlay("SettingsCanvas", 20);
        var panel = MenuUi.Card("Panel", canvas.Transform, new(0.5f, 0.5f), Vector2.Zero, new(480, 720), Paint.NeonCyan);
        var p = panel.Transform;
        UiBuild.Label("Title", p, "SETTINGS", new(0.5f, 0f), new(0, 54), new(300, 56), 42, color: Paint.NeonCyan);
        MenuUi.CloseButton("CloseSettingsCanvas", p, new(1f, 0f), new(-18, 18), () => canvas.SetActive(false));

        var sound = VolumeSlider("SoundSlider", "Sound effects", p, 130);
        var music = VolumeSlider("MusicSlider", "Music", p, 230);
        MenuUi.Button("SaveSettingChanges", p, "Save", new(0.5f, 0f), new(0, 330), new(220, 60), () => menu()?.SaveSettingChanges(), Paint.NeonLime, 28);

        UiBuild.Label("AccountTitle", p, "Game services", new(0.5f, 0f), new(0, 404), new(300, 30), 24, color: Paint.NeonMagenta);
        var cloud = GoogleCloudServiceView.Build(p, new(0.5f, 0f), new(0, 440));

        UiBuild.Label("LinksTitle", p, "More", new(0.5f, 0f), new(0, 570), new(300, 30), 24, color: Paint.NeonMagenta);
        MenuUi.Button("OpenURL", p, "Website", new(0.5f, 0f), new(-105, 610), new(190, 54), () => menu()?.OpenURL(links.Website), Paint.NeonViolet, 24);
        MenuUi.Button("OpenURL", p, "Privacy", new(0.5f, 0f), new(105, 610), new(190, 54), () => menu()?.OpenURL(links.Privacy), Paint.NeonViolet, 24);

        canvas.SetActive(false);
        return new Parts(canvas, sound, music, cloud);
    }

    /// <summary>
    /// The caption sits at y and the slider 48 units further, so 130 puts the slider at 178. Value
    /// starts at 1 whatever volume is stored; a stored one has to be set through Parts.
    /// </summary>
    private static Slider VolumeSlider(string name, string caption, Transform parent, float y)
    {
        UiBuild.Label(name + " Caption", parent, caption, new(0.5f, 0f), new(0, y), new(360, 32), 26);
        var go = UiBuild.Box(name, parent, new(0.5f, 0f), new(0, y + 48), new(340, 20));
        return go.AddComponent<Slider>(s =>
        {
            s.FillColor = Paint.NeonMagenta;
            s.BackgroundColor = Paint.Ink;
            s.HandleColor = Paint.NeonCyan;
            s.Value = 1f;
        });
    }
}

/// <summary>The addresses behind the menu's link buttons: settings, not logic.</summary>
public sealed record MenuLinks
{
    public string Website { get; init; } = "https://halvex.example/";
    public string Privacy { get; init; } = "https://halvex.example/privacy";

    /// <summary>
    /// The link buttons keep the instance given to Build, so replacing this later leaves a built
    /// panel on its old addresses.
    /// </summary>
    public static MenuLinks Current { get; set; } = new();
}

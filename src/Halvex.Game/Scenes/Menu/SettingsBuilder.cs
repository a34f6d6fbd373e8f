/*
 * Builds the settings overlay and a second overlay for the key bindings that opens above it. Build
 * places the rows at fixed heights on one card, leaving the sliders, accessibility rows and window
 * rows to helpers, and returns what the menu needs in Parts. Saving and links go to the
 * MenuManager, looked up at click time. The other rows are driven by view components, which are
 * created after their buttons because they need the buttons' labels. Both overlays start hidden.
 */
using Halvex.Game.Art;
using Halvex.Game.Menu;

namespace Halvex.Game.Scenes.Menu;

/// <summary>
/// The settings panel: the two volume sliders with their confirm button, the accessibility choices
/// (reduced motion, text size), the game-services sign-in (player's alias, sign in / sign out) and
/// the link buttons, the window and key choices, and the version.
/// </summary>
internal static class SettingsBuilder
{
    /// <summary>
    /// The sliders are handed out because nothing here loads or stores a volume; the holder of
    /// Parts has to set and read them.
    /// </summary>
    public sealed record Parts(GameObject Canvas, Slider Sound, Slider Music, GoogleCloudService CloudService);

    public static Parts Build(Func<MenuManager?> menu, MenuLinks links)
    {
        var canvas = MenuUi.Overlay("SettingsCanvas", 20);
        var panel = MenuUi.Card("Panel", canvas.Transform, new(0.5f, 0.5f), Vector2.Zero, new(480, 910), Paint.NeonCyan);
        var p = panel.Transform;
        UiBuild.Label("Title", p, "SETTINGS", new(0.5f, 0f), new(0, 54), new(300, 56), 42, color: Paint.NeonCyan);
        // Closing keeps the sliders as they are, as the toggles below keep theirs.
        MenuUi.CloseButton("CloseSettingsCanvas", p, new(1f, 0f), new(-18, 18), () =>
        {
            // Closing runs the same call as the Save button. Without a manager there is nothing to
            // save with, so the canvas is just hidden.
            if (menu() is { } m) m.SaveSettingChanges();
            else canvas.SetActive(false);
        });

        var sound = VolumeSlider("SoundSlider", "Sound effects", p, 130);
        var music = VolumeSlider("MusicSlider", "Music", p, 230);
        MenuUi.Button("SaveSettingChanges", p, "Save", new(0.5f, 0f), new(0, 330), new(220, 60), () => menu()?.SaveSettingChanges(), Paint.NeonLime, 28);

        AccessibilityRows(p, 404);

        UiBuild.Label("AccountTitle", p, "Game services", new(0.5f, 0f), new(0, 514), new(300, 30), 24, color: Paint.NeonMagenta);
        var cloud = GoogleCloudServiceView.Build(p, new(0.5f, 0f), new(0, 550));

        UiBuild.Label("LinksTitle", p, "More", new(0.5f, 0f), new(0, 680), new(300, 30), 24, color: Paint.NeonMagenta);
        // The addresses come from the record given to Build. Its properties can only be set at
        // creation, so assigning a new MenuLinks.Current later does not change these buttons.
        MenuUi.Button("OpenURL", p, "Website", new(0.5f, 0f), new(-105, 720), new(190, 54), () => menu()?.OpenURL(links.Website), Paint.NeonViolet, 24);
        MenuUi.Button("OpenURL", p, "Privacy", new(0.5f, 0f), new(105, 720), new(190, 54), () => menu()?.OpenURL(links.Privacy), Paint.NeonViolet, 24);

        // Made before the rows, since the "Keys" button there needs the finished panel to show.
        var keys = KeyBindingsPanel();
        WindowAndKeysRows(p, 784, keys);
        // Below the window and key buttons, inside the rim.
        UiBuild.Label("VersionText", p, "Version " + Application.Version, new(0.5f, 0f), new(0, 884), new(300, 20), 16, color: Paint.NeonViolet);

        canvas.SetActive(false);
        return new Parts(canvas, sound, music, cloud);
    }

    // Fullscreen (as F11) and the key list, side by side.
    private static void WindowAndKeysRows(Transform parent, float y, GameObject keys)
    {
        UiBuild.Label("WindowTitle", parent, "Window and keys", new(0.5f, 0f), new(0, y), new(300, 30), 24, color: Paint.NeonMagenta);
        // Button and view need each other: the click calls the view, and the view holds the
        // button's label. The lambda captures the variable and not its value, so it sees the view
        // assigned below; until then a click does nothing. The key and accessibility rows use the
        // same pattern.
        WindowSettingsView? view = null;
        var fullscreen = MenuUi.Button("ToggleFullscreen", parent, "Fullscreen: off", new(0.5f, 0f), new(-108, y + 56), new(206, 54),
            () => view?.ToggleFullscreen(), Paint.NeonViolet, 18);
        MenuUi.Button("OpenKeyBindings", parent, "Keys", new(0.5f, 0f), new(108, y + 56), new(206, 54), () => keys.SetActive(true), Paint.NeonViolet, 18);
        view = parent.GameObject.AddComponent<WindowSettingsView>(v =>
        {
            // Child 0 is the caption, because MenuUi.Button creates it first. Another child placed
            // before it would make this lookup return the wrong object's label, or null.
            v.FullscreenText = fullscreen.Transform.GetChild(0).GameObject.GetComponent<Label>();
            v.FullscreenButton = fullscreen.GameObject;
        });
    }

    /// <summary>
    /// Matched by index with KeyBindingsView.Listed: the order must agree, and there must be at
    /// least as many captions as listed controls, or building the panel throws.
    /// </summary>
    private static readonly string[] ControlCaptions = ["Steer left", "Steer right", "Confirm", "Back / pause", "Next button"];

    // A panel over the settings: one row per control, its key on a button that waits for a new one.
    private static GameObject KeyBindingsPanel()
    {
        // Order 21 is one above the settings overlay's 20, so the key list covers the panel it was
        // opened from.
        var canvas = MenuUi.Overlay("KeyBindingsCanvas", 21);
        var panel = MenuUi.Card("Panel", canvas.Transform, new(0.5f, 0.5f), Vector2.Zero, new(440, 590), Paint.NeonViolet);
        var p = panel.Transform;
        UiBuild.Label("Title", p, "KEYS", new(0.5f, 0f), new(0, 50), new(300, 50), 38, color: Paint.VioletText);
        MenuUi.CloseButton("CloseKeyBindingsCanvas", p, new(1f, 0f), new(-18, 18), () => canvas.SetActive(false));
        KeyBindingsView? view = null;
        var texts = new Label?[KeyBindingsView.Listed.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            // Each handler keeps its own row number; i itself would equal texts.Length by the time
            // of a click.
            var index = i;
            // Rows are 70 apart: the fifth has y = 120 + 280 = 400 and its button sits at 427. A
            // sixth would sit at 497 and collide with "Defaults" at 500, so adding a control means
            // moving that button and enlarging the card.
            var y = 120 + i * 70;
            UiBuild.Label("ControlCaption", p, ControlCaptions[i], new(0.5f, 0f), new(-90, y + 27), new(200, 40), 22);
            var button = MenuUi.Button("ChangeKey", p, "", new(0.5f, 0f), new(110, y + 27), new(170, 54), () => view?.ChangeKey(index), Paint.NeonCyan, 20);
            texts[i] = button.Transform.GetChild(0).GameObject.GetComponent<Label>();
        }
        MenuUi.Button("ResetKeys", p, "Defaults", new(0.5f, 0f), new(0, 500), new(200, 56), () => view?.ResetKeys(), Paint.NeonLime, 22); // clear of the rim at 590
        // The key buttons are built with empty captions; the view gets their labels in row order,
        // so KeyTexts[i] belongs to the control that ChangeKey(i) changes.
        view = panel.GameObject.AddComponent<KeyBindingsView>(v => v.KeyTexts = texts);
        canvas.SetActive(false);
        return canvas;
    }

    // Reduced motion and the text size, each a button that switches to the next choice and says which is on.
    private static void AccessibilityRows(Transform parent, float y)
    {
        UiBuild.Label("AccessibilityTitle", parent, "Accessibility", new(0.5f, 0f), new(0, y), new(300, 30), 24, color: Paint.NeonMagenta);
        AccessibilitySettingsView? view = null;
        var motion = MenuUi.Button("ToggleReducedMotion", parent, "Calm motion: off", new(0.5f, 0f), new(-108, y + 56), new(206, 54),
            () => view?.ToggleReducedMotion(), Paint.NeonViolet, 16);
        var scale = MenuUi.Button("NextUiScale", parent, "Text size: 100 %", new(0.5f, 0f), new(108, y + 56), new(206, 54),
            () => view?.NextUiScale(), Paint.NeonViolet, 16);
        // Sits on the card itself, beside the WindowSettingsView, so both views share the life of
        // the settings panel.
        view = parent.GameObject.AddComponent<AccessibilitySettingsView>(v =>
        {
            v.ReducedMotionText = motion.Transform.GetChild(0).GameObject.GetComponent<Label>();
            v.UiScaleText = scale.Transform.GetChild(0).GameObject.GetComponent<Label>();
        });
    }

    /// <summary>
    /// The caption is at y and the track 48 lower, so the sound slider given 130 has its track at
    /// 178. The value starts at 1 until the caller sets another.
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

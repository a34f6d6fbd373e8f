using Halvex.Game.Art;
using Halvex.Game.Tests.Hud;
using Halvex.Game.Tests.Menu;

namespace Halvex.Game.Tests.Art;

/// <summary>
/// Every text of the menu, its panels, the economy's panels and the HUD reads against what it is drawn
/// on: a contrast of at least 4.5:1. What a text is drawn on is found as the renderer draws it: every
/// picture and button face drawn before the text under the text's centre, each tinted sprite sampled
/// there and laid over the one below, over the dark playfield.
/// </summary>
public sealed class TextContrastTests
{
    // The panels the menu opens, one at a time (the level select itself is checked with none open).
    public static TheoryData<string?> MenuPanels => new()
    {
        null, "SettingsCanvas", "KeyBindingsCanvas", "BonusFeatureCanvas", "GcSelectionCanvas", "TutorialCanvas", "agbs", "QuitPanel",
        "UserNamePanel", "ReferralPanel", "TutorialPanel", "WithdrawPanel", "SharePanel", "CryptoWalletPanel", "PayoutPanel",
    };

    [Theory]
    [MemberData(nameof(MenuPanels))]
    public void Every_text_of_the_menu_reads_against_what_it_is_drawn_on(string? panel)
    {
        using var f = new MenuFixture();
        var shown = panel is null ? null : GameObject.Find(panel) ?? FindInactive(panel);
        Assert.True(panel is null || shown is not null, "no panel named " + panel);
        shown?.SetActive(true);
        f.Host.RunFrames(2);
        AssertReadable(f.Host.World, shown);
    }

    [Theory]
    [InlineData("DiedCanvas")]
    [InlineData("PausePanel")]
    public void Every_text_of_the_HUD_reads_against_what_it_is_drawn_on(string? panel)
    {
        using var f = new HudFixture();
        var shown = panel switch { "DiedCanvas" => f.Parts.DiedCanvas, "PausePanel" => f.Parts.PausePanel, _ => null };
        shown?.SetActive(true);
        f.Host.RunFrames(2);
        AssertReadable(f.Host.World, shown);
    }

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21f)]
    [InlineData("#FFFFFF", "#FFFFFF", 1f)]
    [InlineData("#FFFFFF", "#A6FF3D", 1.2f)] // white on lime: what the issue saw
    [InlineData("#0B0716", "#A6FF3D", 16.1f)]
    public void The_contrast_ratio_is_the_guidelines_one(string text, string face, float ratio)
        => Assert.Equal(ratio, ColorContrast.Ratio(Color.FromHex(text), Color.FromHex(face)), 1);

    private static void AssertReadable(World world, GameObject? within)
    {
        var order = world.Ui.DrawOrder;
        var poor = new List<string>();
        var checkedTexts = 0;
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i] is not Label label || label.Text.Length == 0 || label.Color.A <= 0.05f) continue;
            if (within is not null && !IsUnder(label.Transform, within.Transform)) continue;
            // The caption of a control that cannot be used now is exempt, as the guidelines have it.
            if (ControlOf(label.Transform) is Button { Interactable: false } or Dropdown { Interactable: false }) continue;
            var box = label.Rect.ScreenRect;
            if (box.Width <= 0 || box.Height <= 0) continue;
            var centre = box.Center;
            var below = Backdrop(order, i, centre);
            var text = ColorContrast.Over(label.Color, below);
            var ratio = ColorContrast.Ratio(text, below);
            checkedTexts++;
            if (ratio < ColorContrast.MinimumForText) poor.Add($"{label.GameObject.Name} \"{label.Text}\": {ratio:0.00}:1 ({Hex(text)} on {Hex(below)})");
        }
        Assert.True(checkedTexts > 0, "no text was drawn");
        Assert.True(poor.Count == 0, "texts under 4.5:1:\n" + string.Join('\n', poor));
    }

    // What is drawn under a point before widget `index`: pictures and button faces, back to front.
    private static Color Backdrop(IReadOnlyList<Widget> order, int index, Vector2 point)
    {
        var colour = Paint.Ink;
        for (var j = 0; j < index; j++)
        {
            var (sprite, tint) = order[j] switch
            {
                Image { Enabled: true } image => (image.Sprite, image.Color),
                Button { Enabled: true } button => (button.Sprite, button.Interactable ? button.Color : button.Color * button.DisabledColor),
                Dropdown { Enabled: true } dropdown => (null, dropdown.Color),
                _ => (null, Color.Clear),
            };
            if (tint.A <= 0) continue;
            var box = order[j].Rect.ScreenRect;
            if (point.X < box.X || point.X >= box.X + box.Width || point.Y < box.Y || point.Y >= box.Y + box.Height) continue;
            var pixel = sprite is null ? Color.White : Sample(sprite, (point.X - box.X) / box.Width, (point.Y - box.Y) / box.Height);
            colour = ColorContrast.Over(pixel * tint, colour);
        }
        return colour;
    }

    private static Color Sample(Sprite sprite, float u, float v)
    {
        var r = sprite.Region;
        var x = (int)Math.Clamp(r.X + u * r.Width, r.X, r.X + r.Width - 1);
        var y = (int)Math.Clamp(r.Y + v * r.Height, r.Y, r.Y + r.Height - 1);
        return sprite.Texture.GetPixel(x, y);
    }

    private static Widget? ControlOf(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<Button>() is Widget b) return b;
            else if (p.GameObject.GetComponent<Dropdown>() is Widget d) return d;
        return null;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static GameObject? FindInactive(string name)
    {
        foreach (var go in World.Require().Objects)
            if (go.Name == name) return go;
        return null;
    }

    private static string Hex(Color c) => $"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}";
}

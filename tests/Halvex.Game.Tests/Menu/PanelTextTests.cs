/*
 * Draws one menu panel at a time and measures each line of text against the box of its label. The
 * panel is opened, drawing is switched on, and the draw list of the last frames is compared with
 * the screen rectangles of the panel's active labels.
 */
using Halvex.Game.Scenes;

namespace Halvex.Game.Tests.Menu;

/// <summary>
/// Every line a menu panel draws stays inside its label's box at 540x960 (nothing cut at the edges),
/// measured with the headless estimate, which is a little wider than the window's pixel font.
/// </summary>
public class PanelTextTests
{
    public static TheoryData<string> Panels => new()
    {
        "LevelCanvas", "BonusFeatureCanvas", "GcSelectionCanvas", "SettingsCanvas", "HowToPlay", "WheelPanel",
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_line_fits_its_box(string panel)
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        // Some panels are taken from the menu and made active below. Others are opened by tapping
        // their button, so that the menu fills them first. "WheelPanel" falls to the default case.
        var root = panel switch
        {
            "LevelCanvas" => menu.LevelCanvas,
            "BonusFeatureCanvas" => menu.BonusFeatureCanvas,
            "GcSelectionCanvas" => Open(f, "OpenGcSelectionCanvas", "GcSelectionCanvas"),
            "SettingsCanvas" => Open(f, "LoadSettingsValues", "SettingsCanvas"),
            // The tutorial level's screen of the game scene.
            "HowToPlay" => SceneCommon.TutorialScreen(() => { }),
            _ => OpenWheel(f),
        };
        Assert.NotNull(root);
        root!.SetActive(true);
        f.Host.World.DrawEnabled = true;
        f.Host.RunFrames(3);

        var boxes = root.GetComponentsInChildren<Label>().Where(l => l.GameObject.ActiveInHierarchy).Select(l => l.Rect.ScreenRect).ToList();
        var lines = 0;
        foreach (var c in f.Host.World.DrawList.Items)
        {
            if (c.Kind != DrawKind.Text || c.Text is not { Length: > 0 } text) continue;
            // A text is assigned to the panel by left edge and width alone, within half a pixel.
            // Height is not compared, so several lines of one label all match its box.
            if (!boxes.Any(b => Math.Abs(b.X - c.Position.X) < 0.5f && Math.Abs(b.Width - c.Size.X) < 0.5f)) continue;
            lines++;
            Assert.True(f.Host.World.MeasureText(text, c.FontSize).X <= c.Size.X + 0.5f, "\"" + text + "\" spills out of its " + c.Size.X + " px box");
        }
        // Without this count a panel whose texts match no box would pass unmeasured.
        Assert.True(lines > 0, "the panel drew its text");
    }

    private static GameObject? Open(MenuFixture f, string button, string panel)
    {
        f.Tap(f.Button(button));
        f.Host.RunFrames(3);
        return GameObject.Find(panel);
    }

    /// <summary>
    /// Gives null when no wheel controller exists, which the caller's NotNull check reports.
    /// </summary>
    private static GameObject? OpenWheel(MenuFixture f)
    {
        f.Tap(f.Button("OpenLuckyWheelPanel"));
        f.Host.RunFrames(3);
        return GameObject.FindObjectOfType<Halvex.Game.FortuneWheel.GameController>()?.WheelPanel;
    }
}

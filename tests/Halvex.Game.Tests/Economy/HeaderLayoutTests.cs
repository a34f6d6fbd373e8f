/*
 * Lays out the economy header and panels without a window and checks the resulting rectangles
 * against measured text widths. The first two tests build a bare header through BuildHeader on a
 * HeadlessHost of their own, while the third starts the whole economy client on the shared server
 * and walks the buttons below the controller's object. Measurements go through the world's
 * MeasureText, the delegate that WidePixel replaces, so a check uses the same letter sizes that
 * the world offers its widgets. The replacement has to be in place before the widgets are built.
 */
using Halvex.Game.Economy;
using Halvex.Game.Scenes;

namespace Halvex.Game.Tests.Economy;

/// <summary>
/// The menu's header row as laid out at 540×960: every caption inside its button, no two widgets on top of
/// each other, and the offline mark's text inside the mark, with the built-in estimate and with a wide
/// pixel font like the window's (sizes drawn at multiples of 10, letters about two thirds of the size wide).
/// </summary>
[Collection(EconomyCollection.Name)]
public class HeaderLayoutTests(EconomyServer server)
{
    public enum Font { Estimate, WidePixel }

    private static Vector2 WidePixel(string text, float size)
    {
        // Rounds to the nearest multiple of 10 with halves going up, and never below 10: size 24
        // is drawn at 20, size 25 at 30 and size 4 at 10. At size 24 the text "1000" is therefore
        // 4 * 20 * 0.66 = 52.8 px wide.
        var drawn = MathF.Max(10, MathF.Round(size / 10, MidpointRounding.AwayFromZero) * 10);
        return new(text.Length * drawn * 0.66f, drawn);
    }

    /// <summary>
    /// Makes the host's world current and swaps the measure before any widget exists, then steps
    /// one frame so that the callers read rectangles from a world that has run.
    /// </summary>
    private static (fetchBalance Header, Transform Row) BuildHeader(HeadlessHost host, Font font)
    {
        World.Current = host.World;
        if (font == Font.WidePixel) host.World.MeasureText = WidePixel;
        var canvas = UiBuild.Canvas("MenuCanvas", 0);
        var box = UiBuild.Box("EconomyHeader", canvas.Transform, new(0.5f, 0f), new(0, 84), new(520, 44));
        var header = HeaderBuild.Build(box.Transform);
        host.Step();
        return (header, header.Transform);
    }

    private static Vector2 Measure(HeadlessHost host, string text, float size) => host.World.MeasureText(text, size);

    [Theory]
    [InlineData(Font.Estimate)]
    [InlineData(Font.WidePixel)]
    public void Every_caption_fits_its_button_and_no_two_header_widgets_overlap(Font font)
    {
        using var host = new HeadlessHost(3);
        var (_, row) = BuildHeader(host, font);
        var rowRect = row.GetComponent<UiRect>()!.ScreenRect;
        var widgets = new List<(string Name, Rect Box)>();
        foreach (var name in new[] { "SatsPanel", "OpenWithdrawPanel", "LuckyPanel", "OpenSharePanel", "OpenLeaderboardPanel" })
        {
            var go = row.Find(name)!.GameObject;
            var box = go.GetComponent<UiRect>()!.ScreenRect;
            // Half a pixel of tolerance at both ends keeps float rounding in the layout from
            // failing the test.
            Assert.True(box.X >= rowRect.X - 0.5f && box.X + box.Width <= rowRect.X + rowRect.Width + 0.5f, name + " leaves the row: " + box);
            widgets.Add((name, box));
            // A widget without a Button has no caption to check here, but its box is already in
            // the list and still counts in the overlap check below.
            if (go.GetComponent<Button>() is null) continue;
            var caption = go.GetComponentInChildren<Label>()!;
            // The row makes room for its captions: none is drawn smaller to fit.
            Assert.Equal(HeaderBuild.CaptionSize, caption.FontSize);
            // The caption must leave 8 px of the button's width free, so a 100 px button takes at
            // most 92 px of text.
            var width = Measure(host, caption.Text, caption.FontSize).X;
            Assert.True(width <= box.Width - 8, $"\"{caption.Text}\" is {width} px wide in a {box.Width} px button");
        }
        for (var i = 0; i < widgets.Count; i++)
            for (var j = i + 1; j < widgets.Count; j++)
                Assert.False(Overlap(widgets[i].Box, widgets[j].Box), widgets[i].Name + " overlaps " + widgets[j].Name);

        // Measures a fixed "1000" instead of the label's current text, so the room for four digits
        // is checked whatever balance is shown.
        var value = row.Find("SatsPanel")!.Find("MenuSatValueTxt")!.GetComponent<Label>()!;
        Assert.True(Measure(host, "1000", value.FontSize).X <= value.Rect.ScreenRect.Width, "a four-digit balance is drawn smaller than the header");
    }

    [Theory]
    [InlineData(Font.Estimate)]
    [InlineData(Font.WidePixel)]
    public void The_offline_mark_covers_only_the_balance_and_its_text_fits_in_it(Font font)
    {
        using var host = new HeadlessHost(3);
        var (header, row) = BuildHeader(host, font);
        // Laid out whether shown or not; the header itself shows it while the server cannot be reached.
        var mark = header.OfflineMark!.GetComponent<UiRect>()!.ScreenRect;
        // SatsPanel is missing from this list because the mark is allowed to lie over the balance.
        foreach (var name in new[] { "OpenWithdrawPanel", "LuckyPanel", "OpenSharePanel", "OpenLeaderboardPanel" })
            Assert.False(Overlap(mark, row.Find(name)!.GetComponent<UiRect>()!.ScreenRect), "the offline mark covers " + name);

        var text = header.OfflineMark.GetComponentInChildren<Label>(includeInactive: true)!;
        var box = text.Rect.ScreenRect;
        Assert.True(box.X >= mark.X && box.X + box.Width <= mark.X + mark.Width && box.Y >= mark.Y && box.Y + box.Height <= mark.Y + mark.Height);
        // Greedy word wrap as the label does it: every line within the width, all lines within the height.
        var lines = new List<string>();
        foreach (var word in text.Text.Split(' '))
        {
            // A word that is too wide by itself still gets its own line here, and the width
            // assertion below then fails on it.
            var joined = lines.Count == 0 ? word : lines[^1] + " " + word;
            if (lines.Count > 0 && Measure(host, joined, text.FontSize).X <= box.Width) lines[^1] = joined;
            else lines.Add(word);
        }
        var lineHeight = Measure(host, "X", text.FontSize).Y;
        Assert.All(lines, l => Assert.True(Measure(host, l, text.FontSize).X <= box.Width, $"\"{l}\" is wider than the mark"));
        // Counts 1.2 times the letter height per line: two lines of 20 px need 48 px, so a box of
        // 47.5 px just passes.
        Assert.True(lines.Count * lineHeight * 1.2f <= box.Height + 0.5f, $"{lines.Count} lines of {lineHeight} px do not fit {box.Height} px");
    }

    [Theory]
    [InlineData(Font.Estimate)]
    [InlineData(Font.WidePixel)]
    public void Every_button_of_the_economy_panels_keeps_its_caption_inside_its_rim(Font font)
    {
        using var f = new EconomyFixture(server);
        if (font == Font.WidePixel) f.Host.World.MeasureText = WidePixel;
        // The captions are checked without waiting for a login, and the search below includes
        // inactive objects so that closed panels are covered too.
        f.StartEconomy(waitForLogin: false);
        var buttons = PlayfabGameController.Instance!.GameObject.GetComponentsInChildren<Button>(includeInactive: true);
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var caption = button.GameObject.GetComponentInChildren<Label>(includeInactive: true);
            if (caption is null || caption.Text.Length == 0) continue;
            var width = Measure(f.Host, caption.Text, caption.FontSize).X;
            // Two steps in one condition: the text fits its caption's rectangle, and that
            // rectangle is no wider than the button. Only widths are compared, not positions.
            Assert.True(width <= caption.Rect.Size.X && caption.Rect.Size.X <= button.Rect.Size.X,
                $"{button.GameObject.Name}: \"{caption.Text}\" is {width} px wide in a {caption.Rect.Size.X} px caption of a {button.Rect.Size.X} px button");
        }
    }

    /// <summary>
    /// Boxes overlap when they share more than half a pixel on both axes. With a box from 0 to 100,
    /// a neighbour starting at 99.6 merely touches it, and one starting at 99.4 overlaps if their
    /// heights meet as well.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}

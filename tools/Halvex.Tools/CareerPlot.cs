/*
 * Draws the results of two players into one PNG chart with two vertical axes. Write adds the clear
 * rates against the left axis and the hearts against a right one, then sets ticks and limits from
 * both lists together and saves. Colour tells the players apart and line style the measure, so a
 * player's two lines must keep the same colour.
 */
using Halvex.Game;
using ScottPlot;
using Halvex.Game.Play;
using Color = ScottPlot.Color;

namespace Halvex.Tools;

/// <summary>
/// The difficulty curve as a designer reads it: per chapter, the share of levels cleared at the first
/// attempt and the median hearts lost at the first attempt, for the machine bot and the human-limited
/// player, with the band the curve is tuned into.
/// </summary>
internal static class CareerPlot
{
    public static void Write(string path, IReadOnlyList<CareerChapter> bot, IReadOnlyList<CareerChapter> human, int seed)
    {
        var plot = new Plot();
        plot.Title($"Career difficulty by chapter (seed {seed})");
        plot.XLabel("Chapter (50 levels)");
        plot.YLabel("Cleared at the first attempt (%)");

        AddRate(plot, bot, "Machine bot: first-try clears", Colors.SteelBlue);
        AddRate(plot, human, "Human-limited player: first-try clears", Colors.OrangeRed);

        var hearts = plot.Axes.AddRightAxis();
        hearts.LabelText = "Median hearts lost at the first attempt";
        AddHearts(plot, bot, hearts, "Machine bot: hearts lost", Colors.SteelBlue);
        AddHearts(plot, human, hearts, "Human-limited player: hearts lost", Colors.OrangeRed);

        // One tick per chapter.
        var chapters = bot.Concat(human).Select(c => c.Chapter).Distinct().Order().ToArray();
        // Ticks come from both lists, so a chapter that only one player reached still gets its
        // label, and no fractional chapters appear.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            chapters.Select(c => (double)c).ToArray(), chapters.Select(c => c.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        // Half a chapter of margin on each side: chapters 1 to 20 give 0.5 to 20.5, and empty
        // lists give -0.5 to 0.5.
        plot.Axes.SetLimitsX(chapters.FirstOrDefault() - 0.5, chapters.LastOrDefault() + 0.5);
        // The 5 above 100 keep markers at a full clear rate from being cut off.
        plot.Axes.SetLimitsY(0, 105);
        var mostHearts = bot.Concat(human).Select(c => c.MedianHeartsLost).DefaultIfEmpty(0).Max();
        // Leaves about 15% of headroom, rounded up, and never less than 3: a highest median of 4
        // gives 5, one of 1 gives 3.
        plot.Axes.SetLimitsY(0, Math.Max(3, Math.Ceiling(mostHearts * 1.15)), hearts);
        plot.ShowLegend(Alignment.LowerLeft);
        // The path is made full first because a bare file name has no folder part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        plot.SavePng(path, 1000, 600);
    }

    private static void AddRate(Plot plot, IReadOnlyList<CareerChapter> chapters, string label, Color color)
    {
        var line = plot.Add.Scatter(chapters.Select(c => (double)c.Chapter).ToArray(), chapters.Select(Rate).ToArray());
        line.LegendText = label;
        line.Color = color;
        line.LineWidth = 2;
        line.MarkerSize = 6;
    }

    private static void AddHearts(Plot plot, IReadOnlyList<CareerChapter> chapters, IYAxis axis, string label, Color color)
    {
        var line = plot.Add.Scatter(chapters.Select(c => (double)c.Chapter).ToArray(), chapters.Select(c => c.MedianHeartsLost).ToArray());
        line.LegendText = label;
        line.Color = color.WithAlpha(0.6);
        line.LinePattern = LinePattern.Dashed;
        line.MarkerShape = MarkerShape.OpenSquare;
        // Without this the line would be drawn against the percentages, where 2 hearts would sit
        // at 2%.
        line.Axes.YAxis = axis;
    }

    /// <summary>
    /// A chapter with no levels played counts as 0 instead of NaN. The 100.0 makes the division
    /// fractional: 37 of 50 gives 74.
    /// </summary>
    private static double Rate(CareerChapter c) => c.Played == 0 ? 0 : 100.0 * c.FirstTryClears / c.Played;
}

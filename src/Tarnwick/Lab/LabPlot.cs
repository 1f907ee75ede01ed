/*
 * Draws a LabReport as a chart and stores it as a PNG. Write has Render make the complete image in
 * memory, then writes it to a temporary file and moves that onto the target. In Render the level
 * number is the x value of all series, so bars and points line up; percentages use the left axis
 * and seconds the right. A level without a figure is left out of that line but keeps its labelled
 * bar.
 */
using ScottPlot;

namespace Tarnwick.Lab;

/// <summary>
/// The difficulty curve as a PNG: the bot's win rate per level as bars and the share of its force
/// lost as a dashed line on the left axis, the median game seconds to the outcome as a line on the
/// right axis.
/// </summary>
public static class LabPlot
{
    public const int Width = 900;
    public const int Height = 540;

    public static void Write(string path, LabReport report, int runsPerLevel, int firstSeed)
    {
        // Rendering comes before any disk access, so a failure while drawing leaves an existing
        // chart untouched.
        var bytes = Render(report, runsPerLevel, firstSeed);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The temporary file sits in the target's own folder, which lets the move below be a
        // rename instead of a copy.
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes, 0, bytes.Length);
            // The bytes are forced to disk before the move, so the final name is not given to a
            // half-written image. The block also closes the stream first, as it is opened without
            // sharing.
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, full, overwrite: true);
    }

    public static byte[] Render(LabReport report, int runsPerLevel, int firstSeed)
    {
        using var plot = new Plot();
        var levels = report.Levels;
        var winColor = Colors.SteelBlue;
        var timeColor = Colors.DarkOrange;
        var lossColor = Colors.DarkRed;

        var bars = new List<Bar>();
        foreach (var level in levels)
        {
            // A level with no win rate gets a bar of height 0, the same as one never won; only the
            // label tells them apart, so its null test comes first. A rate of 0.35 gives a height
            // of 35.
            var rate = level.WinRate ?? 0;
            bars.Add(new Bar
            {
                Position = level.Level,
                Value = rate * 100,
                FillColor = level.Wins == 0 ? Colors.IndianRed : winColor,
                Label = level.WinRate is null ? "no outcome" : level.Wins == 0 ? "never won" : LabReport.Percent(rate),
                Size = 0.6,
            });
        }
        var barPlot = plot.Add.Bars(bars);
        barPlot.ValueLabelStyle.FontSize = 13;
        barPlot.LegendText = "win rate";

        // Levels without a loss figure are dropped, not drawn as 0, so the line runs straight
        // between their neighbours. With none left the series and its legend entry are omitted.
        var costed = levels.Where(l => l.Losses is not null).ToList();
        if (costed.Count > 0)
        {
            var losses = plot.Add.Scatter(costed.Select(l => (double)l.Level).ToArray(), costed.Select(l => l.Losses!.Value * 100).ToArray());
            losses.Color = lossColor;
            losses.LineWidth = 2f;
            losses.LinePattern = LinePattern.Dashed;
            losses.MarkerSize = 7;
            losses.MarkerShape = MarkerShape.FilledSquare;
            losses.LegendText = "force lost (%)";
        }

        var timed = levels.Where(l => l.MedianSeconds is not null).ToList();
        if (timed.Count > 0)
        {
            var line = plot.Add.Scatter(timed.Select(l => (double)l.Level).ToArray(), timed.Select(l => l.MedianSeconds!.Value).ToArray());
            line.Color = timeColor;
            line.LineWidth = 2.5f;
            line.MarkerSize = 9;
            line.LegendText = "median game seconds";
            // Without this the seconds would be plotted against the percent scale on the left.
            line.Axes.YAxis = plot.Axes.Right;
            var top = timed.Max(l => l.MedianSeconds!.Value);
            // Leaves 15% above the highest point: a top of 80 gives 92. The minimum of 1 keeps the
            // range from collapsing when the medians are 0.
            plot.Axes.Right.Range.Set(0, Math.Max(1, top) * 1.15);
        }

        plot.Title($"Difficulty curve: the bot's runs per level ({runsPerLevel} each, seeds {firstSeed}–{firstSeed + runsPerLevel - 1})");
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Left.Label.Text = "win rate, force lost (%)";
        plot.Axes.Left.Label.ForeColor = winColor;
        plot.Axes.Right.Label.Text = "median game seconds to the outcome";
        plot.Axes.Right.Label.ForeColor = timeColor;
        // Headroom above 100% for the bars' labels, with ticks only up to 100%.
        plot.Axes.Left.Range.Set(0, 110);
        var percents = new[] { 0.0, 20, 40, 60, 80, 100 };
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(percents, percents.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        // Takes the levels to be in ascending order, as the first and last set the limits. Bars
        // are 0.6 wide, so 0.7 leaves 0.4 free beyond the outer ones.
        if (levels.Count > 0) plot.Axes.Bottom.Range.Set(levels[0].Level - 0.7, levels[^1].Level + 0.7);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            levels.Select(l => (double)l.Level).ToArray(),
            levels.Select(l => l.Level.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        plot.ShowLegend(Edge.Bottom);
        plot.Grid.XAxisStyle.IsVisible = false;
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }
}

/*
 * Draws a LabReport as a PNG chart and saves it. Render adds the shaded band first and each
 * skill's curves after it, so the band lies behind the lines, and then sets the axes, ticks and
 * legend. Shares are multiplied by 100 for the left axis, while seconds go to the right axis,
 * whose range depends on the largest median met on the way. Write renders everything in memory
 * before it touches the disk, then replaces the target through a temporary file.
 */
using ScottPlot;
using Tarnwick.Game.Flow;

namespace Tarnwick.Lab;

/// <summary>
/// The difficulty curve as a PNG: per bot skill, the win rate per level as a solid line and the share
/// of its force lost as a dashed line on the left axis, the median game seconds to the outcome as a
/// thin dotted line on the right axis. With both skills, the band between the novice's and the
/// expert's win rate is shaded: how much a player gains by playing well.
/// </summary>
public static class LabPlot
{
    public const int Width = 900;
    public const int Height = 540;

    public static void Write(string path, LabReport report, int runsPerLevel, int firstSeed)
    {
        var bytes = Render(report, runsPerLevel, firstSeed);
        // The full path is needed for the folder: a bare "curve.png" has an empty directory name,
        // which CreateDirectory rejects.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The temporary file sits beside the target so the move stays on one volume and is a
        // rename, not a copy. FileMode.Create overwrites one left by an interrupted write.
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes, 0, bytes.Length);
            // The bytes must reach the disk before the rename, or a crash could leave the final
            // name on an incomplete image.
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, full, overwrite: true);
    }

    public static byte[] Render(LabReport report, int runsPerLevel, int firstSeed)
    {
        using var plot = new Plot();
        // With two skills each level occurs twice in the report, hence Distinct. The order matters
        // too: the axis limits below use the first and last element.
        var levels = report.Levels.Select(l => l.Level).Distinct().Order().ToList();
        var skills = report.Skills;
        var timeColor = Colors.DarkOrange;

        if (skills.Count == 2)
        {
            // The band: levels where both skills reached an outcome.
            var novice = report.Of(Game.Flow.BotSkill.Novice).Where(l => l.WinRate is not null).ToDictionary(l => l.Level);
            // The band needs both edges at each level, so a level without a win rate for either
            // skill is left out. Rates of 0.25 for the novice and 0.75 for the expert shade 25 to
            // 75.
            var both = report.Of(Game.Flow.BotSkill.Expert).Where(l => l.WinRate is not null && novice.ContainsKey(l.Level)).ToList();
            if (both.Count > 0)
            {
                var band = plot.Add.FillY(
                    both.Select(l => (double)l.Level).ToArray(),
                    both.Select(l => novice[l.Level].WinRate!.Value * 100).ToArray(),
                    both.Select(l => l.WinRate!.Value * 100).ToArray());
                band.FillColor = Colors.SteelBlue.WithAlpha(0.18);
                band.LegendText = "band: expert over novice";
            }
        }
        // The largest median of all skills, kept across the loop because they share the right
        // axis.
        var top = 0.0;
        foreach (var skill in skills)
        {
            var color = SkillColor(skill);
            var curve = report.Of(skill);
            // Levels without a win rate are dropped, not drawn as 0, so the line runs straight
            // from one rated neighbour to the next.
            var rated = curve.Where(l => l.WinRate is not null).ToList();
            if (rated.Count > 0)
            {
                var wins = plot.Add.Scatter(rated.Select(l => (double)l.Level).ToArray(), rated.Select(l => l.WinRate!.Value * 100).ToArray());
                wins.Color = color;
                wins.LineWidth = 3f;
                wins.MarkerSize = 9;
                wins.LegendText = skill.Name() + " win rate";
                foreach (var l in rated)
                {
                    var label = plot.Add.Text(LabReport.Percent(l.WinRate!.Value), l.Level, l.WinRate!.Value * 100);
                    label.LabelFontColor = color;
                    label.LabelFontSize = 11;
                    // The expert's labels sit above their points and the novice's below, a
                    // negative offset being upwards, so the two stay apart when the rates are
                    // close.
                    label.LabelAlignment = skill == Game.Flow.BotSkill.Expert ? Alignment.LowerCenter : Alignment.UpperCenter;
                    label.OffsetY = skill == Game.Flow.BotSkill.Expert ? -6 : 6;
                }
            }
            var costed = curve.Where(l => l.Losses is not null).ToList();
            if (costed.Count > 0)
            {
                var losses = plot.Add.Scatter(costed.Select(l => (double)l.Level).ToArray(), costed.Select(l => l.Losses!.Value * 100).ToArray());
                losses.Color = color.WithAlpha(0.8);
                losses.LineWidth = 2f;
                losses.LinePattern = LinePattern.Dashed;
                losses.MarkerSize = 6;
                losses.MarkerShape = MarkerShape.FilledSquare;
                losses.LegendText = skill.Name() + " force lost (%)";
            }
            var timed = curve.Where(l => l.MedianSeconds is not null).ToList();
            if (timed.Count > 0)
            {
                var line = plot.Add.Scatter(timed.Select(l => (double)l.Level).ToArray(), timed.Select(l => l.MedianSeconds!.Value).ToArray());
                line.Color = timeColor.WithAlpha(skill == Game.Flow.BotSkill.Expert ? 0.9 : 0.5);
                line.LineWidth = 1.5f;
                line.LinePattern = LinePattern.Dotted;
                line.MarkerSize = 4;
                line.LegendText = skill.Name() + " median s";
                // Without this the seconds would be drawn against the percent scale on the left.
                line.Axes.YAxis = plot.Axes.Right;
                top = Math.Max(top, timed.Max(l => l.MedianSeconds!.Value));
            }
        }
        // Leaves 15% of room above the highest median: 200 seconds gives 0 to 230. The floor of 1
        // keeps the range from collapsing when nothing was timed.
        plot.Axes.Right.Range.Set(0, Math.Max(1, top) * 1.15);

        var who = string.Join(" and ", skills.Select(k => k.Name()));
        // The seed range includes both ends: first seed 1 with 20 runs shows 1–20.
        plot.Title($"Difficulty curve: the {who} {(skills.Count == 1 ? "bot's" : "bots'")} runs per level ({runsPerLevel} each, seeds {firstSeed}–{firstSeed + runsPerLevel - 1})");
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Left.Label.Text = "win rate, force lost (%)";
        plot.Axes.Left.Label.ForeColor = SkillColor(Game.Flow.BotSkill.Expert);
        plot.Axes.Right.Label.Text = "median game seconds to the outcome";
        plot.Axes.Right.Label.ForeColor = timeColor;
        // Headroom above 100% for the bars' labels, with ticks only up to 100%.
        plot.Axes.Left.Range.Set(0, 110);
        var percents = new[] { 0.0, 20, 40, 60, 80, 100 };
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(percents, percents.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        // An empty report has no first or last level to read. The margin also gives a single level
        // some width: level 4 spans 3.3 to 4.7.
        if (levels.Count > 0) plot.Axes.Bottom.Range.Set(levels[0] - 0.7, levels[^1] + 0.7);
        // Ticks are set by hand so that only levels in the report are marked, with no fractions
        // between them.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            levels.Select(l => (double)l).ToArray(),
            levels.Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        plot.ShowLegend(Edge.Bottom);
        plot.Grid.XAxisStyle.IsVisible = false;
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    /// <summary>The novice's curves in red, the expert's in blue.</summary>
    public static Color SkillColor(Game.Flow.BotSkill skill) => skill == Game.Flow.BotSkill.Novice ? Colors.FireBrick : Colors.SteelBlue;
}

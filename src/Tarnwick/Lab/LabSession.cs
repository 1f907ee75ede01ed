/*
 * Runs a balance lab from job list to exit code. RunAsync asks the options for the jobs, hands
 * them to LabPool with a progress bar counting the finished ones, and turns the finished runs into
 * a LabReport. The tables, the verdicts, the failed runs and the optional files come from those
 * runs and that report, so nothing is printed or written to the output console until the pool has
 * ended. A cancelled lab leaves before that point with its own exit code. The small helpers format
 * numbers with the invariant culture and show a dash where a value is missing.
 */
using System.Globalization;
using Spectre.Console;
using Tarnwick.Game.Flow;

namespace Tarnwick.Lab;

/// <summary>
/// One lab: plays every run through the pool with a progress bar, then prints a table per bot skill
/// (a row per level) and the verdict, and writes the --json and --plot files when asked.
/// </summary>
public static class LabSession
{
    /// <summary>
    /// Exit code of a cancelled lab, given before a report is built or a file is written.
    /// </summary>
    public const int Stopped = 130;

    /// <summary>
    /// The bar and the stop notice go to the progress console, the results to the output console,
    /// so a caller can send the two to different places. The play delegate does the work of one
    /// job.
    /// </summary>
    public static async Task<int> RunAsync(
        LabOptions options,
        IReadOnlyList<int> levels,
        Func<LabJob, CancellationToken, Task<LabRun>> play,
        IAnsiConsole output,
        IAnsiConsole progress,
        CancellationToken cancel)
    {
        var jobs = options.RunList(levels);
        IReadOnlyList<LabRun> runs;
        try
        {
            runs = await progress.Progress()
                .AutoClear(false)
                .HideCompleted(false)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new SpinnerColumn())
                .StartAsync(async ctx =>
                {
                    // The bar's maximum is the job count and each finished job adds 1, so 40 jobs
                    // move it by 2.5 percent each.
                    var bar = ctx.AddTask(Describe(options, levels, jobs.Count), maxValue: jobs.Count);
                    return await LabPool.RunAsync(jobs, options.Jobs, play, (_, _) => bar.Increment(1), cancel).ConfigureAwait(false);
                }).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Reached only when the caller's own token was cancelled; another cancellation
            // exception passes through to the caller.
            progress.MarkupLine("[yellow]The lab was stopped before its runs were done; nothing was written.[/]");
            return Stopped;
        }

        var report = LabReport.From(runs, options.LastLevel);
        foreach (var skill in report.Skills) output.Write(Table(report, skill));
        if (report.KeepsRules) output.MarkupLine("[green]Verdict: " + Markup.Escape(LadderRules.Kept(report.Skills)) + "[/]");
        foreach (var verdict in report.Verdicts) output.MarkupLine("[red]Verdict:[/] " + Markup.Escape(verdict));
        // Level and seed are printed because together they point to the run to repeat. The filter
        // makes the later use of Error non-null.
        foreach (var failed in runs.Where(r => r.Error is not null))
            output.MarkupLine($"[yellow]Run of level {failed.Level}, seed {failed.Seed}:[/] {Markup.Escape(OneLine.Message(failed.Error!))}");

        // The &= operator does not short-circuit, so a failed JSON file still lets the plot be
        // written, while one failure is enough to keep this false.
        var written = true;
        if (options.JsonPath is { } json)
            written &= Write(output, json, () => LabJson.Write(json, runs), "Runs written to");
        if (options.PlotPath is { } plot)
            written &= Write(output, plot, () => LabPlot.Write(plot, report, options.Runs, options.Seed), "Difficulty curve drawn to");
        // Success needs both the files asked for and an outcome from every run. Broken ladder
        // rules show in the printed verdicts and do not change this code.
        return written && runs.All(r => r.HasOutcome) ? 0 : Launcher.Failure;
    }

    /// <summary>Writes one output file; a file that cannot be written gets one line and fails the lab, the others are still written.</summary>
    private static bool Write(IAnsiConsole output, string path, Action write, string done)
    {
        try
        {
            write();
            output.MarkupLine($"{done} [blue]{Markup.Escape(OneLine.Excerpt(path, 200))}[/].");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The path and the message are escaped because square brackets in them would otherwise
            // be read as markup.
            output.MarkupLine($"[red]tarnwick lab: cannot write '{Markup.Escape(OneLine.Excerpt(path, 200))}':[/] {Markup.Escape(OneLine.Message(e.Message))}");
            return false;
        }
    }

    public static Table Table(LabReport report, BotSkill skill)
    {
        var table = new Table().Border(TableBorder.Rounded).Title($"Balance lab: the {skill.Name()}'s runs per level");
        table.AddColumn(new TableColumn("Level").RightAligned());
        table.AddColumn(new TableColumn("Runs").RightAligned());
        table.AddColumn(new TableColumn("Win rate").RightAligned());
        table.AddColumn(new TableColumn("Median s").RightAligned());
        table.AddColumn(new TableColumn("Spread s").RightAligned());
        table.AddColumn(new TableColumn("Friendly left\n(victory)").RightAligned());
        table.AddColumn(new TableColumn("Force\nlost").RightAligned());
        table.AddColumn(new TableColumn("Captives\nfreed").RightAligned());
        table.AddColumn(new TableColumn("Enemies left\n(defeat)").RightAligned());
        table.AddColumn(new TableColumn("No\noutcome").RightAligned());
        foreach (var l in report.Of(skill))
        {
            // The share counts decided runs: 3 wins and 1 defeat end in (3/4), and runs without an
            // outcome appear in their own column.
            var rate = l.WinRate is { } r ? $"{LabReport.Percent(r)} ({l.Wins}/{l.Wins + l.Defeats})" : "–";
            // The null check comes first, so a level without a win rate keeps its plain dash and
            // red is left for a level that was decided but never won.
            var rateCell = l.WinRate is null ? rate : l.Wins == 0 ? $"[red]{rate}[/]" : rate;
            var spread = l.FastestSeconds is { } lo && l.SlowestSeconds is { } hi ? $"{Seconds(lo)}–{Seconds(hi)}" : "–";
            table.AddRow(
                l.Level.ToString(CultureInfo.InvariantCulture),
                l.Runs.ToString(CultureInfo.InvariantCulture),
                rateCell,
                l.MedianSeconds is { } m ? Seconds(m) : "–",
                spread,
                Mean(l.FriendlyLeftOnVictory),
                l.Losses is { } lost ? LabReport.Percent(lost) : "–",
                Mean(l.CaptivesFreed),
                Mean(l.EnemiesLeftOnDefeat),
                l.NoOutcome == 0 ? "0" : $"[yellow]{l.NoOutcome}[/]");
        }
        return table;
    }

    private static string Describe(LabOptions options, IReadOnlyList<int> levels, int count)
    {
        // Needs at least one level, in ascending order, since the first and last entries are taken
        // as the ends of the range.
        var which = levels.Count == 1 ? "level " + levels[0].ToString(CultureInfo.InvariantCulture) : $"levels {levels[0]}-{levels[^1]}";
        // Both ends of the seed range count: seed 5 with 10 runs ends at 14.
        var last = options.Seed + options.Runs - 1;
        var bots = string.Join(" and ", options.Bots.Select(b => b.Name()));
        return Markup.Escape($"{count} runs: {which}, seeds {options.Seed}–{last}, {bots}, {options.Jobs} at once");
    }

    private static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows at most one decimal and drops a zero: 12.34 gives 12.3 and 12.0 gives 12, while
    /// Seconds keeps 12.0.
    /// </summary>
    private static string Mean(double? v) => v is { } x ? x.ToString("0.#", CultureInfo.InvariantCulture) : "–";
}

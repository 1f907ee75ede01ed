using System.Diagnostics;
using System.Text;

namespace Tarnwick.Lab;

/// <summary>
/// Plays one lab run in a child process of this same program: the game headless with the bot, one
/// level, a fresh data folder that is deleted afterwards. The child's last JSON line is the result;
/// its log (standard error) is kept only to explain a failure.
/// </summary>
public sealed record WorkerProcess
{
    private const int ErrorTailLines = 4;

    /// <summary>The program and the arguments that come before the game's own options.</summary>
    public required string FileName { get; init; }

    public IReadOnlyList<string> PrefixArguments { get; init; } = [];

    /// <summary>Wall-clock limit of one run; a child still running then is ended and its run has no outcome.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>The units file every run plays with (--units); none plays the shipped units.</summary>
    public string? UnitsFile { get; init; }

    /// <summary>The running program itself: its app host, or the runtime with the program's assembly.</summary>
    public static WorkerProcess OfThisProgram()
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is unknown");
        var assembly = typeof(WorkerProcess).Assembly.Location;
        var name = Path.GetFileNameWithoutExtension(host);
        // Started as "dotnet tarnwick.dll": the children are started the same way.
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase) && assembly.Length > 0)
            return new WorkerProcess { FileName = host, PrefixArguments = [assembly] };
        return new WorkerProcess { FileName = host };
    }

    /// <summary>The child's full argument list for one run, its data folder included.</summary>
    public static List<string> Arguments(LabJob job, string? levelsDir, string dataDir, string? unitsFile = null)
    {
        var args = LabRun.ReplayArguments(job, levelsDir, unitsFile);
        args.Add("--play-levels");
        args.Add("1");
        args.Add("--data-dir");
        args.Add(dataDir);
        return args;
    }

    public async Task<LabRun> PlayAsync(LabJob job, string? levelsDir, CancellationToken cancel)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), StaleWorkerFolders.Prefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dataDir);
        try
        {
            return await RunChildAsync(job, levelsDir, dataDir, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return LabRun.Failed(job, levelsDir, "could not run the game: " + e.Message, UnitsFile);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private async Task<LabRun> RunChildAsync(LabJob job, string? levelsDir, string dataDir, CancellationToken cancel)
    {
        var info = new ProcessStartInfo(FileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in PrefixArguments) info.ArgumentList.Add(a);
        foreach (var a in Arguments(job, levelsDir, dataDir, UnitsFile)) info.ArgumentList.Add(a);
        // The child's data folder is the fresh one above, whatever this shell says.
        info.Environment.Remove(ProgramIdentity.App.DataFolderVariable);
        // Standard input stays open, unwritten, while the child runs: it closes when this lab ends, however it ends.
        info.Environment[ParentLifeline.EnvironmentVariable] = "1";

        using var process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        var output = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var log = process.StandardError.ReadToEndAsync(CancellationToken.None);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(Timeout);
        try
        {
            await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
            cancel.ThrowIfCancellationRequested();
            return LabRun.Failed(job, levelsDir, $"the run took longer than {Timeout.TotalSeconds:0} s and was stopped", UnitsFile);
        }

        var stdout = await output.ConfigureAwait(false);
        var stderr = await log.ConfigureAwait(false);
        var line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{'));
        if (process.ExitCode != 0 || line is null)
        {
            var why = process.ExitCode != 0 ? $"the game exited with code {process.ExitCode}" : "the game printed no summary line";
            return LabRun.Failed(job, levelsDir, why + Tail(stderr), UnitsFile);
        }
        try
        {
            return LabRun.FromSummaryLine(job, levelsDir, line, UnitsFile);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException)
        {
            return LabRun.Failed(job, levelsDir, "the summary line could not be read: " + e.Message, UnitsFile);
        }
    }

    private static string Tail(string log)
    {
        var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "" : ": " + string.Join(" | ", lines.TakeLast(ErrorTailLines));
    }
}

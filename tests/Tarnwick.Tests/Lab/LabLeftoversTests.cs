using System.Diagnostics;
using Tarnwick.Lab;

namespace Tarnwick.Tests.Lab;

/// <summary>What a killed lab leaves behind: its workers' data folders, which the next lab removes, and its workers, which stop by themselves.</summary>
public class LabLeftoversTests
{
    /// <summary>A folder planted where workers keep theirs, and whether the next lab must remove it.</summary>
    public sealed record Planted(string Name, Func<string, IDisposable?> Plant, bool Removed)
    {
        public override string ToString() => Name;
    }

    private static readonly TimeSpan LongAgo = TimeSpan.FromMinutes(10);

    /// <summary>A worker's folder as a killed worker leaves it: its log and lock, last written <paramref name="ago"/>.</summary>
    private static void WorkerFolder(string dir, TimeSpan ago)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "tarnwick.log"), "[frame 1] [info] a run\n");
        File.WriteAllText(Path.Combine(dir, "tarnwick.lock"), "1\n");
        var then = DateTime.UtcNow - ago;
        foreach (var file in Directory.GetFiles(dir)) File.SetLastWriteTimeUtc(file, then);
        Directory.SetLastWriteTimeUtc(dir, then);
    }

    private static bool IsRoot => Environment.UserName == "root";

    public static TheoryData<Planted> Folders => new()
    {
        new("left by a killed lab ten minutes ago", dir => { WorkerFolder(dir, LongAgo); return null; }, Removed: true),
        new("written a minute ago", dir => { WorkerFolder(dir, TimeSpan.FromMinutes(1)); return null; }, Removed: false),
        new("old, but its lock is held by a running game", dir =>
        {
            WorkerFolder(dir, LongAgo);
            return new FileStream(Path.Combine(dir, "tarnwick.lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }, Removed: false),
        new("old, but a link to another folder", dir =>
        {
            var target = ProgramRun.TemporaryFolder();
            WorkerFolder(target, LongAgo);
            Directory.CreateSymbolicLink(dir, target);
            return null;
        }, Removed: false),
        new("old, but another user's", dir =>
        {
            WorkerFolder(dir, LongAgo);
            using var chown = Process.Start("chown", ["-R", "65534", dir]);
            chown.WaitForExit();
            return null;
        }, Removed: false),
    };

    [SkippableTheory]
    [MemberData(nameof(Folders))]
    public void The_next_lab_removes_only_its_own_stale_worker_folders(Planted row)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "folder owners are read the Linux way");
        Skip.If(row.Name.Contains("another user", StringComparison.Ordinal) && !IsRoot, "only root can give a folder to another user");
        var dir = Path.Combine(Path.GetTempPath(), StaleWorkerFolders.Prefix + "test-" + Guid.NewGuid().ToString("N")[..8]);
        var target = "";
        try
        {
            using (row.Plant(dir))
            {
                target = new DirectoryInfo(dir).LinkTarget ?? "";
                var lab = ProgramRun.Start(TimeSpan.FromMinutes(3), "lab", "--level", "1", "--runs", "1", "--jobs", "1");
                Assert.True(lab.ExitCode == 0, lab.StandardError + lab.StandardOutput);
                Assert.Equal(!row.Removed, Directory.Exists(dir) || new FileInfo(dir).LinkTarget is not null);
                if (target.Length > 0) Assert.True(File.Exists(Path.Combine(target, "tarnwick.log")), "the link's target lost its files");
            }
        }
        finally
        {
            if (new FileInfo(dir).LinkTarget is not null) File.Delete(dir);
            else if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Whether the run is started as a lab worker, and whether closing its standard input must stop it.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public async Task A_worker_stops_once_its_lab_is_gone(bool worker, bool stops)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A run that would go on for hours: the menu waits, and nothing ends it but the frame limit.
        foreach (var a in new[] { ProgramRun.ProgramPath, "--headless", "--frames", "1000000000", "--data-dir", ProgramRun.TemporaryFolder() }) info.ArgumentList.Add(a);
        info.Environment.Remove(ProgramIdentity.App.DataFolderVariable);
        if (worker) info.Environment[ParentLifeline.EnvironmentVariable] = "1";
        else info.Environment.Remove(ParentLifeline.EnvironmentVariable);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        try
        {
            await Task.Delay(1500);
            Assert.False(process.HasExited, "the run ended before its lab did");
            // What the system does to the pipe when the lab is killed.
            process.StandardInput.Close();
            var exited = process.WaitForExit(TimeSpan.FromSeconds(10));
            Assert.Equal(stops, exited);
            if (stops)
            {
                Assert.Equal(0, process.ExitCode);
                Assert.StartsWith("{", (await output).Trim(), StringComparison.Ordinal);
            }
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }
}

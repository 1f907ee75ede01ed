using System.Diagnostics;

namespace Tarnwick.Tests;

/// <summary>The built program run as a separate process, the way a player or the CI runs it.</summary>
public sealed record ProgramRun(int ExitCode, string StandardOutput, string StandardError)
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "tarnwick.dll");

    public static ProgramRun Start(TimeSpan timeout, params string[] args) => Start(timeout, new Dictionary<string, string?>(), args);

    /// <summary>Runs with these environment variables set.</summary>
    public static ProgramRun StartWith(IReadOnlyDictionary<string, string> environment, TimeSpan timeout, params string[] args) =>
        Start(timeout, environment.ToDictionary(e => e.Key, e => (string?)e.Value), args);

    /// <summary>Runs with these environment variables set (a null value removes one).</summary>
    public static ProgramRun Start(TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        StartThrough([], timeout, environment, args);

    /// <summary>True when any user may reach and read the file: every folder above it lets others through.</summary>
    public static bool OthersCanReach(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        var full = Path.GetFullPath(path);
        if (!File.Exists(full) || (File.GetUnixFileMode(full) & UnixFileMode.OtherRead) == 0) return false;
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            if ((File.GetUnixFileMode(dir) & UnixFileMode.OtherExecute) == 0) return false;
        return true;
    }

    /// <summary>Runs through a launcher command (e.g. setpriv with its options) that then starts "dotnet".</summary>
    public static ProgramRun StartThrough(string[] launcher, TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (launcher.Length > 0)
        {
            foreach (var a in launcher[1..]) info.ArgumentList.Add(a);
            info.ArgumentList.Add("dotnet");
            // Another user may not be let into the test's own folder; dotnet looks at its working folder.
            info.WorkingDirectory = "/";
        }
        info.ArgumentList.Add(ProgramPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        // The data folder comes from the arguments, never from the machine running the tests.
        info.Environment.Remove(ProgramIdentity.App.DataFolderVariable);
        // Nor do the publisher SDK's build settings, from the environment or a settings file.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("TARNWICK_SDK_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        info.Environment["TARNWICK_SDK_SETTINGS_FILE"] = "";
        // Nor how the desktop ad service answers.
        info.Environment.Remove("TARNWICK_ADS");
        foreach (var (name, value) in environment)
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the program");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"tarnwick {string.Join(' ', args)} ran longer than {timeout}");
        }
        process.WaitForExit();
        return new ProgramRun(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>A fresh temporary folder; the folders handed out are deleted when the test process ends.</summary>
    public static string TemporaryFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        lock (Made)
        {
            if (Made.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteMade();
            Made.Add(dir);
        }
        return dir;
    }

    private static readonly List<string> Made = new();

    private static void DeleteMade()
    {
        lock (Made)
        {
            foreach (var dir in Made)
            {
                try { Directory.Delete(dir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            Made.Clear();
        }
    }
}

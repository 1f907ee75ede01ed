using System.Diagnostics;

namespace Tarnwick.Tests;

/// <summary>The built program run as a separate process, the way a player or the CI runs it.</summary>
public sealed record ProgramRun(int ExitCode, string StandardOutput, string StandardError)
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "tarnwick.dll");

    public static ProgramRun Start(TimeSpan timeout, params string[] args) => Start(timeout, new Dictionary<string, string?>(), args);

    /// <summary>Runs with these environment variables set (a null value removes one).</summary>
    public static ProgramRun Start(TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        // The data folder comes from the arguments, never from the machine running the tests.
        info.Environment.Remove(Engine.DataFolder.EnvironmentVariable);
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

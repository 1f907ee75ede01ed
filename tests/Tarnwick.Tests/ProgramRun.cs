using System.Diagnostics;

namespace Tarnwick.Tests;

/// <summary>The built program run as a separate process, the way a player or the CI runs it.</summary>
public sealed record ProgramRun(int ExitCode, string StandardOutput, string StandardError)
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "tarnwick.dll");

    public static ProgramRun Start(TimeSpan timeout, params string[] args) => StartWith(new Dictionary<string, string>(), timeout, args);

    /// <summary>Runs the program with these environment variables added to a clean environment.</summary>
    public static ProgramRun StartWith(IReadOnlyDictionary<string, string> environment, TimeSpan timeout, params string[] args)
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
        // Nor do the publisher SDK's build settings, from the environment or a settings file.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("TARNWICK_SDK_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        info.Environment["TARNWICK_SDK_SETTINGS_FILE"] = "";
        // Nor how the desktop ad service answers.
        info.Environment.Remove("TARNWICK_ADS");
        foreach (var (key, value) in environment) info.Environment[key] = value;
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

    public static string TemporaryFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}

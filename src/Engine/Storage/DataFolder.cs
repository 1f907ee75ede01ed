namespace Tarnwick.Engine;

/// <summary>Where the game keeps its persistent files.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "TARNWICK_DATA_DIR";

    /// <summary>
    /// The folder from the command line, else from <c>TARNWICK_DATA_DIR</c>, else the per-user
    /// application-data folder. The result is absolute, exists and has no trailing separator.
    /// </summary>
    public static string Resolve(string? commandLine = null)
    {
        var chosen = !string.IsNullOrWhiteSpace(commandLine) ? commandLine
            : Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } env ? env
            : Path.Combine(DefaultBase(), "Tarnwick");
        return Prepare(chosen);
    }

    /// <summary>A fresh temporary folder (tests and throwaway worlds).</summary>
    public static string CreateTemporary()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-" + Guid.NewGuid().ToString("N")[..12]);
        return Prepare(dir);
    }

    public static string Prepare(string folder)
    {
        var full = Path.GetFullPath(folder);
        full = full.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        if (full.Length == 0) full = Path.GetPathRoot(Path.GetFullPath(folder)) ?? "/";
        Directory.CreateDirectory(full);
        return full;
    }

    private static string DefaultBase()
    {
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (!string.IsNullOrEmpty(appData)) return appData;
        var home = Environment.GetEnvironmentVariable("HOME");
        return !string.IsNullOrEmpty(home) ? Path.Combine(home, ".local", "share") : Path.GetTempPath();
    }
}

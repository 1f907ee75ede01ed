namespace Tarnwick.Engine;

/// <summary>Where the application keeps its persistent files.</summary>
public static class DataFolder
{
    /// <summary>
    /// The folder from the command line, else from the application's variable
    /// (<see cref="AppIdentity.DataFolderVariable"/>), else the application's folder in the per-user
    /// application-data folder. The result is absolute, exists and has no trailing separator.
    /// </summary>
    public static string Resolve(AppIdentity app, string? commandLine = null)
    {
        var (folder, source) = Choose(app, commandLine);
        return Prepare(folder, ownDefault: source == DefaultSource);
    }

    /// <summary>What <see cref="Choose"/> names as the source of the per-user default folder.</summary>
    public const string DefaultSource = "the default";

    /// <summary>
    /// Which folder is asked for and by what ("--data-dir", the application's variable or "the default"),
    /// before anything is created. An empty variable counts as unset; one of only spaces is refused with an
    /// <see cref="ArgumentException"/>, as is a blank <paramref name="commandLine"/>.
    /// </summary>
    public static (string Folder, string Source) Choose(AppIdentity app, string? commandLine, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var variable = app.DataFolderVariable;
        if (commandLine is not null)
        {
            if (string.IsNullOrWhiteSpace(commandLine)) throw new ArgumentException("--data-dir needs a folder path, not a blank one.");
            return (commandLine, "--data-dir");
        }
        if (environment(variable) is { Length: > 0 } env)
        {
            if (string.IsNullOrWhiteSpace(env)) throw new ArgumentException($"{variable} is blank; give it a folder path or unset it.");
            return (env, variable);
        }
        return (Path.Combine(DefaultBase(), app.Name), DefaultSource);
    }

    /// <summary>A fresh temporary folder (tests and throwaway worlds), named "<paramref name="stem"/>-" and a random part.</summary>
    public static string CreateTemporary(string stem = "world")
    {
        var dir = Path.Combine(Path.GetTempPath(), stem + "-" + Guid.NewGuid().ToString("N")[..12]);
        return Prepare(dir);
    }

    /// <summary>
    /// Makes the folder absolute and creates it private to the user (0700), as per-user application
    /// data is. A folder that another user owns, or that others may write to, is refused with an
    /// <see cref="UnauthorizedAccessException"/> saying why: others could plant files or links there.
    /// </summary>
    /// <param name="folder">The folder asked for.</param>
    /// <param name="ownDefault">True for the per-user default folder: if an earlier version left it
    /// writable by others, it is made private (0700) rather than refused.</param>
    public static string Prepare(string folder, bool ownDefault = false)
    {
        var full = Path.GetFullPath(folder);
        full = full.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        if (full.Length == 0) full = Path.GetPathRoot(Path.GetFullPath(folder)) ?? "/";
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(full);
        else Directory.CreateDirectory(full, SafeFile.PrivateFolder);
        SafeFile.CheckPrivateFolder(full, tightenOwn: ownDefault);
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

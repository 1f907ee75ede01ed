namespace Tarnwick.Engine;

/// <summary>
/// What the application is called wherever the engine has to name it. The host gives it; the engine
/// names no application of its own.
/// </summary>
public sealed record AppIdentity
{
    /// <param name="name">The per-user data folder's name inside the application-data folder.</param>
    /// <param name="dataFolderVariable">The environment variable that names another data folder.</param>
    /// <param name="lockStem">The start of the data folder's lock and log file names ("stem.lock", "stem.2.log").</param>
    /// <param name="windowTitle">The desktop window's title.</param>
    public AppIdentity(string name, string dataFolderVariable, string lockStem, string windowTitle)
    {
        Name = PlainName(name, nameof(name));
        DataFolderVariable = PlainName(dataFolderVariable, nameof(dataFolderVariable));
        LockStem = PlainName(lockStem, nameof(lockStem));
        WindowTitle = windowTitle ?? throw new ArgumentNullException(nameof(windowTitle));
    }

    public string Name { get; }

    public string DataFolderVariable { get; }

    public string LockStem { get; }

    public string WindowTitle { get; }

    /// <summary>A name used inside a path or as a variable: not blank, with no separator or other character a file name cannot hold.</summary>
    private static string PlainName(string value, string what)
    {
        ArgumentNullException.ThrowIfNull(value, what);
        if (string.IsNullOrWhiteSpace(value) || value is "." or ".." || value.IndexOfAny(Unusable) >= 0)
            throw new ArgumentException($"'{value}' cannot name a file or a variable", what);
        return value;
    }

    private static readonly char[] Unusable = ['/', '\\', '\0', '='];
}

namespace Tarnwick.Engine;


/// <summary>How a world is set up.</summary>
public sealed class WorldOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>The persistent data folder; none gives a fresh temporary folder that the world deletes when it is disposed.</summary>
    public string? DataFolder { get; init; }
    public Log? Log { get; init; }

    /// <summary>Keep the preferences in memory only, never writing the file (another instance owns the data folder).</summary>
    public bool ReadOnlyPreferences { get; init; }

    /// <summary>Which instance on the data folder this is (see <see cref="DataFolderLock.Slot"/>).</summary>
    public int InstanceSlot { get; init; } = 1;

    /// <summary>Wall clock in seconds since start-up; null counts simulated unscaled time (deterministic tests).</summary>
    public Func<double>? RealClock { get; init; }

    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;
}

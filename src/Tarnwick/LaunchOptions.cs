namespace Tarnwick;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public const double DefaultFrameDuration = 1.0 / 60.0;

    /// <summary>No window and no sound device; frames at a fixed duration as fast as possible.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames (both modes); none runs until the window closes (or forever headless).</summary>
    public long? Frames { get; init; }

    /// <summary>Frame duration of a headless run, in seconds.</summary>
    public double FrameDuration { get; init; } = DefaultFrameDuration;

    public int Seed { get; init; } = 1;

    public string? DataDir { get; init; }

    /// <summary>The scene to start in; none means the game's start scene.</summary>
    public string? Scene { get; init; }

    public string? ScreenshotPath { get; init; }

    public long ScreenshotFrame { get; init; } = 1;

    /// <summary>Start with the world's shadows off.</summary>
    public bool NoShadows { get; init; }

    /// <summary>Log how long the window's frames took to simulate, draw and present (the first <see cref="Launcher.FrameTimesWarmup"/> left out).</summary>
    public bool FrameTimes { get; init; }

    /// <summary>Soldiers per side in the "Skirmish" scene.</summary>
    public int Soldiers { get; init; } = Game.Content.Skirmish.SkirmishLayout.DefaultSoldiers;

    /// <summary>Measure drawing cost with growing armies instead of running the game.</summary>
    public bool BenchRender { get; init; }

    /// <summary>Write the run's input to this file, one line per frame (window mode); without it the flight recorder keeps it in the data folder's "replays".</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play the input recorded in this file back, frame durations included (both modes); "last", "last-2" … name the flight recorder's sessions.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Also write debug lines (every unit's state change) to the log.</summary>
    public bool Verbose { get; init; }

    /// <summary>Window width and height (window mode).</summary>
    public int Width { get; init; } = 720;

    public int Height { get; init; } = 1280;

    /// <summary>A bot plays through the pointer, as a person would.</summary>
    public bool Autoplay { get; init; }

    /// <summary>How well the --autoplay bot plays.</summary>
    public Game.Flow.BotSkill Bot { get; init; } = Game.Flow.BotSkills.Default;

    /// <summary>The developer's DEBUG button shows from the start.</summary>
    public bool Debug { get; init; }

    /// <summary>Start at this level (stored as the level selector stores it); none keeps the stored progress.</summary>
    public int? Level { get; init; }

    /// <summary>End the run after this many level outcomes; none: 1 for headless and bot runs, else play on.</summary>
    public int? PlayLevels { get; init; }

    /// <summary>Play the level files of this folder instead of the shipped ones.</summary>
    public string? LevelsDir { get; init; }

    /// <summary>Play with the unit set of this file instead of the shipped units.yaml.</summary>
    public string? UnitsFile { get; init; }

    /// <summary>Reload the current level when a file of <see cref="LevelsDir"/> is saved.</summary>
    public bool Watch { get; init; }

    /// <summary>A behaviour's exception ends the run as a crash (with a bug report) instead of being logged.</summary>
    public bool Strict { get; init; }

    /// <summary>How many level outcomes end the run, or null to play on; a replay ends where its recorded run ended (<see cref="RecordedPlayLevels"/>), or with the recording.</summary>
    public int? StopAfterLevels => PlayLevels ?? (ReplayPath is not null ? RecordedPlayLevels : Headless || Autoplay ? 1 : null);

    /// <summary>The outcome count the replayed run ended after, from its recording.</summary>
    public int? RecordedPlayLevels { get; init; }

    /// <summary>Print the one-line run summary at the end (headless runs, counted runs and replays).</summary>
    public bool PrintsSummary => Headless || Frames is not null || ReplayPath is not null || Autoplay;
}

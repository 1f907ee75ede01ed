using Tarnwick.Engine;

namespace Tarnwick.Game.Flow;

/// <summary>One level outcome: the level counter it was played at, how it ended, the game seconds it took and the friendly units left.</summary>
public readonly record struct PlayedLevel(int Level, bool Victory, double GameSeconds, int FriendlyLeft)
{
    public string Outcome => Victory ? "victory" : "defeat";

    // Balance lab: the enemy units still standing and the captives freed when the outcome came.
    public int EnemyLeft { get; init; }

    public int CaptivesFreed { get; init; }
}

/// <summary>
/// The outcomes of the levels played in this run, kept by the world so that they outlive the scene
/// reloads between levels. The win/lose watcher adds one entry the first frame an outcome holds.
/// A run that should end after a number of outcomes (<see cref="StopAfter"/>) is over once that many
/// were played and the player has moved on (a scene load after the last one), or, failing that, once
/// <see cref="GraceSeconds"/> of unscaled time have passed since it.
/// </summary>
public sealed class LevelResults(World world) : WorldSystem(world)
{
    public const double GraceSeconds = 30.0;

    private readonly List<PlayedLevel> played = new();
    private double lastAt = -1;
    private bool movedOn;

    public IReadOnlyList<PlayedLevel> Played => played;

    /// <summary>The level counter of the last level placed, or null before any.</summary>
    public int? LastLevel { get; set; }

    /// <summary>End the run after this many outcomes; null plays on.</summary>
    public int? StopAfter { get; set; }

    public bool Finished =>
        StopAfter is { } k && played.Count >= k && (movedOn || World.Time.UnscaledTime - lastAt >= GraceSeconds);

    public void Add(int level, bool victory, double gameSeconds, int friendlyLeft)
    {
        played.Add(new PlayedLevel(level, victory, gameSeconds, friendlyLeft));
        lastAt = World.Time.UnscaledTime;
        movedOn = false;
        World.Log.Info($"Level {level}: {(victory ? "victory" : "defeat")} after {gameSeconds.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} s, {friendlyLeft} friendly units left.");
    }

    /// <summary>Balance lab: the enemy units left and the captives freed at the last outcome.</summary>
    public void AddCounts(int enemyLeft, int captivesFreed)
    {
        if (played.Count > 0) played[^1] = played[^1] with { EnemyLeft = enemyLeft, CaptivesFreed = captivesFreed };
    }

    public override void SceneLoaded()
    {
        if (played.Count > 0) movedOn = true;
    }
}

using Tarnwick.Engine;

namespace Tarnwick.Game.Tests;

/// <summary>
/// A headless host for game tests: statics cleared, a fresh temporary data folder, an in-memory log,
/// fixed 1/60 s frames. The scene is built by <paramref name="scene"/> during the load step.
/// </summary>
public static class GameTestHost
{
    public const float Frame = 1f / 60f;

    public static HeadlessHost Start(Action<World> scene, int seed = 1, float frame = Frame)
    {
        GameStatics.Reset();
        var host = new HeadlessHost(new WorldOptions { Seed = seed })
        {
            FrameDuration = frame,
        };
        host.World.Scenes.Register("Test", scene);
        host.Start("Test");
        return host;
    }

    /// <summary>
    /// Lines of the log in order: by default the info and debug lines (the store's "old -> new" lines
    /// are debug lines), else those of one level.
    /// </summary>
    public static List<string> Lines(this World world, LogLevel? level = null)
    {
        var list = new List<string>();
        foreach (var l in world.Log.Lines)
            if (level is { } only ? l.Level == only : l.Level is LogLevel.Info or LogLevel.Debug) list.Add(l.Message);
        return list;
    }

    public static bool HasError(this World world)
    {
        foreach (var l in world.Log.Lines)
            if (l.Level == LogLevel.Error) return true;
        return false;
    }
}

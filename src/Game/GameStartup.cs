using Tarnwick.Engine;
using Tarnwick.Game.Sdk;

namespace Tarnwick.Game;

/// <summary>
/// The game's start-up hooks: each runs once per run, after the world exists and before the first
/// scene is loaded, on the window path and headless alike. Objects a hook creates are ordinary nodes
/// (their first-frame handlers run in frame 1) and may start routines at once.
/// </summary>
public static class GameStartup
{
    public static IReadOnlyList<Action<World>> Hooks { get; } = [QuilloraConfig.StartupHook];

    /// <summary>Runs every hook with the engine's error containment: one that throws is logged and the rest still run.</summary>
    public static void Run(World world)
    {
        foreach (var hook in Hooks) world.Guarded("Start-up hook", () => hook(world));
    }
}

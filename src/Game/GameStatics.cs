using Tarnwick.Game.Actors;

namespace Tarnwick.Game;

/// <summary>
/// The game's static singletons outlive a world (they are replaced on every scene load). Tests, and
/// anything that starts a fresh world in the same process, clear them here first.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        ActorsManager.ACTORSMANAGER = null;
    }
}

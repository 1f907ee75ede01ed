namespace Tarnwick.Tests;

/// <summary>
/// Tests that run a game world inside the test process share the game's static singletons (the
/// registry, the player's squad, the panels), so the classes in this collection run one at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}

namespace Tarnwick.Tests;

/// <summary>
/// Test classes that run the game or the launcher inside the test process share the game's static
/// singletons: they join this collection, which runs on its own, one test at a time, after the
/// parallel classes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}

namespace Tarnwick.Engine.Tests.Storage;

/// <summary>
/// Test classes that set process-wide hooks (the atomic file writer's crash hook) join this
/// collection: it runs on its own, after the parallel classes, so no other test writes a file while a
/// hook is set.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticHooks
{
    public const string Name = "Process-wide hooks";
}

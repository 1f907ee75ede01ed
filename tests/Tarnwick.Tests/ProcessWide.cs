namespace Tarnwick.Tests;

/// <summary>
/// Tests that change something the whole test process shares (an environment variable the program
/// reads): they run on their own, one at a time, after the parallel classes. A test that only runs the
/// game or the launcher in the test process needs no collection: each test's game session is its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide";
}

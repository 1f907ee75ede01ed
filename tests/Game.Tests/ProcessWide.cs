namespace Tarnwick.Game.Tests;

/// <summary>
/// Tests that use something the whole process shares (environment variables, the console, the current
/// folder, a fixed port, a shared folder's lock, the machine's timing): they run one at a time, while no
/// other test runs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide";
}

namespace Tarnwick.Game.Tests;

/// <summary>
/// Tests that use something the whole process shares (environment variables, the console, the current
/// folder, a fixed port, a shared folder's lock) or that hold the machine to a real time limit (the SDK's
/// requests to a local server within their two seconds): they run one at a time, while no other test of
/// the assembly runs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide";
}

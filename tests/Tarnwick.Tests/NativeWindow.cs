namespace Tarnwick.Tests;

/// <summary>
/// Tests that open the game's window in the test process: a process has one native window (the
/// graphics library keeps it, its context and its input in process-wide state), so these tests run one
/// after another, while the other test classes (whose windows are programs of their own) run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class NativeWindow
{
    public const string Name = "Native window";
}

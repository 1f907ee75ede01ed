using Tarnwick.Game.Combat;
using Tarnwick.Game.Sdk;
using Tarnwick.Game.Tests.Flow;

namespace Tarnwick.Game.Tests;

/// <summary>
/// The current game session belongs to the flow of control that began it: what that flow starts sees
/// it, another flow does not, and two runs at once in one process are each the battle they would be alone.
/// </summary>
public class GameSessionTests
{
    [Fact]
    public async Task A_session_reaches_the_tasks_and_threads_its_run_starts_and_no_other_flow()
    {
        var mine = GameSession.Begin();
        Assert.Same(mine, GameSession.Current);
        Assert.Same(mine.Publisher, PublisherSession.Current);
        Assert.Same(mine, await Task.Run(() => GameSession.Current));
        Assert.Same(mine, GameSession.Current);
        GameSession? onThread = null;
        var thread = new Thread(() => onThread = GameSession.Current);
        thread.Start();
        thread.Join();
        Assert.Same(mine, onThread);

        // A flow that starts apart from this one (no context carried over) gets a session of its own.
        GameSession? apart = null;
        using (ExecutionContext.SuppressFlow())
        {
            var other = new Thread(() => apart = GameSession.Current);
            other.Start();
            other.Join();
        }
        Assert.NotNull(apart);
        Assert.NotSame(mine, apart);

        // A new run replaces the session for this flow; the SDK's part alone can be replaced within it.
        var sdk = PublisherSession.Replace();
        Assert.Same(mine, GameSession.Current);
        Assert.Same(sdk, PublisherSession.Current);
        GameStatics.Reset();
        Assert.NotSame(mine, GameSession.Current);
        Assert.NotSame(sdk, PublisherSession.Current);
    }

    /// <summary>
    /// Two bots play the same seeded level on two threads at once, frame for frame in step, and each
    /// trace is the one a run alone gives: no squad, manager, panel or sound of one reaches the other.
    /// </summary>
    [Fact]
    public void Two_runs_at_once_in_one_process_are_each_the_battle_of_a_run_alone()
    {
        const int level = 2, frames = 900;
        var alone = InProcessDeterminismTests.Play(level, frames);
        using var inStep = new Barrier(2);
        var traces = new List<ulong>?[2];
        var threads = Enumerable.Range(0, traces.Length)
            .Select(i => new Thread(() => traces[i] = InProcessDeterminismTests.Play(level, frames, () => inStep.SignalAndWait(TimeSpan.FromSeconds(30)))))
            .ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Contains(alone, h => h != 0);
        foreach (var trace in traces)
        {
            Assert.NotNull(trace);
            var first = Enumerable.Range(0, alone.Count).FirstOrDefault(i => alone[i] != trace[i], -1);
            Assert.True(first < 0, $"a run beside another parts from a run alone at frame {first * InProcessDeterminismTests.TraceEvery}");
        }
        Assert.Null(Squad.friendlySquad);
    }
}

/*
 * Gives LabPool.RunAsync small in-memory jobs that count themselves. One test checks job order and
 * the number in flight, the other that a cancelled token ends the run with an
 * OperationCanceledException. The counters change through Interlocked because jobs may overlap on
 * several threads.
 */
using Tarnwick.Lab;

namespace Tarnwick.Tests.Lab;

public class LabPoolTests
{
    [Theory]
    [InlineData(1, 5)]
    [InlineData(3, 10)]
    [InlineData(4, 4)]
    public async Task Results_come_back_in_job_order_with_never_more_than_the_workers_in_flight(int workers, int count)
    {
        var jobs = Enumerable.Range(0, count).ToList();
        var inFlight = 0;
        var most = 0;
        // The first batch holds until every worker has a job, so the pool must really run them side by side.
        var full = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reported = new List<int>();

        var results = await LabPool.RunAsync(jobs, workers, async (job, _) =>
        {
            var now = Interlocked.Increment(ref inFlight);
            InterlockedMax(ref most, now);
            // With 3 workers and 10 jobs, jobs 0 to 2 wait here until the third one enters and
            // makes the count 3. A pool that ran fewer side by side would hang.
            if (now == Math.Min(workers, count)) full.TrySetResult();
            if (job < workers) await full.Task;
            // Later jobs finish before earlier ones.
            await Task.Yield();
            Interlocked.Decrement(ref inFlight);
            return job * 10;
        }, (job, _) => reported.Add(job));

        Assert.Equal(jobs.Select(j => j * 10), results);
        Assert.Equal(Math.Min(workers, count), most);
        // Progress comes in order of completion, so only the sorted list can be compared.
        Assert.Equal(jobs, reported.Order());
    }

    [Fact]
    public async Task Cancelling_stops_the_pool()
    {
        using var cancel = new CancellationTokenSource();
        var started = 0;
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => LabPool.RunAsync(Enumerable.Range(0, 100).ToList(), 2, async (job, token) =>
        {
            if (Interlocked.Increment(ref started) == 2) cancel.Cancel();
            await Task.Delay(Timeout.Infinite, token);
            return job;
        }, cancel: cancel.Token));
        Assert.True(started < 100);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Retries when another thread changed the target between the read and the exchange, so a
        // higher value is not overwritten by a lower one.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}

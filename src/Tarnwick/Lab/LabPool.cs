namespace Tarnwick.Lab;

/// <summary>
/// Plays a list of jobs with at most a given number in flight at once and hands back the results
/// in the order of the jobs, however the workers finish.
/// </summary>
public static class LabPool
{
    public static async Task<IReadOnlyList<TResult>> RunAsync<TJob, TResult>(
        IReadOnlyList<TJob> jobs,
        int workers,
        Func<TJob, CancellationToken, Task<TResult>> play,
        Action<TJob, TResult>? finished = null,
        CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        var results = new TResult[jobs.Count];
        var gate = new object();
        var options = new ParallelOptions { MaxDegreeOfParallelism = workers, CancellationToken = cancel };
        await Parallel.ForEachAsync(Enumerable.Range(0, jobs.Count), options, async (i, token) =>
        {
            var result = await play(jobs[i], token).ConfigureAwait(false);
            results[i] = result;
            // One report at a time, so a progress display is never updated from two threads at once.
            lock (gate) finished?.Invoke(jobs[i], result);
        }).ConfigureAwait(false);
        return results;
    }
}

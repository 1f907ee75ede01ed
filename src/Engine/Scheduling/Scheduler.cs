namespace Tarnwick.Engine;

/// <summary>
/// Delayed calls on unscaled time: they run during time scale 0. A due call runs in the delayed-call
/// phase of the frame, never inside <see cref="Schedule"/>; calls run in order of due time, ties in
/// scheduling order; a call scheduled while calls run waits for the next phase. A call whose owner
/// has been destroyed is dropped silently, and at the end of every frame in which something was
/// destroyed (a scene load destroys the whole old scene) such calls are taken out of the list, so
/// that they no longer keep their owner, and what the call refers to, reachable. Disabling the owner
/// does not cancel it.
/// </summary>
public sealed class Scheduler
{
    private readonly World world;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();
    private long seq;

    private readonly record struct Entry(double Due, long Seq, EngineObject? Owner, Action Action);

    internal Scheduler(World world) => this.world = world;

    /// <summary>Number of calls waiting.</summary>
    public int Pending => entries.Count;

    /// <summary>Calls scheduled since the world started (diagnostics).</summary>
    public long Scheduled => seq;

    public void Schedule(EngineObject? owner, Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        var e = new Entry(world.Time.UnscaledTime + seconds, ++seq, owner, action);
        // Binary insertion keeps the list ordered by due time, then scheduling order.
        int lo = 0, hi = entries.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (entries[mid].Due <= e.Due) lo = mid + 1; else hi = mid;
        }
        entries.Insert(lo, e);
    }

    /// <summary>Drops every pending call of an owner.</summary>
    public void Cancel(EngineObject owner) => entries.RemoveAll(e => ReferenceEquals(e.Owner, owner));

    /// <summary>Takes out every call whose owner has been destroyed (linear; nothing allocated).</summary>
    internal void DropCallsOfDestroyedOwners()
    {
        var kept = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Owner is not null && e.Owner.destroyed) continue;
            entries[kept++] = e;
        }
        entries.RemoveRange(kept, entries.Count - kept);
    }

    internal void RunDue()
    {
        var now = world.Time.UnscaledTime;
        due.Clear();
        var n = 0;
        while (n < entries.Count && entries[n].Due <= now) n++;
        if (n == 0) return;
        // Every call due now was scheduled before this phase: the due ones are exactly the first n.
        for (var i = 0; i < n; i++) due.Add(entries[i]);
        entries.RemoveRange(0, n);
        foreach (var e in due)
        {
            if (e.Owner is not null && e.Owner.destroyed) continue;
            var previous = world.EnterRunning(e.Owner as Behaviour);
            try { e.Action(); }
            catch (Exception ex)
            {
                world.Log.Error($"Delayed call of {e.Owner?.GetType().Name ?? "world"}: {HandlerError.Describe(ex)}");
            }
            finally { world.LeaveRunning(previous); }
        }
        due.Clear();
    }
}

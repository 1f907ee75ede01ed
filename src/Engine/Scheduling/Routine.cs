using System.Collections;

namespace Tarnwick.Engine;

/// <summary>Something a routine can wait for.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>What a routine yields to wait. Yielding null waits one frame.</summary>
public abstract class Wait
{
    internal abstract void Begin(World world);

    internal abstract bool Ready(World world);

    /// <summary>N seconds of game (scaled) time: never ends while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new ScaledSeconds(seconds);

    /// <summary>N seconds of unscaled time.</summary>
    public static Wait RealSeconds(float seconds) => new UnscaledSeconds(seconds);

    /// <summary>Tested once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new Condition(condition, true);

    public static Wait While(Func<bool> condition) => new Condition(condition, false);

    public static Wait For(IAsyncOperation operation) => new Condition(() => operation.IsDone, true);

    private sealed class ScaledSeconds(float seconds) : Wait
    {
        private double end;
        internal override void Begin(World world) => end = world.Time.Now + seconds;
        internal override bool Ready(World world) => world.Time.Now >= end;
    }

    private sealed class UnscaledSeconds(float seconds) : Wait
    {
        private double end;
        internal override void Begin(World world) => end = world.Time.UnscaledTime + seconds;
        internal override bool Ready(World world) => world.Time.UnscaledTime >= end;
    }

    private sealed class Condition(Func<bool> condition, bool until) : Wait
    {
        internal override void Begin(World world) { }
        internal override bool Ready(World world) => condition() == until;
    }
}

/// <summary>A resumable routine (a C# iterator) hosted by a behaviour; it dies with its host.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private Wait? wait;
    private IAsyncOperation? operation;
    private long waitFrame;

    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        stack.Push(body);
    }

    public Behaviour Host { get; }

    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal bool Ready(World world)
    {
        if (operation is not null) return operation.IsDone;
        if (wait is not null) return wait.Ready(world);
        return world.Time.FrameCount > waitFrame;
    }

    /// <summary>Runs the body up to its next wait.</summary>
    internal void Step(World world)
    {
        wait = null;
        operation = null;
        while (!IsDone)
        {
            if (stack.Count == 0) { IsDone = true; return; }
            var top = stack.Peek();
            bool moved;
            var previous = world.EnterRunning(Host);
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                IsDone = true;
                world.Log.Error($"Routine of {Host.GetType().Name} on '{Host.node?.NameOrGone}': {HandlerError.Describe(e)}");
                return;
            }
            finally { world.LeaveRunning(previous); }
            if (!moved) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    operation = new RoutineDone(other);
                    return;
                case Wait w:
                    w.Begin(world);
                    wait = w;
                    return;
                case IAsyncOperation op:
                    operation = op;
                    return;
                default:
                    waitFrame = world.Time.FrameCount;
                    return;
            }
        }
    }

    private sealed class RoutineDone(Routine r) : IAsyncOperation
    {
        public bool IsDone => r.IsDone;
    }
}

/// <summary>
/// Hosts the routines of a world and resumes them after the per-frame handlers. A routine dies with
/// its host; while the host's node is inactive it does not advance, and it goes on once the node is
/// active again (a wait that ended meanwhile ends on that frame).
/// </summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> routines = new();
    private readonly List<Routine> snapshot = new();

    internal RoutineRunner(World world) => this.world = world;

    public int Count => routines.Count;

    /// <summary>Routines started since the world started (diagnostics).</summary>
    public long Started { get; private set; }

    public Routine Start(Behaviour host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Started++;
        var r = new Routine(host, body);
        r.Step(world);
        if (!r.IsDone) routines.Add(r);
        return r;
    }

    public void StopAll(Behaviour host)
    {
        foreach (var r in routines)
            if (ReferenceEquals(r.Host, host)) r.Stop();
    }

    internal void Resume()
    {
        if (routines.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(routines);
        foreach (var r in snapshot)
        {
            if (r.IsDone) continue;
            if (r.Host.destroyed) { r.Stop(); continue; }
            // A routine on an inactive node is out of the simulation: it waits, and goes on once the node is active again.
            if (r.Host.node is { ActiveInHierarchy: false }) continue;
            if (r.Ready(world)) r.Step(world);
        }
        routines.RemoveAll(static r => r.IsDone || r.Host.destroyed);
        snapshot.Clear();
    }
}

namespace Tarnwick.Engine;

public sealed partial class World
{
    /// <summary>
    /// One pass of a per-frame handler over the started, active and enabled behaviours that have one,
    /// each run on its own behalf. An exception is logged and abandons only the call that raised it.
    /// </summary>
    // Perf: the pass is guarded as a whole and resumes after a call that threw, rather than wrapping
    // every call in a guard and a delegate (thousands of calls a frame in a big battle).
    private void RunFrameHandlers(FrameHandlers handler)
    {
        var pass = HandlersOf(handler);
        var items = pass.Items;
        var count = pass.Count;
        var previous = running;
        var i = 0;
        while (i < count)
        {
            try
            {
                switch (handler)
                {
                    case FrameHandlers.Update: RunPass<UpdateCall>(items, ref i, count, previous); break;
                    case FrameHandlers.LateUpdate: RunPass<LateUpdateCall>(items, ref i, count, previous); break;
                    default: RunPass<PhysicsStepCall>(items, ref i, count, previous); break;
                }
            }
            catch (Exception e)
            {
                running = previous;
                var b = items[i++];
                Contained($"{b.GetType().Name}.{HandlerName(handler)} on '{b.node?.NameOrGone}'", e);
            }
        }
    }

    // Perf: one loop per handler, each compiled for its own call (a struct type argument), so that a
    // pass is a plain loop with no choice of handler inside it. On an exception i is the call that threw.
    private void RunPass<TCall>(Behaviour[] items, ref int i, int count, Behaviour? previous) where TCall : struct, IHandlerCall
    {
        for (; i < count; i++)
        {
            var b = items[i];
            if (!b.started || b.destroyed || !b.IsActiveAndEnabled) continue;
            running = b;
            default(TCall).Call(b);
            running = previous;
        }
    }

    private interface IHandlerCall
    {
        void Call(Behaviour b);
    }

    private readonly struct UpdateCall : IHandlerCall
    {
        public void Call(Behaviour b) => b.OnUpdate();
    }

    private readonly struct LateUpdateCall : IHandlerCall
    {
        public void Call(Behaviour b) => b.OnLateUpdate();
    }

    private readonly struct PhysicsStepCall : IHandlerCall
    {
        public void Call(Behaviour b) => b.OnPhysicsStep();
    }

    private static string HandlerName(FrameHandlers handler) => handler switch
    {
        FrameHandlers.Update => "OnUpdate",
        FrameHandlers.LateUpdate => "OnLateUpdate",
        _ => "OnPhysicsStep",
    };

    // ---- error containment ---------------------------------------------------------------------

    /// <summary>
    /// The behaviour whose code is running now (a handler, a delayed call, a routine step, a tween
    /// callback, a named invocation), or none. Tweens started meanwhile are owned by it.
    /// </summary>
    internal Behaviour? Running => running;

    /// <summary>Runs code on behalf of a behaviour (so what it starts is owned by it); returns the one it replaces.</summary>
    internal Behaviour? EnterRunning(Behaviour? owner)
    {
        var previous = running;
        running = owner;
        return previous;
    }

    internal void LeaveRunning(Behaviour? previous) => running = previous;

    internal void Guard<T>(T target, string handler, Action<T> call) where T : Component
    {
        var previous = running;
        if (target is Behaviour b) running = b;
        try { call(target); }
        catch (Exception e)
        {
            Contained($"{target.GetType().Name}.{handler} on '{target.node?.NameOrGone}'", e);
        }
        finally { running = previous; }
    }

    /// <summary>Runs a callback with the engine's error containment: an exception is logged, not raised.</summary>
    public void Guarded(string what, Action call) => Guarded(what, call, null);

    /// <summary>As <see cref="Guarded(string, Action)"/>, on behalf of <paramref name="owner"/> (what the callback starts is owned by it).</summary>
    public void Guarded(string what, Action call, Behaviour? owner)
    {
        var previous = running;
        if (owner is not null) running = owner;
        try { call(); }
        catch (Exception e) { Contained(what, e); }
        finally { running = previous; }
    }

    /// <summary>
    /// When set, a handler's exception is logged and then raised again as a <see cref="HandlerFault"/>,
    /// ending the frame (and, unless the host catches it, the run) instead of being contained: a
    /// developer's strict mode, so a fault cannot hide in the log.
    /// </summary>
    public bool EscalateHandlerErrors { get; set; }

    private void Contained(string where, Exception e)
    {
        // A fault already raised from a handler further in passes through the outer ones unlogged.
        if (e is HandlerFault) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        Log.Error($"{where}: {HandlerError.Describe(e)}");
        if (EscalateHandlerErrors) throw new HandlerFault(where, e);
    }
}

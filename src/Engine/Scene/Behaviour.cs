using System.Collections;

namespace Tarnwick.Engine;

/// <summary>
/// Game code attached to a node. The world calls the handlers below; every handler runs on the one
/// main thread, never re-entrantly. What runs when:
/// <list type="bullet">
/// <item><see cref="OnCreate"/> once, when the node is first active in the hierarchy: during the load
/// step for a scene (every creation handler of the scene before any first-frame handler), synchronously
/// inside the call for a template copy or <see cref="Node.AddComponent{T}()"/>, on first activation for
/// a node that starts inactive. Field values from the scene or template are in place before it.</item>
/// <item><see cref="OnEnable"/> after creation when enabled and active, and on every re-enable or
/// re-activation; <see cref="OnDisable"/> on disable, deactivation and before destruction.</item>
/// <item><see cref="OnStart"/> once, in the first-frame batch of the first frame that begins with the
/// behaviour enabled and active, before its first <see cref="OnUpdate"/>. One that becomes so during a
/// frame (added or enabled by a contact, a click or a handler) gets it in the next frame. Never inside
/// the creation or add call.</item>
/// <item><see cref="OnUpdate"/> every frame while enabled and active, time scale 0 included;
/// <see cref="OnLateUpdate"/> after all per-frame handlers, agents and animation.</item>
/// <item><see cref="OnPhysicsStep"/> once per physics step (one per frame while the scaled frame duration
/// is above 0), then the contacts: <see cref="OnTriggerEnter"/>, <see cref="OnTriggerLeave"/>.</item>
/// <item><see cref="OnDestroy"/> when a destruction takes effect at the end of the frame, after
/// <see cref="OnDisable"/>. From then on the behaviour and its node read as none everywhere.</item>
/// </list>
/// Per-frame handlers run in <see cref="ExecutionOrder"/>, then creation order. An exception escaping a
/// handler is logged as an error and abandons only that call.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool created;
    internal bool started;
    internal long startCandidateFrame = -1;
    internal bool enabledHandlerState;

    // Which per-frame and contact handlers this behaviour's type overrides; the frame loops and the
    // physics pass over the others (an inherited handler is empty, so skipping it changes nothing).
    internal readonly FrameHandlers frameHandlers;

    protected Behaviour() => frameHandlers = FrameHandlerTable.Of(GetType());

    /// <summary>Lower values run first in the first-frame batch and the per-frame pass.</summary>
    public virtual int ExecutionOrder => 0;

    public GameTime Time => World.Time;

    public Log Log => World.Log;

    public RandomSource Random => World.Random;

    /// <summary>True once the first-frame handler has run.</summary>
    public bool HasStarted => started;

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnLateUpdate() { }

    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Another volume started overlapping a volume on this node; <paramref name="other"/> is the other side.</summary>
    protected internal virtual void OnTriggerEnter(Component other) { }

    protected internal virtual void OnTriggerLeave(Component other) { }

    protected internal virtual void OnFocusChanged(bool focused) { }

    protected internal virtual void OnPauseChanged(bool paused) { }

    protected internal virtual void OnDestroy() { }

    // ---- helpers over the world's services --------------------------------------------------

    /// <summary>Runs <paramref name="action"/> once after that many unscaled seconds; dropped if this behaviour is destroyed first.</summary>
    public void Schedule(Action action, float seconds) => World.Scheduler.Schedule(this, action, seconds);

    /// <summary>Starts a routine hosted by this behaviour; its body runs now up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    public Node Instantiate(Node template, Node? parent = null) => World.Instantiate(template, parent);

    public Node Instantiate(Node template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Node? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    public void Destroy(EngineObject? target) => World.Destroy(target);
}

/// <summary>The per-frame handlers a behaviour type overrides.</summary>
[Flags]
internal enum FrameHandlers : byte
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    PhysicsStep = 4,
    TriggerEnter = 8,
    TriggerLeave = 16,
}

/// <summary>Per behaviour type, which per-frame and contact handlers it overrides (found once by reflection).</summary>
internal static class FrameHandlerTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameHandlers> Known = new();

    public static FrameHandlers Of(Type type) => Known.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Behaviour.OnUpdate)) ? FrameHandlers.Update : 0) |
        (Overrides(t, nameof(Behaviour.OnLateUpdate)) ? FrameHandlers.LateUpdate : 0) |
        (Overrides(t, nameof(Behaviour.OnPhysicsStep)) ? FrameHandlers.PhysicsStep : 0) |
        (Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Component)) ? FrameHandlers.TriggerEnter : 0) |
        (Overrides(t, nameof(Behaviour.OnTriggerLeave), typeof(Component)) ? FrameHandlers.TriggerLeave : 0));

    private static bool Overrides(Type type, string handler, params Type[] parameters) =>
        type.GetMethod(handler, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            parameters)?.DeclaringType != typeof(Behaviour);
}

using System.Numerics;
using System.Reflection;

namespace Tarnwick.Engine;

/// <summary>
/// All state of one running game: clocks, the scene graph, the scheduler, routines, tweens, input,
/// preferences, resources and the engine systems. Two worlds can run side by side in one process.
/// <para>Frame order (<see cref="RunFrame"/>): input and clocks → focus and pause notices → physics
/// (step handlers, then contacts) → interface events → first-frame batch → per-frame handlers →
/// routines → delayed calls, then tweens → navigation → animation → late handlers → audio →
/// rendering (by the host) → end of frame: destructions, then a pending scene load.</para>
/// </summary>
public sealed class World : IDisposable
{
    private long seq;
    private readonly List<Node> sceneRoots = new();
    private readonly List<Node> persistentRoots = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingBehaviours = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> startBatch = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<WorldSystem> systems = new();
    private readonly Dictionary<Type, WorldSystem> systemsByType = new();
    private readonly List<Behaviour> deferredCreate = new();
    private readonly HashSet<Behaviour> deferredCreateSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<Behaviour> mergeScratch = new();
    private WorldSystem[] systemPass = Array.Empty<WorldSystem>();
    private int systemsVersion;
    private int systemPassVersion = -1;
    private bool somethingDestroyed;
    private readonly List<EngineObject> destroyBatch = new();
    private bool destroyBatchInUse;
    private readonly List<Node> subtreeScratch = new();
    private bool subtreeInUse;
    private int creationDeferral;
    // Behaviours destroyed since the frame list was last compacted (they stay in it, skipped, until then).
    private int destroyedBehaviours;
    private bool? pendingFocus;
    private bool? pendingPause;
    private bool focused = true;
    private bool paused;
    private Behaviour? running;
    private readonly bool ownsDataFolder;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log { KeepInMemory = true };
        Time = new GameTime(options.RealClock);
        Random = new RandomSource(options.Seed);
        ownsDataFolder = options.DataFolder is null;
        DataFolder = options.DataFolder ?? Engine.DataFolder.CreateTemporary();
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenManager(this);
        Input = new InputState();
        Resources = new ResourceStore(this);
        Scenes = new SceneManager(this);
        Log.FrameClock ??= () => Time.FrameCount;
        Preferences = new Preferences(Path.Combine(DataFolder, Preferences.FileName), Log, options.ReadOnlyPreferences);
        InstanceSlot = Math.Max(1, options.InstanceSlot);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
    }

    public GameTime Time { get; }
    public Log Log { get; }
    public RandomSource Random { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public TweenManager Tweens { get; }
    public InputState Input { get; }
    public ResourceStore Resources { get; }
    public SceneManager Scenes { get; }
    public Preferences Preferences { get; }
    public ScreenInfo Screen { get; }

    /// <summary>The persistent data folder: absolute, existing, without a trailing separator.</summary>
    public string DataFolder { get; }

    /// <summary>1 for the instance that owns the data folder, 2 and up for instances beside it (their own files are named after it).</summary>
    public int InstanceSlot { get; }

    /// <summary>True while the load step builds a scene.</summary>
    public bool IsLoadingScene { get; internal set; }

    internal long NextSeq() => ++seq;

    // ---- systems -------------------------------------------------------------------------------

    /// <summary>The world's instance of an engine system, created on first use.</summary>
    public T GetSystem<T>() where T : WorldSystem
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = (T)Activator.CreateInstance(typeof(T), this)!;
        systemsByType[typeof(T)] = created;
        var i = systems.Count;
        while (i > 0 && systems[i - 1].Order > created.Order) i--;
        systems.Insert(i, created);
        systemsVersion++;
        return created;
    }

    public bool TryGetSystem<T>(out T? system) where T : WorldSystem
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) { system = (T)s; return true; }
        system = null;
        return false;
    }

    // ---- nodes ---------------------------------------------------------------------------------

    /// <summary>Creates an empty live node (a root of the active scene when <paramref name="parent"/> is none), or a template node under a template parent.</summary>
    public Node CreateNode(string name, Node? parent = null, Vector3? localPosition = null, Vector3? localScale = null)
    {
        var template = parent is not null && parent.IsTemplate;
        var n = new Node(this, name, template);
        if (localPosition is { } p || localScale is not null)
            n.SetLocalDirect(localPosition ?? Vector3.Zero, Quaternion.Identity, localScale ?? Vector3.One);
        if (parent is not null && Exists(parent)) parent.AttachChild(n);
        else if (!template) sceneRoots.Add(n);
        n.SetActiveInHierarchyFlag(n.ComputeActiveInHierarchy(!template));
        return n;
    }

    /// <summary>Creates the root of a template: inert data that is only ever copied.</summary>
    public Node CreateTemplate(string name) => new(this, name, template: true);

    private static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => EngineObject.Exists(o);

    /// <summary>Root nodes of the active scene in order (nodes marked to survive loads are not among them).</summary>
    public Node[] SceneRoots => sceneRoots.ToArray();

    public Node[] PersistentRoots => persistentRoots.ToArray();

    /// <summary>First active node with this name in the active scene, then among the surviving nodes, in hierarchy order.</summary>
    public Node? FindNode(string name)
    {
        foreach (var r in sceneRoots)
        {
            var f = FindActive(r, name);
            if (f is not null) return f;
        }
        foreach (var r in persistentRoots)
        {
            var f = FindActive(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    private static Node? FindActive(Node n, string name)
    {
        if (!n.ActiveInHierarchy || n.destroyed) return null;
        if (n.Name == name) return n;
        foreach (var c in n.ChildList)
        {
            var f = FindActive(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>First component of a type on active nodes anywhere in the world (active scene, then survivors).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in sceneRoots)
            if (r.ActiveInHierarchy && r.GetComponentInChildren<T>() is { } t) return t;
        foreach (var r in persistentRoots)
            if (r.ActiveInHierarchy && r.GetComponentInChildren<T>() is { } t) return t;
        return null;
    }

    /// <summary>Marks a root (or the root of a node) to survive scene loads.</summary>
    public void MarkPersistent(Node node)
    {
        var root = node.Root;
        if (root.IsTemplate || root.persistent) return;
        root.persistent = true;
        sceneRoots.Remove(root);
        persistentRoots.Add(root);
    }

    internal void Reparent(Node node, Node? newParent)
    {
        if (node.IsTemplate != (newParent?.IsTemplate ?? node.IsTemplate))
            throw new InvalidOperationException("Template nodes and live nodes cannot be mixed in one tree.");
        if (node.Parent is null)
        {
            sceneRoots.Remove(node);
            persistentRoots.Remove(node);
        }
        else node.DetachFromParent();
        if (newParent is null)
        {
            if (!node.IsTemplate)
            {
                if (node.persistent) persistentRoots.Add(node);
                else sceneRoots.Add(node);
            }
        }
        else
        {
            node.persistent = false;
            newParent.AttachChild(node);
        }
        RefreshActivation(node);
    }

    // ---- components and lifecycle --------------------------------------------------------------

    internal Component AddComponent(Node node, Component component)
    {
        if (!Exists(node)) throw new ObjectDestroyedException(nameof(Node));
        if (component.node is not null) throw new InvalidOperationException("The component already belongs to a node.");
        component.node = node;
        component.creationSeq = NextSeq();
        node.components.Add(component);
        if (node.IsTemplate) return component;
        AttachLive(component);
        if (component is Behaviour b && node.ActiveInHierarchy) Create(b);
        return component;
    }

    /// <summary>Registers a component on a live node with the engine: systems first, then the frame loop.</summary>
    private void AttachLive(Component component)
    {
        component.attached = true;
        component.OnAttached();
        if (component is Behaviour b)
        {
            pendingBehaviours.Add(b);
            startQueue.Add(b);
        }
    }

    private void Create(Behaviour b)
    {
        if (b.created || b.destroyed) return;
        if (creationDeferral > 0)
        {
            if (deferredCreateSet.Add(b)) deferredCreate.Add(b);
            return;
        }
        b.created = true;
        Guard(b, "OnCreate", static x => x.OnCreate());
        if (b.Enabled && b.Node.ActiveInHierarchy && !b.destroyed && !b.enabledHandlerState)
        {
            b.enabledHandlerState = true;
            Guard(b, "OnEnable", static x => x.OnEnable());
        }
    }

    /// <summary>Holds creation handlers back while a tree is built, then runs all creation handlers, then all enable handlers.</summary>
    internal void BeginDeferCreation() => creationDeferral++;

    internal void EndDeferCreation()
    {
        if (--creationDeferral > 0) return;
        if (deferredCreate.Count == 0) return;
        var batch = deferredCreate.ToArray();
        deferredCreate.Clear();
        deferredCreateSet.Clear();
        foreach (var b in batch)
        {
            if (b.created || b.destroyed || !b.Node.ActiveInHierarchy) continue;
            b.created = true;
            Guard(b, "OnCreate", static x => x.OnCreate());
        }
        foreach (var b in batch)
        {
            if (!b.created || b.destroyed || b.enabledHandlerState) continue;
            if (b.Enabled && b.Node.ActiveInHierarchy)
            {
                b.enabledHandlerState = true;
                Guard(b, "OnEnable", static x => x.OnEnable());
            }
        }
    }

    internal void ComponentEnabledChanged(Component c)
    {
        c.OnActiveChanged();
        if (c is not Behaviour b || !b.created || b.destroyed) return;
        SyncEnableHandler(b);
    }

    private void SyncEnableHandler(Behaviour b)
    {
        var shouldBeOn = b.Enabled && b.Node.ActiveInHierarchy;
        if (shouldBeOn && !b.enabledHandlerState)
        {
            b.enabledHandlerState = true;
            Guard(b, "OnEnable", static x => x.OnEnable());
        }
        else if (!shouldBeOn && b.enabledHandlerState)
        {
            b.enabledHandlerState = false;
            Guard(b, "OnDisable", static x => x.OnDisable());
        }
    }

    /// <summary>Recomputes active-in-hierarchy below a node and runs creation, enable and disable handlers for what changed.</summary>
    internal void RefreshActivation(Node node)
    {
        if (node.IsTemplate) return;
        // Perf: the list is made only when something changed (a move between two active parents changes nothing).
        List<Node>? changed = null;
        Recompute(node, ref changed);
        if (changed is null) return;
        // Behaviours woken for the first time are created together after the walk (all creation
        // handlers, then all enable handlers). Only they wait: whatever a handler adds or copies
        // meanwhile is created inside that call, as everywhere else.
        List<Behaviour>? waking = null;
        foreach (var n in changed)
        {
            foreach (var c in n.components.ToArray())
            {
                if (c.destroyed) continue;
                c.OnActiveChanged();
                if (c is not Behaviour b) continue;
                if (n.ActiveInHierarchy && !b.created) (waking ??= new List<Behaviour>()).Add(b);
                else if (b.created) SyncEnableHandler(b);
            }
        }
        if (waking is null) return;
        if (creationDeferral > 0)
        {
            foreach (var b in waking) Create(b);
            return;
        }
        foreach (var b in waking)
        {
            if (b.created || b.destroyed || !b.Node.ActiveInHierarchy) continue;
            b.created = true;
            Guard(b, "OnCreate", static x => x.OnCreate());
        }
        foreach (var b in waking)
            if (b.created && !b.destroyed) SyncEnableHandler(b);
    }

    private static void Recompute(Node n, ref List<Node>? changed)
    {
        var inScene = !n.destroyed;
        var now = n.ComputeActiveInHierarchy(inScene);
        if (now != n.ActiveInHierarchy)
        {
            n.SetActiveInHierarchyFlag(now);
            (changed ??= new List<Node>()).Add(n);
        }
        foreach (var c in n.ChildList) Recompute(c, ref changed);
    }

    // ---- destruction ---------------------------------------------------------------------------

    /// <summary>Marks a node or component for destruction at the end of this frame. Destroying twice does nothing.</summary>
    public void Destroy(EngineObject? target)
    {
        if (target is null || target.destroyed) return;
        if (target is Node n)
        {
            if (n.pendingDestroy) return;
            n.pendingDestroy = true;
        }
        destroyQueue.Add(target);
    }

    /// <summary>Passes of <see cref="ApplyDestructions"/> before it gives up on handlers that keep destroying more.</summary>
    public const int MaxDestructionPasses = 10_000;

    /// <summary>Applies the pending destructions; true if there were any.</summary>
    internal bool ApplyDestructions()
    {
        if (destroyQueue.Count == 0) return false;
        // Handlers run during destruction may destroy more: keep going until the queue is empty.
        var guard = 0;
        while (destroyQueue.Count > 0)
        {
            if (guard++ == MaxDestructionPasses)
            {
                Log.Error($"Destruction: handlers kept destroying more for {MaxDestructionPasses} passes; {destroyQueue.Count} pending destructions wait for the next frame.");
                return true;
            }
            // Perf: the batch list is kept (a nested pass, which no caller makes today, gets its own).
            var batch = destroyBatchInUse ? new List<EngineObject>() : destroyBatch;
            var owned = !destroyBatchInUse;
            destroyBatchInUse = true;
            batch.AddRange(destroyQueue);
            destroyQueue.Clear();
            try
            {
                foreach (var t in batch)
                {
                    if (t.destroyed) continue;
                    if (t is Node n) DestroyNodeNow(n);
                    else if (t is Component c) DestroyComponentNow(c);
                }
            }
            finally
            {
                batch.Clear();
                if (owned) destroyBatchInUse = false;
            }
        }
        return true;
    }

    private void DestroyNodeNow(Node node)
    {
        somethingDestroyed = true;
        var owned = !subtreeInUse;
        var subtree = owned ? subtreeScratch : new List<Node>();
        subtreeInUse = true;
        try { DestroyTreeNow(node, subtree); }
        finally
        {
            subtree.Clear();
            if (owned) subtreeInUse = false;
        }
    }

    private void DestroyTreeNow(Node node, List<Node> subtree)
    {
        Collect(node, subtree);
        foreach (var n in subtree)
            foreach (var c in n.components)
                if (c is Behaviour b && b.enabledHandlerState && !b.destroyed)
                {
                    b.enabledHandlerState = false;
                    Guard(b, "OnDisable", static x => x.OnDisable());
                }
        foreach (var n in subtree)
            foreach (var c in n.components)
                if (c is Behaviour b && b.created && !b.destroyed)
                    Guard(b, "OnDestroy", static x => x.OnDestroy());
        if (node.Parent is null)
        {
            sceneRoots.Remove(node);
            persistentRoots.Remove(node);
        }
        else node.DetachFromParent();
        foreach (var n in subtree)
        {
            foreach (var c in n.components)
            {
                if (c.destroyed) continue;
                c.destroyed = true;
                if (c is Behaviour) destroyedBehaviours++;
                if (c.attached) Guard(c, "release", static x => x.OnReleased());
            }
            n.destroyed = true;
            n.SetActiveInHierarchyFlag(false);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        somethingDestroyed = true;
        if (c is Behaviour b)
        {
            if (b.enabledHandlerState)
            {
                b.enabledHandlerState = false;
                Guard(b, "OnDisable", static x => x.OnDisable());
            }
            if (b.created) Guard(b, "OnDestroy", static x => x.OnDestroy());
        }
        c.destroyed = true;
        if (c is Behaviour) destroyedBehaviours++;
        if (c.attached) Guard(c, "release", static x => x.OnReleased());
        c.node?.components.Remove(c);
    }

    private static void Collect(Node n, List<Node> into)
    {
        into.Add(n);
        foreach (var c in n.ChildList) Collect(c, into);
    }

    /// <summary>Destroys every node of the active scene at once (the first step of a scene load).</summary>
    internal void DestroySceneRootsNow()
    {
        foreach (var r in sceneRoots.ToArray())
            if (!r.destroyed) DestroyNodeNow(r);
        sceneRoots.Clear();
    }

    // ---- template copies -----------------------------------------------------------------------

    /// <summary>Copies a template (or any node tree) under a parent; creation handlers of the copy run before this returns.</summary>
    public Node Instantiate(Node template, Node? parent = null) =>
        TemplateCopier.Copy(this, template, parent, null, null);

    public Node Instantiate(Node template, Vector3 position, Quaternion rotation, Node? parent = null) =>
        TemplateCopier.Copy(this, template, parent, position, rotation);

    internal void AttachCopiedTree(Node root, Node? parent)
    {
        if (parent is not null && Exists(parent)) parent.AttachChild(root);
        else sceneRoots.Add(root);
    }

    internal void RegisterCopiedComponent(Component c)
    {
        c.creationSeq = NextSeq();
        AttachLive(c);
    }

    internal void CreateDeferred(Behaviour b) => Create(b);

    /// <summary>A live node not yet placed anywhere (for template copies, which attach the root themselves).</summary>
    internal Node CreateDetachedLiveNode(string name) => new(this, name, template: false);

    // ---- named invocation ----------------------------------------------------------------------

    /// <summary>
    /// Resolved operations by component type, name and argument type. What a name resolves to depends
    /// on the types alone, so one table serves every world of the process: a fresh world (a new battle
    /// in a benchmark or a lab worker) calls the compiled invokers of the last one instead of
    /// compiling them again.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, Type?), Invoker[]> invokeCache = new();

    /// <summary>A resolved named operation: compiled once, then called without reflection.</summary>
    private sealed class Invoker(MethodInfo method)
    {
        public readonly MethodInfo Method = method;
        public readonly Type? ParameterType = method.GetParameters() is { Length: 1 } ps ? ps[0].ParameterType : null;
        public readonly Action<object, object?> Call = Compile(method);

        private static Action<object, object?> Compile(MethodInfo m)
        {
            var target = System.Linq.Expressions.Expression.Parameter(typeof(object), "target");
            var arg = System.Linq.Expressions.Expression.Parameter(typeof(object), "arg");
            var instance = System.Linq.Expressions.Expression.Convert(target, m.DeclaringType!);
            var ps = m.GetParameters();
            System.Linq.Expressions.Expression call = ps.Length == 0
                ? System.Linq.Expressions.Expression.Call(instance, m)
                : System.Linq.Expressions.Expression.Call(instance, m, System.Linq.Expressions.Expression.Convert(arg, ps[0].ParameterType));
            return System.Linq.Expressions.Expression.Lambda<Action<object, object?>>(call, target, arg).Compile();
        }
    }

    /// <summary>
    /// Calls the method named <paramref name="operation"/> on every component of the node that has one
    /// with a matching signature, in component order, disabled components included. No receiver: a
    /// warning. An empty name does nothing. Methods are resolved once per type and name in the process and cached.
    /// </summary>
    public void Invoke(Node node, string operation, object? argument = null)
    {
        if (string.IsNullOrEmpty(operation) || !Exists(node)) return;
        var any = false;
        var list = node.components;
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed) continue;
            var invokers = ResolveInvocation(c.GetType(), operation, argument?.GetType());
            foreach (var inv in invokers)
            {
                any = true;
                var arg = inv.ParameterType is null ? null : ConvertArgument(argument, inv.ParameterType, Log);
                var previous = running;
                if (c is Behaviour cb) running = cb;
                try { inv.Call(c, arg); }
                catch (Exception e)
                {
                    Log.Error($"{c.GetType().Name}.{operation} on '{node.Name}': {HandlerError.Describe(e)}");
                }
                finally { running = previous; }
            }
        }
        if (!any) Log.Warning($"{node.Name}: no component has an operation named '{operation}'");
    }

    private static object? ConvertArgument(object? argument, Type target, Log log)
    {
        if (argument is null || target.IsInstanceOfType(argument)) return argument;
        try { return Convert.ChangeType(argument, target, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e)
        {
            var fallback = target.IsValueType ? Activator.CreateInstance(target) : null;
            log.Warning($"Invoke: the argument {argument} ({argument.GetType().Name}) does not convert to {target.Name} ({e.GetType().Name}); {fallback?.ToString() ?? "none"} is passed instead.");
            return fallback;
        }
    }

    private static Invoker[] ResolveInvocation(Type type, string name, Type? argType)
    {
        if (invokeCache.TryGetValue((type, name, argType), out var cached)) return cached;
        var found = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                var ok = argType is null
                    ? ps.Length == 0
                    : ps.Length == 1 && (ps[0].ParameterType.IsAssignableFrom(argType) || IsNumericConvertible(argType, ps[0].ParameterType));
                if (ok && !found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition())) found.Add(m);
            }
            if (found.Count > 0) break;
        }
        Invoker[] result;
        // Fall back to a parameterless method when an argument was given but nothing takes it.
        if (found.Count == 0 && argType is not null) result = ResolveInvocation(type, name, null);
        else result = found.Select(m => new Invoker(m)).ToArray();
        // Two threads resolving the same name at once both compile; the first one stored is used by all.
        return invokeCache.GetOrAdd((type, name, argType), result);
    }

    private static bool IsNumericConvertible(Type from, Type to) =>
        (from == typeof(int) || from == typeof(float) || from == typeof(double)) &&
        (to == typeof(int) || to == typeof(float) || to == typeof(double));

    // ---- focus and pause -----------------------------------------------------------------------

    /// <summary>Reports the window's focus; behaviours hear of a change at the start of the next frame.</summary>
    public void ReportFocus(bool isFocused) => pendingFocus = isFocused;

    public void ReportPause(bool isPaused) => pendingPause = isPaused;

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>Runs the simulation part of one frame (phases 1 to 11 and audio); the host renders, then calls <see cref="EndFrame"/>.</summary>
    // Perf: allocates nothing; each step is a method of its own, and system phases go through one switch.
    public void SimulateFrame(float unscaledDeltaTime, IInputSource? input)
    {
        SampleInputAndClocks(unscaledDeltaTime, input);
        MarkStartCandidates();
        DeliverWindowNotices();
        var dt = Time.DeltaTime;
        if (dt > 0f) StepPhysics(dt);
        RunSystems(SystemPhase.Interface, 0f);
        MergePending();
        RunStartBatch();
        RunUpdateHandlers();
        Routines.Resume();
        Scheduler.RunDue();
        Tweens.Advance(dt, Time.UnscaledDeltaTime);
        RunSystems(SystemPhase.Navigation, dt);
        RunSystems(SystemPhase.Animation, dt);
        RunLateUpdateHandlers();
        RunSystems(SystemPhase.Audio, Time.UnscaledDeltaTime);
    }

    /// <summary>End of frame: destructions take effect, then a pending scene load runs.</summary>
    public void EndFrame()
    {
        RunSystems(SystemPhase.EndOfFrame, 0f);
        somethingDestroyed |= ApplyDestructions();
        CompactBehaviours();
        Scenes.ApplyPendingLoad();
        // Delayed calls of what is gone would otherwise keep it (and with it a whole old scene) reachable.
        if (somethingDestroyed) Scheduler.DropCallsOfDestroyedOwners();
        somethingDestroyed = false;
        Log.Flush();
    }

    private void SampleInputAndClocks(float unscaledDeltaTime, IInputSource? input)
    {
        Time.Advance(unscaledDeltaTime);
        Input.Sample(input, Time.FrameCount);
        ApplyWindowSample(Input.LastSample);
        for (var i = 0; i < systems.Count; i++) systems[i].BeginFrame();
    }

    /// <summary>Physics-step handlers, then the systems' physics step (contacts).</summary>
    private void StepPhysics(float dt)
    {
        MergePending();
        RunFrameHandlers(FrameHandlers.PhysicsStep);
        RunSystems(SystemPhase.Physics, dt);
    }

    private void RunUpdateHandlers() => RunFrameHandlers(FrameHandlers.Update);

    private void RunLateUpdateHandlers() => RunFrameHandlers(FrameHandlers.LateUpdate);

    /// <summary>
    /// One pass of a per-frame handler over the started, active and enabled behaviours that have one,
    /// each run on its own behalf. An exception is logged and abandons only the call that raised it.
    /// </summary>
    // Perf: the pass is guarded as a whole and resumes after a call that threw, rather than wrapping
    // every call in a guard and a delegate (thousands of calls a frame in a big battle).
    private void RunFrameHandlers(FrameHandlers handler)
    {
        var list = HandlersOf(handler);
        var count = list.Count;
        var previous = running;
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var b = list[i];
                    if (!b.started || b.destroyed || !b.IsActiveAndEnabled) continue;
                    running = b;
                    switch (handler)
                    {
                        case FrameHandlers.Update: b.OnUpdate(); break;
                        case FrameHandlers.LateUpdate: b.OnLateUpdate(); break;
                        default: b.OnPhysicsStep(); break;
                    }
                    running = previous;
                }
            }
            catch (Exception e)
            {
                running = previous;
                var b = list[i++];
                Contained($"{b.GetType().Name}.{HandlerName(handler)} on '{b.node?.NameOrGone}'", e);
            }
        }
    }

    private static string HandlerName(FrameHandlers handler) => handler switch
    {
        FrameHandlers.Update => "OnUpdate",
        FrameHandlers.LateUpdate => "OnLateUpdate",
        _ => "OnPhysicsStep",
    };

    // Perf: the behaviours with a per-frame, late or physics-step handler of their own, in frame order,
    // kept beside the frame list and refiltered only when that list changed (a merge or a compaction).
    private readonly List<Behaviour> updateBehaviours = new();
    private readonly List<Behaviour> lateBehaviours = new();
    private readonly List<Behaviour> physicsBehaviours = new();
    private int behavioursVersion;
    private int updateVersion = -1;
    private int lateVersion = -1;
    private int physicsVersion = -1;

    private List<Behaviour> HandlersOf(FrameHandlers handler)
    {
        var list = handler switch
        {
            FrameHandlers.Update => updateBehaviours,
            FrameHandlers.PhysicsStep => physicsBehaviours,
            _ => lateBehaviours,
        };
        ref var version = ref handler == FrameHandlers.Update ? ref updateVersion : ref handler == FrameHandlers.PhysicsStep ? ref physicsVersion : ref lateVersion;
        if (version == behavioursVersion) return list;
        version = behavioursVersion;
        list.Clear();
        foreach (var b in behaviours)
            if ((b.frameHandlers & handler) != 0 && !b.destroyed) list.Add(b);
        return list;
    }

    private enum SystemPhase { Physics, Interface, Navigation, Animation, Audio, EndOfFrame, SceneLoaded }

    private static string PhaseName(SystemPhase phase) => phase switch
    {
        SystemPhase.Physics => "physics",
        SystemPhase.Interface => "interface",
        SystemPhase.Navigation => "navigation",
        SystemPhase.Animation => "animation",
        SystemPhase.Audio => "audio",
        SystemPhase.EndOfFrame => "end of frame",
        _ => "scene loaded",
    };

    /// <summary>
    /// One phase of every system, in order, each contained on its own. The systems of the phase are the
    /// ones that existed when it began: one created during it joins from the next phase.
    /// </summary>
    private void RunSystems(SystemPhase phase, float dt)
    {
        if (systemPassVersion != systemsVersion)
        {
            // A fresh array, so that a phase already walking the old one is not disturbed.
            systemPass = systems.ToArray();
            systemPassVersion = systemsVersion;
        }
        var pass = systemPass;
        for (var i = 0; i < pass.Length; i++)
        {
            var s = pass[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.Physics: s.PhysicsStep(dt); break;
                    case SystemPhase.Interface: s.InterfaceEvents(); break;
                    case SystemPhase.Navigation: s.NavigationStep(dt); break;
                    case SystemPhase.Animation: s.AnimationStep(dt); break;
                    case SystemPhase.Audio: s.AfterLateUpdate(dt); break;
                    case SystemPhase.EndOfFrame: s.EndFrame(); break;
                    default: s.SceneLoaded(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{s.GetType().Name} ({PhaseName(phase)}): {HandlerError.Describe(e)}");
            }
        }
    }

    /// <summary>One whole frame without drawing.</summary>
    public void RunFrame(float unscaledDeltaTime, IInputSource? input = null, Action<World>? render = null)
    {
        SimulateFrame(unscaledDeltaTime, input);
        render?.Invoke(this);
        EndFrame();
    }

    internal void NotifySceneLoaded() => RunSystems(SystemPhase.SceneLoaded, 0f);

    /// <summary>Window state a device reported with this frame's input: screen size, focus and minimising.</summary>
    private void ApplyWindowSample(InputSample sample)
    {
        if (sample.ScreenWidth is { } w && sample.ScreenHeight is { } h) Screen.Resize(w, h);
        if (sample.Focused is { } f) ReportFocus(f);
        if (sample.Minimized is { } m) ReportPause(m);
    }

    private void DeliverWindowNotices()
    {
        if (pendingFocus is { } f && f != focused)
        {
            focused = f;
            NotifyFocus(f);
        }
        if (pendingPause is { } p && p != paused)
        {
            paused = p;
            NotifyPause(p);
        }
        pendingFocus = null;
        pendingPause = null;
    }

    // Perf: the handlers' closures live in methods of their own, so frames without a change allocate nothing.
    private void NotifyFocus(bool f)
    {
        MergePending();
        foreach (var b in behaviours.ToArray())
            if (b.created && !b.destroyed && b.IsActiveAndEnabled) Guard(b, "OnFocusChanged", x => x.OnFocusChanged(f));
    }

    private void NotifyPause(bool p)
    {
        MergePending();
        foreach (var b in behaviours.ToArray())
            if (b.created && !b.destroyed && b.IsActiveAndEnabled) Guard(b, "OnPauseChanged", x => x.OnPauseChanged(p));
    }

    /// <summary>
    /// Brings the behaviours added since the last merge into the frame order (execution order, then
    /// creation order): the newcomers are sorted, then merged with the list in one pass, so a scene load
    /// of n behaviours costs n log n rather than n².
    /// </summary>
    private void MergePending()
    {
        if (pendingBehaviours.Count == 0) return;
        behavioursVersion++;
        pendingBehaviours.RemoveAll(static b => b.destroyed);
        pendingBehaviours.Sort(FrameOrder);
        if (behaviours.Count == 0 || pendingBehaviours.Count == 0 || Compare(behaviours[^1], pendingBehaviours[0]) <= 0)
        {
            behaviours.AddRange(pendingBehaviours);
            pendingBehaviours.Clear();
            return;
        }
        mergeScratch.Clear();
        int i = 0, j = 0;
        while (i < behaviours.Count && j < pendingBehaviours.Count)
            mergeScratch.Add(Compare(behaviours[i], pendingBehaviours[j]) <= 0 ? behaviours[i++] : pendingBehaviours[j++]);
        while (i < behaviours.Count) mergeScratch.Add(behaviours[i++]);
        while (j < pendingBehaviours.Count) mergeScratch.Add(pendingBehaviours[j++]);
        behaviours.Clear();
        behaviours.AddRange(mergeScratch);
        mergeScratch.Clear();
        pendingBehaviours.Clear();
    }

    private static readonly Comparison<Behaviour> FrameOrder = Compare;

    private static int Compare(Behaviour a, Behaviour b)
    {
        var c = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
        return c != 0 ? c : a.creationSeq.CompareTo(b.creationSeq);
    }

    /// <summary>
    /// Notes which waiting behaviours are eligible as the frame begins: only they run in this frame's
    /// batch. One that becomes eligible later in the frame (a contact or a click adds or enables it)
    /// waits for the next frame's batch.
    /// </summary>
    private void MarkStartCandidates()
    {
        var frame = Time.FrameCount;
        for (var i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.created && !b.started && b.IsActiveAndEnabled) b.startCandidateFrame = frame;
        }
    }

    private void RunStartBatch()
    {
        if (startQueue.Count == 0) return;
        startBatch.Clear();
        // One pass that keeps the waiting ones in place (linear, however many wait). Only those that
        // were eligible as the frame began run now.
        var frame = Time.FrameCount;
        var kept = 0;
        for (var i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.destroyed || b.started) continue;
            if (b.created && b.startCandidateFrame == frame && b.IsActiveAndEnabled) startBatch.Add(b);
            else startQueue[kept++] = b;
        }
        startQueue.RemoveRange(kept, startQueue.Count - kept);
        if (startBatch.Count == 0) return;
        startBatch.Sort(FrameOrder);
        foreach (var b in startBatch)
        {
            if (b.destroyed) continue;
            b.started = true;
            Guard(b, "OnStart", static x => x.OnStart());
        }
        startBatch.Clear();
    }

    /// <summary>
    /// The frame list is compacted once this share of it (1 in n) is destroyed. Every pass skips
    /// destroyed behaviours, so they can wait: a battle that loses a few units a frame does not walk
    /// and refilter the whole list each time.
    /// </summary>
    private const int CompactionShare = 16;

    private void CompactBehaviours(bool whateverTheShare = false)
    {
        if (destroyedBehaviours == 0) return;
        if (!whateverTheShare && destroyedBehaviours < behaviours.Count / CompactionShare) return;
        if (behaviours.RemoveAll(static b => b.destroyed) > 0) behavioursVersion++;
        destroyedBehaviours = 0;
    }

    /// <summary>Every live behaviour of the world, in frame order (for diagnostics and tests).</summary>
    public IReadOnlyList<Behaviour> Behaviours
    {
        get
        {
            MergePending();
            CompactBehaviours(whateverTheShare: true);
            return behaviours;
        }
    }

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

    /// <summary>True when the world made its data folder itself (a temporary one), and so deletes it when disposed.</summary>
    public bool OwnsDataFolder => ownsDataFolder;

    public void Dispose()
    {
        foreach (var s in systems) (s as IDisposable)?.Dispose();
        Preferences.Flush();
        if (ownsDataFolder) DeleteDataFolder();
        Log.Dispose();
    }

    private void DeleteDataFolder()
    {
        try
        {
            if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"World: the temporary data folder '{DataFolder}' could not be deleted: {e.Message}");
        }
    }
}

/// <summary>How a world is set up.</summary>
public sealed class WorldOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>The persistent data folder; none gives a fresh temporary folder that the world deletes when it is disposed.</summary>
    public string? DataFolder { get; init; }
    public Log? Log { get; init; }

    /// <summary>Keep the preferences in memory only, never writing the file (another instance owns the data folder).</summary>
    public bool ReadOnlyPreferences { get; init; }

    /// <summary>Which instance on the data folder this is (see <see cref="DataFolderLock.Slot"/>).</summary>
    public int InstanceSlot { get; init; } = 1;

    /// <summary>Wall clock in seconds since start-up; null counts simulated unscaled time (deterministic tests).</summary>
    public Func<double>? RealClock { get; init; }

    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;
}

/// <summary>The framebuffer size in pixels.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;

    public Vector2 Size => new(Width, Height);

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

namespace Tarnwick.Engine;

/// <summary>
/// Scenes built by code and registered by name. A load is a request: the rest of the frame runs, and
/// the switch happens at the end of the frame (the last request of a frame wins). The load step:
/// destroy every node of the active scene not marked to survive, build the new scene, run all its
/// creation handlers, then all enable handlers, apply destructions requested meanwhile, raise
/// <see cref="SceneLoaded"/>. The next frame starts with the new scene's first-frame batch.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);
    private string? pendingLoad;
    private SceneLoadOperation? pendingOperation;
    private SceneLoadOperation? switchingOperation;

    internal SceneManager(World world) => this.world = world;

    /// <summary>The active scene's name; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after the creation and enable handlers of a newly loaded scene, before its first frame.</summary>
    public event Action<string>? SceneLoaded;

    public IEnumerable<string> Names => builders.Keys;

    public void Register(string name, Action<World> build) => builders[name] = build;

    public bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>Root nodes of the active scene in order.</summary>
    public Node[] GetRootNodes() => world.SceneRoots;

    /// <summary>Requests a load at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            world.Log.Error($"Scenes: no scene named '{name}' is registered.");
            return;
        }
        pendingLoad = name;
        Supersede(ref pendingOperation);
        Supersede(ref switchingOperation);
    }

    /// <summary>An asynchronous load overtaken by a later request never switches: it ends as failed, so nothing waits on it for ever.</summary>
    private void Supersede(ref SceneLoadOperation? operation)
    {
        if (operation is not { } op) return;
        operation = null;
        world.Log.Info($"Scenes: the load of '{op.SceneName}' gave way to a later request.");
        op.Fail();
    }

    public void Reload() => Load(ActiveSceneName);

    /// <summary>
    /// Starts an asynchronous load: progress stays below 1 for at least one frame, then the switch
    /// happens at the end of a frame exactly as a synchronous load.
    /// </summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!builders.ContainsKey(name))
        {
            world.Log.Error($"Scenes: no scene named '{name}' is registered.");
            op.Fail();
            return op;
        }
        pendingLoad = null;
        Supersede(ref pendingOperation);
        Supersede(ref switchingOperation);
        pendingOperation = op;
        return op;
    }

    /// <summary>Loads a scene at once (start-up, tools and tests; game code requests loads instead).</summary>
    public void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        world.IsLoadingScene = true;
        try
        {
            world.DestroySceneRootsNow();
            world.ApplyDestructions();
            ActiveSceneName = name;
            world.BeginDeferCreation();
            try { build(world); }
            catch (Exception e) { world.Log.Error($"Scenes: building '{name}' failed: {HandlerError.Describe(e)}"); }
            finally { world.EndDeferCreation(); }
            world.ApplyDestructions();
        }
        finally { world.IsLoadingScene = false; }
        world.NotifySceneLoaded();
        var handlers = SceneLoaded;
        if (handlers is not null)
            foreach (var h in handlers.GetInvocationList().Cast<Action<string>>())
                world.Guarded("Scene loaded handler", () => h(name));
    }

    internal void ApplyPendingLoad()
    {
        if (switchingOperation is { } op)
        {
            switchingOperation = null;
            LoadNow(op.SceneName);
            op.Complete();
            return;
        }
        if (pendingOperation is { } asyncOp)
        {
            // Report progress for a frame before switching.
            pendingOperation = null;
            asyncOp.SetProgress(0.9f);
            switchingOperation = asyncOp;
            return;
        }
        if (pendingLoad is { } name)
        {
            pendingLoad = null;
            LoadNow(name);
        }
    }
}

/// <summary>An asynchronous scene load: poll <see cref="Progress"/> and <see cref="IsDone"/>.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    public float Progress { get; private set; }

    public bool IsDone { get; private set; }

    public bool Failed { get; private set; }

    internal void SetProgress(float p) => Progress = p;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
    }

    internal void Fail()
    {
        Failed = true;
        IsDone = true;
    }
}

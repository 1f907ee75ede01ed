namespace Tarnwick.Engine;

// The class is written in parts beside this file: World.Nodes (the scene graph and template copies),
// World.Lifecycle (components, activation and merging into the frame order), World.Destruction,
// World.Invocation (named operations), World.Frame (the frame loop) and World.Handlers (running
// handlers and containing their errors).
/// <summary>
/// All state of one running game: clocks, the scene graph, the scheduler, routines, tweens, input,
/// preferences, resources and the engine systems. Two worlds can run side by side in one process.
/// <para>Frame order (<see cref="RunFrame"/>): input and clocks → focus and pause notices → physics
/// (step handlers, then contacts) → interface events → first-frame batch → per-frame handlers →
/// routines → delayed calls, then tweens → navigation → animation → late handlers → audio →
/// rendering (by the host) → end of frame: destructions, then a pending scene load.</para>
/// </summary>
public sealed partial class World : IDisposable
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

using System.Runtime.CompilerServices;
using Tarnwick.Engine;

namespace Tarnwick.Game.Actors;

/// <summary>
/// The typed key-value store every actor carries. A preset (a subclass) declares its variables in
/// <see cref="CreateVariables"/> and fills them in <see cref="InitialValues"/>; both run once, on the
/// actor's first frame, through <see cref="Initialization"/>. Other behaviours wait for
/// <see cref="dataInitialized"/> before they read or write anything.
/// <para>Keys are lower-cased only when declared; every lookup compares the key exactly. A missing key
/// on a getter logs one line and gives the kind's fallback; a missing key on a setter raises.</para>
/// </summary>
public class DATA : Behaviour
{
    /// <summary>The store family runs before every other behaviour, on the first frame and every frame.</summary>
    public const int StoreExecutionOrder = -1000;

    /// <summary>What a float getter answers for a missing key; deliberately not 0, so the mistake shows.</summary>
    public const float MissingFloat = 0.123456789f;

    // Saved with the actor's scene data; entries already here before the first frame are ordinary variables.
    public List<Text> strings = new();
    public List<Number> integers = new();
    public List<Float> floats = new();
    public List<Boolean> booleans = new();
    public List<Transforms> transforms = new();
    public List<TransformsList> transformsList = new();
    public List<Components> components = new();

    // The same record objects as the lists, by exact key.
    private Dictionary<string, Text>? d_strings;
    private Dictionary<string, Number>? d_integers;
    private Dictionary<string, Float>? d_floats;
    private Dictionary<string, Boolean>? d_booleans;
    private Dictionary<string, Transforms>? d_transforms;
    private Dictionary<string, TransformsList>? d_transformsList;
    private Dictionary<string, Components>? d_components;

    // Records already found through a StoreKey, by the key's slot; the tables above stay the truth.
    private VariableRecord?[]? resolved;

    /// <summary>False until the preset's starting values are in. Behaviours of the game read it directly.</summary>
    protected internal bool dataInitialized;

    private bool initializationRan;

    public override int ExecutionOrder => StoreExecutionOrder;

    protected override void OnStart() => Initialization();

    public bool IsReady() => dataInitialized;

    /// <summary>
    /// Declares, builds the lookup tables and fills the store. Runs once; a duplicate key in a pre-set
    /// list stops it at the table step, so the store never becomes ready.
    /// </summary>
    public void Initialization()
    {
        if (initializationRan) return;
        initializationRan = true;
        CreateVariables();
        CreateDictionaries();
        ConvertListsToDictionaries();
        InitialValues();
    }

    /// <summary>The preset declares its variables here with <see cref="AddVariable(StoreKey)"/>.</summary>
    protected virtual void CreateVariables() { }

    /// <summary>The preset sets its starting values here and finally sets <see cref="dataInitialized"/>.</summary>
    protected virtual void InitialValues() { }

    public void CreateDictionaries()
    {
        // Room for every key up front, so that the first read of a key in mid-battle allocates nothing.
        resolved = new VariableRecord?[StoreKeys.All];
        d_strings = new Dictionary<string, Text>(StringComparer.Ordinal);
        d_integers = new Dictionary<string, Number>(StringComparer.Ordinal);
        d_floats = new Dictionary<string, Float>(StringComparer.Ordinal);
        d_booleans = new Dictionary<string, Boolean>(StringComparer.Ordinal);
        d_transforms = new Dictionary<string, Transforms>(StringComparer.Ordinal);
        d_transformsList = new Dictionary<string, TransformsList>(StringComparer.Ordinal);
        d_components = new Dictionary<string, Components>(StringComparer.Ordinal);
    }

    public void ConvertListsToDictionaries()
    {
        Fill(strings, d_strings, nameof(strings));
        Fill(integers, d_integers, nameof(integers));
        Fill(floats, d_floats, nameof(floats));
        Fill(booleans, d_booleans, nameof(booleans));
        Fill(transforms, d_transforms, nameof(transforms));
        Fill(transformsList, d_transformsList, nameof(transformsList));
        Fill(components, d_components, nameof(components));
    }

    private void Fill<TRecord>(List<TRecord>? list, Dictionary<string, TRecord>? table, string kind) where TRecord : VariableRecord
    {
        if (table is null) throw NotBuilt();
        if (list is null) return;
        foreach (var record in list)
        {
            if (record is null) continue;
            var key = record.key ?? "";
            if (!table.TryAdd(key, record))
                throw new ArgumentException($"{NodeName}: the {kind} list holds the key '{key}' twice; the store stays not ready.");
        }
    }

    /// <summary>
    /// Declares one variable under the lower-cased key with a neutral value. False when the kind is not
    /// one of the seven or when that kind already has the key (a value pre-set in the scene survives).
    /// </summary>
    public bool AddVariable(string key, variableType v)
    {
        if (v < variableType.BOOL || v > variableType.TRANSFORMSLIST) return false;
        if (key is null)
        {
            World.Log.Warning($"{NodeName}: a variable without a name was not declared.");
            return false;
        }
        key = key.ToLowerInvariant();
        return v switch
        {
            variableType.STRING => Add(ref strings, key, static k => new Text { key = k }),
            variableType.INTEGER => Add(ref integers, key, static k => new Number { key = k }),
            variableType.FLOAT => Add(ref floats, key, static k => new Float { key = k }),
            variableType.BOOL => Add(ref booleans, key, static k => new Boolean { key = k }),
            variableType.TRANSFORM => Add(ref transforms, key, static k => new Transforms { key = k }),
            variableType.TRANSFORMSLIST => Add(ref transformsList, key, static k => new TransformsList { key = k }),
            variableType.COMPONENT => Add(ref components, key, static k => new Components { key = k }),
            _ => false,
        };
    }

    private static bool Add<TRecord>(ref List<TRecord> list, string key, Func<string, TRecord> make) where TRecord : VariableRecord
    {
        list ??= new List<TRecord>();
        foreach (var r in list)
            if (r is not null && r.key == key) return false;
        list.Add(make(key));
        return true;
    }

    // ---- reading -------------------------------------------------------------------------------

    public string? GetString(string key) =>
        Find(d_strings, key) is { } r ? r.value : "no key named '" + key + "' was found";

    public float GetFloat(string key) => Find(d_floats, key) is { } r ? r.value : MissingFloat;

    public int GetInt(string key) => Find(d_integers, key) is { } r ? r.value : 0;

    public bool GetBool(string key) => Find(d_booleans, key) is { } r && r.value;

    /// <summary>The node, or none when the key is missing, nothing is set or the node has been destroyed.</summary>
    public Node? GetTransform(string key) => Find(d_transforms, key) is { } r && EngineObject.Exists(r.value) ? r.value : null;

    /// <summary>The stored array itself (entries whose node was destroyed are still in it). Do not change it: store a copy.</summary>
    public Node[]? GetTransformsList(string key) => Find(d_transformsList, key)?.value;

    /// <summary>The component, or none when the key is missing, nothing is set or the component has been destroyed.</summary>
    public Component? GetComponent(string key) => Find(d_components, key) is { } r && EngineObject.Exists(r.value) ? r.value : null;

    /// <summary>
    /// The record behind a float variable, or none (with the getter's log line) when the key is missing.
    /// A record stays the same object for the store's life, so a hot path may keep it and read its value.
    /// </summary>
    public Float? FloatVariable(string key) => Find(d_floats, key);

    /// <summary>The record behind a text variable, or none (with the getter's log line); see <see cref="FloatVariable"/>.</summary>
    public Text? TextVariable(string key) => Find(d_strings, key);

    // ---- reading and writing through a resolved key (same answers, no string lookup once found) ----

    /// <summary>As <see cref="AddVariable(string, variableType)"/>, under the key's name and of the key's kind.</summary>
    public bool AddVariable(StoreKey key) => AddVariable(key.Name, key.Kind);

    /// <summary>As <see cref="FloatVariable(string)"/>.</summary>
    public Float? FloatVariable(StoreKey<float> key) => Find(d_floats, key);

    /// <summary>As <see cref="TextVariable(string)"/>.</summary>
    public Text? TextVariable(StoreKey<string> key) => Find(d_strings, key);

    /// <summary>
    /// The record behind a key, or none when the store lacks it, without the getter's log line (a
    /// reader that keeps records reads a missing one through the getter, which logs, each time).
    /// </summary>
    public TRecord? RecordOf<TRecord>(StoreKey key) where TRecord : VariableRecord
    {
        if (Resolved<TRecord>(key) is { } hit) return hit;
        VariableRecord? found = null;
        var ok = key.Kind switch
        {
            variableType.STRING => TryFind(d_strings, key.Name, out found),
            variableType.FLOAT => TryFind(d_floats, key.Name, out found),
            variableType.INTEGER => TryFind(d_integers, key.Name, out found),
            variableType.BOOL => TryFind(d_booleans, key.Name, out found),
            variableType.TRANSFORM => TryFind(d_transforms, key.Name, out found),
            variableType.TRANSFORMSLIST => TryFind(d_transformsList, key.Name, out found),
            _ => TryFind(d_components, key.Name, out found),
        };
        if (!ok || found is not TRecord record) return null;
        Remember(key, record);
        return record;
    }

    private static bool TryFind<TRecord>(Dictionary<string, TRecord>? table, string key, out VariableRecord? found) where TRecord : VariableRecord
    {
        found = null;
        if (table is null || !table.TryGetValue(key, out var record)) return false;
        found = record;
        return true;
    }

    public string? GetString(StoreKey<string> key) =>
        Find(d_strings, key) is { } r ? r.value : "no key named '" + key.Name + "' was found";

    public float GetFloat(StoreKey<float> key) => Find(d_floats, key) is { } r ? r.value : MissingFloat;

    public int GetInt(StoreKey<int> key) => Find(d_integers, key) is { } r ? r.value : 0;

    public bool GetBool(StoreKey<bool> key) => Find(d_booleans, key) is { } r && r.value;

    /// <summary>As <see cref="GetTransform(string)"/>.</summary>
    // Perf: units read their nodes a dozen times each per frame; the already-found record is read
    // in the caller's own code, and only the first lookup of a key goes through the table.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Node? GetTransform(StoreKey<Node> key) =>
        Resolved<Transforms>(key) is { } r ? (EngineObject.Exists(r.value) ? r.value : null) : FindTransform(key);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Node? FindTransform(StoreKey key) => Find(d_transforms, key) is { } r && EngineObject.Exists(r.value) ? r.value : null;

    /// <summary>As <see cref="GetTransformsList(string)"/>.</summary>
    public Node[]? GetTransformsList(StoreKey<Node[]> key) => Find(d_transformsList, key)?.value;

    /// <summary>As <see cref="GetComponent(string)"/>.</summary>
    // Perf: as GetTransform(StoreKey<Node>).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Component? GetComponent(StoreKey<Component> key) =>
        Resolved<Components>(key) is { } r ? (EngineObject.Exists(r.value) ? r.value : null) : FindComponent(key);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Component? FindComponent(StoreKey key) => Find(d_components, key) is { } r && EngineObject.Exists(r.value) ? r.value : null;

    /// <summary>As <see cref="SetString(string, string?)"/>, with its debug line.</summary>
    public void SetString(StoreKey<string> key, string? value) => Write(Existing(d_strings, key), value);

    public void SetFloat(StoreKey<float> key, float value) => Write(Existing(d_floats, key), value);

    public void SetInteger(StoreKey<int> key, int value) => Write(Existing(d_integers, key), value);

    public void SetBool(StoreKey<bool> key, bool value) => Write(Existing(d_booleans, key), value);

    public void SetTransform(StoreKey<Node> key, Node? value) => Write(Existing(d_transforms, key), value);

    public void SetTransformsList(StoreKey<Node[]> key, Node[]? value) => Write(Existing(d_transformsList, key), value);

    public void SetComponent(StoreKey<Component> key, Component? value) => Write(Existing(d_components, key), value);

    private TRecord? Find<TRecord>(Dictionary<string, TRecord>? table, StoreKey key) where TRecord : VariableRecord
    {
        if (Resolved<TRecord>(key) is { } hit) return hit;
        var found = Find(table, key.Name);
        if (found is not null) Remember(key, found);
        return found;
    }

    private TRecord Existing<TRecord>(Dictionary<string, TRecord>? table, StoreKey key) where TRecord : VariableRecord
    {
        if (Resolved<TRecord>(key) is { } hit) return hit;
        var found = Existing(table, key.Name);
        Remember(key, found);
        return found;
    }

    // A key names one record per kind; a slot holding another kind's record (the same name used for
    // two kinds) is a miss and is looked up again.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TRecord? Resolved<TRecord>(StoreKey key) where TRecord : VariableRecord
    {
        var table = resolved;
        return table is not null && (uint)key.Slot < (uint)table.Length ? table[key.Slot] as TRecord : null;
    }

    private void Remember(StoreKey key, VariableRecord record)
    {
        if (resolved is null || key.Slot >= resolved.Length) Array.Resize(ref resolved, Math.Max(StoreKey.Count, key.Slot + 1));
        resolved[key.Slot] = record;
    }

    private TRecord? Find<TRecord>(Dictionary<string, TRecord>? table, string key) where TRecord : VariableRecord
    {
        if (table is null) throw NotBuilt();
        if (key is not null && table.TryGetValue(key, out var record)) return record;
        Log(key ?? "");
        return null;
    }

    // ---- writing -------------------------------------------------------------------------------

    /// <summary>Writes a text and logs "old -> new" at the debug level (shown with --verbose): every change of a unit's state.</summary>
    public void SetString(string key, string? value) => Write(Existing(d_strings, key), value);

    public void SetFloat(string key, float value) => Write(Existing(d_floats, key), value);

    public void SetInteger(string key, int value) => Write(Existing(d_integers, key), value);

    public void SetBool(string key, bool value) => Write(Existing(d_booleans, key), value);

    public void SetTransform(string key, Node? value) => Write(Existing(d_transforms, key), value);

    /// <summary>Stores the array as given; callers hand over a new array rather than changing the old one.</summary>
    public void SetTransformsList(string key, Node[]? value) => Write(Existing(d_transformsList, key), value);

    public void SetComponent(string key, Component? value) => Write(Existing(d_components, key), value);

    // Perf: the writes of a kind nobody listens to (most are flags and nodes) pass no hook.
    private void Write(Text record, string? value)
    {
        if (World.Log.IsEnabled(LogLevel.Debug)) World.Log.Debug(record.value + " -> " + value);
        record.value = value;
        if ((toldKinds & (1 << (int)variableType.STRING)) != 0) Wrote(record);
    }

    private void Write(Float record, float value)
    {
        record.value = value;
        if ((toldKinds & (1 << (int)variableType.FLOAT)) != 0) Wrote(record);
    }

    private void Write(Number record, int value)
    {
        record.value = value;
        if ((toldKinds & (1 << (int)variableType.INTEGER)) != 0) Wrote(record);
    }

    private void Write(Boolean record, bool value)
    {
        record.value = value;
        if ((toldKinds & (1 << (int)variableType.BOOL)) != 0) Wrote(record);
    }

    private void Write(Transforms record, Node? value)
    {
        record.value = value;
        if ((toldKinds & (1 << (int)variableType.TRANSFORM)) != 0) Wrote(record);
    }

    private void Write(TransformsList record, Node[]? value)
    {
        record.value = value;
        if ((toldKinds & (1 << (int)variableType.TRANSFORMSLIST)) != 0) Wrote(record);
    }

    private void Write(Components record, Component? value)
    {
        record.value = value;
        if ((toldKinds & (1 << (int)variableType.COMPONENT)) != 0) Wrote(record);
    }

    // ---- being told of writes ------------------------------------------------------------------

    // Who is told of writes to which record; a handful at most per store.
    private List<(VariableRecord Record, Action<DATA, VariableRecord?> Told)>? watches;

    // The kinds of variable whose writes reach Wrote, one bit per variableType.
    private int toldKinds;

    /// <summary>From now on the writes of variables of this kind reach <see cref="Wrote"/>.</summary>
    private protected void TellWritesOf(variableType kind) => toldKinds |= 1 << (int)kind;

    /// <summary>
    /// Tells <paramref name="told"/> after every write through a setter to the variable of
    /// <paramref name="key"/>, with the store and the record written, and once with no record when the
    /// store is destroyed. (A copy of a live actor keeps its original's watchers, so a watcher tells
    /// its own store from others by the store it is given.)
    /// A reader that keeps what it worked out from a few variables (a life bar from "life") looks again
    /// only when told, instead of reading them every frame. A value changed on a record directly, not
    /// through a setter, is not told. False (nothing watched) when the store has no such variable.
    /// </summary>
    public bool Watch(StoreKey key, Action<DATA, VariableRecord?> told)
    {
        var record = key.Kind switch
        {
            variableType.STRING => (VariableRecord?)Find(d_strings, key),
            variableType.FLOAT => Find(d_floats, key),
            variableType.INTEGER => Find(d_integers, key),
            variableType.BOOL => Find(d_booleans, key),
            variableType.TRANSFORM => Find(d_transforms, key),
            variableType.TRANSFORMSLIST => Find(d_transformsList, key),
            _ => Find(d_components, key),
        };
        if (record is null) return false;
        (watches ??= new()).Add((record, told));
        TellWritesOf(key.Kind);
        return true;
    }

    /// <summary>Stops telling <paramref name="told"/> of anything.</summary>
    public void Unwatch(Action<DATA, VariableRecord?> told) => watches?.RemoveAll(w => w.Told == told);

    /// <summary>After a setter wrote <paramref name="record"/>; a preset that keeps readers of its own tells them here.</summary>
    private protected virtual void Wrote(VariableRecord record)
    {
        var list = watches;
        if (list is null) return;
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Record, record)) list[i].Told(this, record);
    }

    protected override void OnDestroy()
    {
        var list = watches;
        if (list is null) return;
        // Each watcher once (its watches sit side by side); a watcher is told, it does not watch more here.
        Action<DATA, VariableRecord?>? last = null;
        for (var i = 0; i < list.Count; i++)
        {
            var told = list[i].Told;
            if (told == last) continue;
            last = told;
            told(this, null);
        }
    }

    private TRecord Existing<TRecord>(Dictionary<string, TRecord>? table, string key) where TRecord : VariableRecord
    {
        if (table is null) throw NotBuilt();
        if (key is not null && table.TryGetValue(key, out var record)) return record;
        throw new KeyNotFoundException("DATA: no key named '" + key + "' was found");
    }

    // ---- diagnostics ---------------------------------------------------------------------------

    private new void Log(string key) => World.Log.Warning("DATA: no key named '" + key + "' was found");

    private InvalidOperationException NotBuilt() =>
        new($"{NodeName} was used before its lookup tables were built; wait for dataInitialized.");

    private string NodeName => ToString();
}

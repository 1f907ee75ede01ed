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

    // The same record objects as the lists held when the store was built, each with the key it had
    // then, grouped by kind: a kind's records run from groupStart[kind] to groupStart[kind + 1]. A
    // lookup by name walks its kind's few records (a store holds a couple of dozen in all; a table
    // per kind cost about two kilobytes per soldier).
    private Entry[]? entries;
    private GroupStarts groupStart;

    private readonly record struct Entry(string Key, VariableRecord Record);

    /// <summary>The kinds in the order the lists are taken in when the store is built.</summary>
    private enum Group { Strings, Integers, Floats, Booleans, Transforms, TransformsList, Components, Count }

    /// <summary>A kind of record as the group it sits in, typed so that a lookup gives that record type.</summary>
    private readonly struct Of<TRecord>(Group group) where TRecord : VariableRecord
    {
        public Group Group { get; } = group;
    }

    private static Of<Text> InStrings => new(Group.Strings);
    private static Of<Number> InIntegers => new(Group.Integers);
    private static Of<Float> InFloats => new(Group.Floats);
    private static Of<Boolean> InBooleans => new(Group.Booleans);
    private static Of<Transforms> InTransforms => new(Group.Transforms);
    private static Of<TransformsList> InTransformsList => new(Group.TransformsList);
    private static Of<Components> InComponents => new(Group.Components);

    [InlineArray((int)Group.Count + 1)]
    private struct GroupStarts
    {
        private int first;
    }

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
        entries = [];
        groupStart = default;
    }

    /// <summary>Takes the records of the lists into the lookup table (every kind empty until it is taken in; a second call builds it again from the lists).</summary>
    public void ConvertListsToDictionaries()
    {
        if (entries is null) throw NotBuilt();
        var size = Count(strings) + Count(integers) + Count(floats) + Count(booleans) +
                   Count(transforms) + Count(transformsList) + Count(components);
        var table = new Entry[size];
        var filled = 0;
        entries = table;
        Fill(strings, Group.Strings, nameof(strings), ref filled);
        Fill(integers, Group.Integers, nameof(integers), ref filled);
        Fill(floats, Group.Floats, nameof(floats), ref filled);
        Fill(booleans, Group.Booleans, nameof(booleans), ref filled);
        Fill(transforms, Group.Transforms, nameof(transforms), ref filled);
        Fill(transformsList, Group.TransformsList, nameof(transformsList), ref filled);
        Fill(components, Group.Components, nameof(components), ref filled);
    }

    private static int Count<TRecord>(List<TRecord>? list) where TRecord : VariableRecord
    {
        if (list is null) return 0;
        var n = 0;
        foreach (var record in list)
            if (record is not null) n++;
        return n;
    }

    // A kind's records are visible to lookups as they are taken in, so a store stopped by a duplicate
    // key answers from the records before it, and from none of the kinds after.
    private void Fill<TRecord>(List<TRecord>? list, Group group, string kind, ref int filled) where TRecord : VariableRecord
    {
        var table = entries!;
        var g = (int)group;
        groupStart[g] = filled;
        SetEnd(g, filled);
        if (list is null) return;
        foreach (var record in list)
        {
            if (record is null) continue;
            var key = record.key ?? "";
            if (IndexOf(group, key) >= 0)
                throw new ArgumentException($"{NodeName}: the {kind} list holds the key '{key}' twice; the store stays not ready.");
            table[filled++] = new Entry(key, record);
            SetEnd(g, filled);
        }
    }

    // The end of one kind is where every later kind starts until it is taken in.
    private void SetEnd(int group, int end)
    {
        for (var g = group + 1; g <= (int)Group.Count; g++) groupStart[g] = end;
    }

    /// <summary>Where the record of this kind and exact key sits in the table, or -1.</summary>
    private int IndexOf(Group group, string key)
    {
        var table = entries!;
        for (int i = groupStart[(int)group], end = groupStart[(int)group + 1]; i < end; i++)
            if (string.Equals(table[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    private bool TryLookUp<TRecord>(Of<TRecord> kind, string? key, out TRecord record) where TRecord : VariableRecord
    {
        if (entries is null) throw NotBuilt();
        var at = key is null ? -1 : IndexOf(kind.Group, key);
        record = at >= 0 ? (TRecord)entries[at].Record : null!;
        return at >= 0;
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
        Find(InStrings, key) is { } r ? r.value : "no key named '" + key + "' was found";

    public float GetFloat(string key) => Find(InFloats, key) is { } r ? r.value : MissingFloat;

    public int GetInt(string key) => Find(InIntegers, key) is { } r ? r.value : 0;

    public bool GetBool(string key) => Find(InBooleans, key) is { } r && r.value;

    /// <summary>The node, or none when the key is missing, nothing is set or the node has been destroyed.</summary>
    public Node? GetTransform(string key) => Find(InTransforms, key) is { } r && EngineObject.Exists(r.value) ? r.value : null;

    /// <summary>The stored array itself (entries whose node was destroyed are still in it). Do not change it: store a copy.</summary>
    public Node[]? GetTransformsList(string key) => Find(InTransformsList, key)?.value;

    /// <summary>The component, or none when the key is missing, nothing is set or the component has been destroyed.</summary>
    public Component? GetComponent(string key) => Find(InComponents, key) is { } r && EngineObject.Exists(r.value) ? r.value : null;

    /// <summary>
    /// The record behind a float variable, or none (with the getter's log line) when the key is missing.
    /// A record stays the same object for the store's life, so a hot path may keep it and read its value.
    /// </summary>
    public Float? FloatVariable(string key) => Find(InFloats, key);

    /// <summary>The record behind a text variable, or none (with the getter's log line); see <see cref="FloatVariable"/>.</summary>
    public Text? TextVariable(string key) => Find(InStrings, key);

    // ---- reading and writing through a resolved key (same answers, no string lookup once found) ----

    /// <summary>As <see cref="AddVariable(string, variableType)"/>, under the key's name and of the key's kind.</summary>
    public bool AddVariable(StoreKey key) => AddVariable(key.Name, key.Kind);

    /// <summary>As <see cref="FloatVariable(string)"/>.</summary>
    public Float? FloatVariable(StoreKey<float> key) => Find(InFloats, key);

    /// <summary>As <see cref="TextVariable(string)"/>.</summary>
    public Text? TextVariable(StoreKey<string> key) => Find(InStrings, key);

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
            variableType.STRING => TryFind(InStrings, key.Name, out found),
            variableType.FLOAT => TryFind(InFloats, key.Name, out found),
            variableType.INTEGER => TryFind(InIntegers, key.Name, out found),
            variableType.BOOL => TryFind(InBooleans, key.Name, out found),
            variableType.TRANSFORM => TryFind(InTransforms, key.Name, out found),
            variableType.TRANSFORMSLIST => TryFind(InTransformsList, key.Name, out found),
            _ => TryFind(InComponents, key.Name, out found),
        };
        if (!ok || found is not TRecord record) return null;
        Remember(key, record);
        return record;
    }

    private bool TryFind<TRecord>(Of<TRecord> table, string key, out VariableRecord? found) where TRecord : VariableRecord
    {
        found = null;
        if (entries is null || !TryLookUp(table, key, out var record)) return false;
        found = record;
        return true;
    }

    public string? GetString(StoreKey<string> key) =>
        Find(InStrings, key) is { } r ? r.value : "no key named '" + key.Name + "' was found";

    public float GetFloat(StoreKey<float> key) => Find(InFloats, key) is { } r ? r.value : MissingFloat;

    public int GetInt(StoreKey<int> key) => Find(InIntegers, key) is { } r ? r.value : 0;

    public bool GetBool(StoreKey<bool> key) => Find(InBooleans, key) is { } r && r.value;

    /// <summary>As <see cref="GetTransform(string)"/>.</summary>
    // Perf: units read their nodes a dozen times each per frame; the already-found record is read
    // in the caller's own code, and only the first lookup of a key goes through the table.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Node? GetTransform(StoreKey<Node> key) =>
        Resolved<Transforms>(key) is { } r ? (EngineObject.Exists(r.value) ? r.value : null) : FindTransform(key);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Node? FindTransform(StoreKey key) => Find(InTransforms, key) is { } r && EngineObject.Exists(r.value) ? r.value : null;

    /// <summary>As <see cref="GetTransformsList(string)"/>.</summary>
    public Node[]? GetTransformsList(StoreKey<Node[]> key) => Find(InTransformsList, key)?.value;

    /// <summary>As <see cref="GetComponent(string)"/>.</summary>
    // Perf: as GetTransform(StoreKey<Node>).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Component? GetComponent(StoreKey<Component> key) =>
        Resolved<Components>(key) is { } r ? (EngineObject.Exists(r.value) ? r.value : null) : FindComponent(key);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Component? FindComponent(StoreKey key) => Find(InComponents, key) is { } r && EngineObject.Exists(r.value) ? r.value : null;

    /// <summary>As <see cref="SetString(string, string?)"/>, with its debug line.</summary>
    public void SetString(StoreKey<string> key, string? value) => Write(Existing(InStrings, key), value);

    public void SetFloat(StoreKey<float> key, float value) => Write(Existing(InFloats, key), value);

    public void SetInteger(StoreKey<int> key, int value) => Write(Existing(InIntegers, key), value);

    public void SetBool(StoreKey<bool> key, bool value) => Write(Existing(InBooleans, key), value);

    public void SetTransform(StoreKey<Node> key, Node? value) => Write(Existing(InTransforms, key), value);

    public void SetTransformsList(StoreKey<Node[]> key, Node[]? value) => Write(Existing(InTransformsList, key), value);

    public void SetComponent(StoreKey<Component> key, Component? value) => Write(Existing(InComponents, key), value);

    private TRecord? Find<TRecord>(Of<TRecord> table, StoreKey key) where TRecord : VariableRecord
    {
        if (Resolved<TRecord>(key) is { } hit) return hit;
        var found = Find(table, key.Name);
        if (found is not null) Remember(key, found);
        return found;
    }

    private TRecord Existing<TRecord>(Of<TRecord> table, StoreKey key) where TRecord : VariableRecord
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

    private TRecord? Find<TRecord>(Of<TRecord> table, string key) where TRecord : VariableRecord
    {
        if (TryLookUp(table, key, out var record)) return record;
        Log(key ?? "");
        return null;
    }

    // ---- writing -------------------------------------------------------------------------------

    /// <summary>Writes a text and logs "old -> new" at the debug level (shown with --verbose): every change of a unit's state.</summary>
    public void SetString(string key, string? value) => Write(Existing(InStrings, key), value);

    public void SetFloat(string key, float value) => Write(Existing(InFloats, key), value);

    public void SetInteger(string key, int value) => Write(Existing(InIntegers, key), value);

    public void SetBool(string key, bool value) => Write(Existing(InBooleans, key), value);

    public void SetTransform(string key, Node? value) => Write(Existing(InTransforms, key), value);

    /// <summary>Stores the array as given; callers hand over a new array rather than changing the old one.</summary>
    public void SetTransformsList(string key, Node[]? value) => Write(Existing(InTransformsList, key), value);

    public void SetComponent(string key, Component? value) => Write(Existing(InComponents, key), value);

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
            variableType.STRING => (VariableRecord?)Find(InStrings, key),
            variableType.FLOAT => Find(InFloats, key),
            variableType.INTEGER => Find(InIntegers, key),
            variableType.BOOL => Find(InBooleans, key),
            variableType.TRANSFORM => Find(InTransforms, key),
            variableType.TRANSFORMSLIST => Find(InTransformsList, key),
            _ => Find(InComponents, key),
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

    private TRecord Existing<TRecord>(Of<TRecord> table, string key) where TRecord : VariableRecord
    {
        if (TryLookUp(table, key, out var record)) return record;
        throw new KeyNotFoundException("DATA: no key named '" + key + "' was found");
    }

    // ---- diagnostics ---------------------------------------------------------------------------

    private new void Log(string key) => World.Log.Warning("DATA: no key named '" + key + "' was found");

    private InvalidOperationException NotBuilt() =>
        new($"{NodeName} was used before its lookup tables were built; wait for dataInitialized.");

    private string NodeName => ToString();
}

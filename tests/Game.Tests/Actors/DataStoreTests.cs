/*
 * Builds small DATA stores in a headless world and checks their answers, log lines and exceptions.
 * Run attaches a ScriptedStore, hands it the test's delegates and runs one frame. In that frame
 * the store declares its variables, turns its public lists into the lookup behind the getters and
 * setters, and then fills in starting values. Assertions follow once the frame is over, so most
 * tests see a built store; one test skips the frame on purpose. Each test disposes the host it
 * receives.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Tests.Actors;

public class DataStoreTests
{
    /// <summary>A store whose declarations and starting values the test supplies.</summary>
    private sealed class ScriptedStore : DATA
    {
        /// <summary>
        /// Null declares nothing, so the store is built only from what its lists already hold.
        /// </summary>
        public Action<ScriptedStore>? Declare;
        /// <summary>
        /// Runs after the lookup is built, so it may use getters and setters, but only with keys
        /// declared by then.
        /// </summary>
        public Action<ScriptedStore>? Fill;
        public bool Ready { get => dataInitialized; set => dataInitialized = value; }

        protected override void CreateVariables() => Declare?.Invoke(this);

        protected override void InitialValues()
        {
            Fill?.Invoke(this);
            // Set only after Fill returns: if the delegate throws, or this method is never
            // reached, IsReady stays false.
            dataInitialized = true;
        }
    }

    /// <summary>
    /// The preset delegate runs during world setup, before the store has declared or built
    /// anything, so it can put records straight into the lists. The declare and fill delegates are
    /// only stored there and run during the frame. The caller owns the returned host and must
    /// dispose it.
    /// </summary>
    private static (HeadlessHost host, ScriptedStore store) Run(Action<ScriptedStore>? declare, Action<ScriptedStore>? fill = null, Action<ScriptedStore>? preset = null)
    {
        ScriptedStore? store = null;
        var host = GameTestHost.Start(w =>
        {
            var n = w.CreateNode("actor");
            store = n.AddComponent<ScriptedStore>();
            store.Declare = declare;
            store.Fill = fill;
            preset?.Invoke(store);
        });
        // Builds the store. Without this frame, reads and writes raise InvalidOperationException.
        host.RunFrame();
        return (host, store!);
    }

    [Fact]
    public void Keys_are_lower_cased_when_declared_and_matched_exactly_afterwards()
    {
        // Declaring "Life" records the key as "life". Setters do not lower-case, so the fill has
        // to write to "life"; "Life" would raise there.
        var (host, s) = Run(d => d.AddVariable("Life", variableType.FLOAT), d => d.SetFloat("life", 42f));
        using var _ = host;

        Assert.Equal("life", Assert.Single(s.floats).key);
        Assert.Equal(42f, s.GetFloat("life"));
        Assert.Equal(DATA.MissingFloat, s.GetFloat("Life"));
        // The literal pins the fallback's value as well, so changing the MissingFloat constant
        // fails here.
        Assert.Equal(0.123456789f, s.GetFloat("Life"));
        Assert.True(host.World.Log.Contains("DATA: no key named 'Life' was found"));
    }

    [Fact]
    public void Each_kind_has_its_own_keys_and_a_second_declaration_is_refused()
    {
        var results = new List<bool>();
        var (host, s) = Run(d =>
        {
            // Traced in order: "x" is new among the floats; "X" lower-cases to "x" and is refused;
            // "x" as a BOOL goes to another list and is accepted; 7 and -1 match no kind and are
            // refused.
            results.Add(d.AddVariable("x", variableType.FLOAT));
            results.Add(d.AddVariable("X", variableType.FLOAT));
            results.Add(d.AddVariable("x", variableType.BOOL));
            results.Add(d.AddVariable("y", (variableType)7));
            results.Add(d.AddVariable("y", (variableType)(-1)));
        }, d =>
        {
            d.SetFloat("x", 3f);
            d.SetBool("x", true);
        });
        using var _ = host;

        Assert.Equal(new[] { true, false, true, false, false }, results);
        Assert.Single(s.floats);
        Assert.Single(s.booleans);
        Assert.Empty(s.strings);
        Assert.Equal(3f, s.GetFloat("x"));
        Assert.True(s.GetBool("x"));
    }

    [Fact]
    public void A_preset_list_entry_keeps_its_record_and_the_preset_overwrites_its_value()
    {
        // Held in a local so the test can tell by identity whether the store keeps this very
        // object or replaces it.
        var preset = new Float { key = "life", value = 7f };
        var (host, s) = Run(
            d => d.AddVariable("life", variableType.FLOAT),
            d => Assert.Equal(7f, d.GetFloat("life")),
            d => d.floats.Add(preset));
        using var _ = host;
        // Also guards the assertion in the fill delegate: had it thrown, the ready flag would not
        // have been set.
        Assert.True(s.IsReady());
        Assert.Same(preset, Assert.Single(s.floats));

        // The write goes into the preset object itself, which changes from 7 to 55.
        s.SetFloat("life", 55f);
        Assert.Equal(55f, preset.value);
    }

    [Fact]
    public void Missing_keys_log_and_give_each_kind_its_fallback()
    {
        var (host, s) = Run(_ => { });
        using var _ = host;

        // The string fallback is the message text, without the log's "DATA: " prefix, so a missing
        // string key does not read as null.
        Assert.Equal("no key named 'x' was found", s.GetString("x"));
        Assert.Equal(0, s.GetInt("x"));
        Assert.False(s.GetBool("x"));
        Assert.Null(s.GetTransform("x"));
        Assert.Null(s.GetTransformsList("x"));
        Assert.Null(s.GetComponent("x"));
        // Six reads of six different kinds give six identical lines: the message does not tell
        // which kind was asked for.
        Assert.Equal(6, host.World.Log.Lines.Count(l => l.Message == "DATA: no key named 'x' was found"));
    }

    [Fact]
    public void A_setter_on_a_missing_key_raises_and_creates_nothing()
    {
        var (host, s) = Run(d => d.AddVariable("state", variableType.STRING));
        using var _ = host;

        Assert.Throws<KeyNotFoundException>(() => s.SetFloat("life", 1f));
        // Setters match case exactly too: "state" is declared, yet "State" raises.
        Assert.Throws<KeyNotFoundException>(() => s.SetString("State", "idle"));
        Assert.Empty(s.floats);
        // A declared string that was never set reads as null, which sets it apart from a missing
        // key and its message text.
        Assert.Null(s.GetString("state"));
        Assert.Equal("no key named 'life' was found", s.GetString("life"));
    }

    [Fact]
    public void Reading_before_the_tables_exist_raises()
    {
        using var host = GameTestHost.Start(_ => { });
        // Added after the start with no frame run, so its lookup does not exist yet. That raises
        // InvalidOperationException, where a built store lacking the key would log on a read and
        // raise KeyNotFoundException on a write.
        var store = host.World.CreateNode("actor").AddComponent<ScriptedStore>();
        Assert.False(store.IsReady());
        Assert.Throws<InvalidOperationException>(() => store.GetFloat("life"));
        Assert.Throws<InvalidOperationException>(() => store.SetFloat("life", 1f));
    }

    [Fact]
    public void Every_string_change_is_logged_old_then_new()
    {
        var (host, s) = Run(d => d.AddVariable("state", variableType.STRING), d => d.SetString("state", "move"));
        using var _ = host;
        s.SetString("state", "idle");
        s.SetString("state", null);
        // Null prints as nothing on either side of the arrow. The first line comes from the fill,
        // whose old value was still null. The comparison covers the whole Debug level, so any
        // other Debug line would fail it.
        Assert.Equal(new[] { " -> move", "move -> idle", "idle -> " }, host.World.Lines(LogLevel.Debug));
    }

    [Fact]
    public void Duplicate_preset_keys_leave_the_store_not_ready()
    {
        var filled = false;
        var (host, s) = Run(
            d => d.AddVariable("life", variableType.FLOAT),
            _ => filled = true,
            d =>
            {
                d.floats.Add(new Float { key = "life", value = 1f });
                d.floats.Add(new Float { key = "life", value = 2f });
            });
        using var _ = host;

        Assert.False(s.IsReady());
        // The build stops at the duplicate before the starting values are applied, so the ready
        // flag is never set either.
        Assert.False(filled);
        Assert.Contains(host.World.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'life' twice"));
        // Later frames do not bring the store to ready.
        host.RunFrames(3);
        Assert.False(s.IsReady());
    }

    [Fact]
    public void References_read_as_none_once_their_target_is_destroyed_but_arrays_keep_the_entry()
    {
        Node? target = null;
        var (host, s) = Run(d =>
        {
            d.AddVariable("t", variableType.TRANSFORM);
            d.AddVariable("c", variableType.COMPONENT);
            d.AddVariable("list", variableType.TRANSFORMSLIST);
        }, d =>
        {
            target = d.World.CreateNode("target");
            d.SetTransform("t", target);
            // This component sits on the target node, so destroying the node takes it along and
            // one Destroy call tests both kinds of reference.
            d.SetComponent("c", target.AddComponent<ScriptedStore>());
            d.SetTransformsList("list", new[] { target });
        });
        using var _ = host;
        Assert.Same(target, s.GetTransform("t"));

        host.World.Destroy(target);
        // Destruction is deferred: until the next frame has run, the reference still reads as the
        // target.
        Assert.Same(target, s.GetTransform("t"));
        host.RunFrame();

        Assert.Null(s.GetTransform("t"));
        Assert.Null(s.GetComponent("c"));
        var list = s.GetTransformsList("list")!;
        Assert.Single(list);
        // The array comes back with its dead entry in place, so code that walks it has to check
        // each element with EngineObject.Exists.
        Assert.False(EngineObject.Exists(list[0]));
    }

    [Fact]
    public void A_template_copy_gets_its_own_records_with_references_into_the_copy()
    {
        using var host = GameTestHost.Start(_ => { });
        var w = host.World;
        var template = w.CreateTemplate("unit");
        var inner = w.CreateNode("inner", template);
        var store = w.CreateNode("data", template).AddComponent<ScriptedStore>();
        store.Declare = d => d.AddVariable("t", variableType.TRANSFORM);
        // The record points at a node inside the template, which is what lets the copies be
        // checked for redirected references.
        store.transforms.Add(new Transforms { key = "t", value = inner });

        var a = w.Instantiate(template);
        var b = w.Instantiate(template);
        host.RunFrame();
        var sa = a.Store<ScriptedStore>();
        var sb = b.Store<ScriptedStore>();

        Assert.NotSame(sa.transforms[0], sb.transforms[0]);
        Assert.NotSame(store.transforms[0], sa.transforms[0]);
        // Each copy's reference leads to its own "inner" node, while the template's record still
        // points at the template's node.
        Assert.Same(a.Find("inner"), sa.GetTransform("t"));
        Assert.Same(b.Find("inner"), sb.GetTransform("t"));
        Assert.Same(inner, store.transforms[0].value);
    }

    [Fact]
    public void One_name_in_every_kind_reaches_that_kind_record_by_name_and_by_key()
    {
        var (host, s) = Run(d =>
        {
            // Walks the enum, so a kind added later must be accepted by AddVariable too.
            foreach (var kind in Enum.GetValues<variableType>()) Assert.True(d.AddVariable("same", kind));
        }, d =>
        {
            d.SetString("same", "text");
            d.SetInteger("same", 4);
            d.SetFloat("same", 2.5f);
            d.SetBool("same", true);
            d.SetTransform("same", d.Node);
            d.SetTransformsList("same", new[] { d.Node });
            d.SetComponent("same", d);
        });
        using var _ = host;

        Assert.Equal("text", s.GetString("same"));
        Assert.Equal(4, s.GetInt("same"));
        Assert.Equal(2.5f, s.GetFloat("same"));
        Assert.True(s.GetBool("same"));
        Assert.Same(s.Node, s.GetTransform("same"));
        Assert.Same(s.Node, Assert.Single(s.GetTransformsList("same")!));
        Assert.Same(s, s.GetComponent("same"));
        // These keys are created on the spot, so finding the record depends on name and type
        // argument, not on a shared key instance.
        Assert.Equal("text", s.GetString(new StoreKey<string>("same")));
        Assert.Equal(4, s.GetInt(new StoreKey<int>("same")));
        Assert.Equal(2.5f, s.GetFloat(new StoreKey<float>("same")));
        Assert.True(s.GetBool(new StoreKey<bool>("same")));
        Assert.Same(s.Node, s.GetTransform(new StoreKey<Node>("same")));
        Assert.Same(s, s.GetComponent(new StoreKey<Component>("same")));
        // A lookup that finds no record logs a warning, so an empty warning level shows that none
        // of the reads above fell back.
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_store_answers_from_the_lists_as_they_stood_when_it_was_built()
    {
        var (host, s) = Run(d => d.AddVariable("life", variableType.FLOAT), d => d.SetFloat("life", 9f));
        using var _ = host;

        // Declared later: in the list, not in the store.
        Assert.True(s.AddVariable("armor", variableType.FLOAT));
        Assert.Equal(2, s.floats.Count);
        Assert.Equal(DATA.MissingFloat, s.GetFloat("armor"));
        // The list already holds "armor", but the setter consults only the lookup made at build
        // time and raises.
        Assert.Throws<KeyNotFoundException>(() => s.SetFloat("armor", 1f));

        // A record renamed after the build still answers to the name it was built under.
        s.floats[0].key = "renamed";
        Assert.Equal(9f, s.GetFloat("life"));
        Assert.Equal(DATA.MissingFloat, s.GetFloat("renamed"));
    }

    [Fact]
    public void A_store_stopped_by_a_duplicate_answers_from_the_kinds_taken_in_before_it()
    {
        // Pins the order in which kinds are taken in: strings before floats, floats before
        // booleans. The lists are separate, so the order of the Add calls between them has no
        // influence.
        var (host, s) = Run(
            _ => { },
            preset: d =>
            {
                d.strings.Add(new Tarnwick.Game.Actors.Text { key = "state", value = "idle" });
                d.floats.Add(new Float { key = "life", value = 1f });
                d.floats.Add(new Float { key = "life", value = 2f });
                d.booleans.Add(new Tarnwick.Game.Actors.Boolean { key = "melee", value = true });
            });
        using var _ = host;

        Assert.False(s.IsReady());
        Assert.Equal("idle", s.GetString("state"));
        // The first of the two records was taken in before the second stopped the build, so 1 is
        // read and not 2.
        Assert.Equal(1f, s.GetFloat("life"));
        // The record holds true, but the booleans come after the floats and were never taken in,
        // so the fallback false is returned.
        Assert.False(s.GetBool("melee"));
        Assert.True(host.World.Log.Contains("DATA: no key named 'melee' was found"));
    }
}

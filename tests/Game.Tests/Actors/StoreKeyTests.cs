/*
 * Sends the same lookups to DATA stores by string name and through typed StoreKey objects, then
 * compares answers, log lines and exceptions. AllKeys supplies the keys and Presets the built
 * stores; ByName and ByKey turn a key into the matching getter call, while Declares says from the
 * raw lists whether a record should be found. The keys in StoreKeys are static and shared by all
 * the tests, so nothing may depend on a key being used for the first time.
 */
using System.Numerics;
using System.Reflection;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Tests.Actors;

/// <summary>A lookup through a typed key answers, logs and raises exactly as the same lookup by the key's name.</summary>
public class StoreKeyTests
{
    /// <summary>
    /// Reflection picks up each public static field whose type derives from StoreKey, so a key
    /// added as such a field is tested without editing this class. Properties would not be found.
    /// </summary>
    private static readonly StoreKey[] AllKeys = typeof(StoreKeys)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => typeof(StoreKey).IsAssignableFrom(f.FieldType))
        .Select(f => (StoreKey)f.GetValue(null)!)
        .ToArray();

    /// <summary>The three stores of the battle (a unit's, a squad's, the legacy formation's) after their first frame.</summary>
    private static (HeadlessHost host, DATA[] stores) Presets()
    {
        Node? unit = null, squad = null, formation = null;
        var host = GameTestHost.Start(w =>
        {
            unit = UnitFixtures.Unit<DATA_Swordsman>(w, "u", null, Vector3.Zero, withCombat: true);
            squad = w.CreateNode("squad");
            squad.AddComponent<DATA_Squad>();
            formation = w.CreateNode("formation");
            formation.AddComponent<SphereCollider>();
            formation.AddComponent<DATA_Formation>();
        });
        // The stores build their lookups in this frame; reads before it would raise.
        host.RunFrame();
        // Tests index this array by position: 0 is the unit, 1 the squad, 2 the formation.
        return (host, new DATA[] { unit!.Store<DATA_Unit>(), squad!.GetComponent<DATA_Squad>()!, formation!.GetComponent<DATA_Formation>()! });
    }

    /// <summary>
    /// Chooses the getter by the key's Kind; the last arm stands for TRANSFORMSLIST.
    /// </summary>
    private static object? ByName(DATA d, StoreKey k) => k.Kind switch
    {
        variableType.BOOL => d.GetBool(k.Name),
        variableType.COMPONENT => d.GetComponent(k.Name),
        variableType.FLOAT => d.GetFloat(k.Name),
        variableType.INTEGER => d.GetInt(k.Name),
        variableType.STRING => d.GetString(k.Name),
        variableType.TRANSFORM => d.GetTransform(k.Name),
        _ => d.GetTransformsList(k.Name),
    };

    /// <summary>
    /// Chooses by the key's type argument and not by Kind, so a key whose two disagree would be
    /// read through different getters here and in ByName. A type without an arm throws.
    /// </summary>
    private static object? ByKey(DATA d, StoreKey k) => k switch
    {
        StoreKey<bool> b => d.GetBool(b),
        StoreKey<Component> c => d.GetComponent(c),
        StoreKey<float> f => d.GetFloat(f),
        StoreKey<int> i => d.GetInt(i),
        StoreKey<string> s => d.GetString(s),
        StoreKey<Node> n => d.GetTransform(n),
        StoreKey<Node[]> l => d.GetTransformsList(l),
        _ => throw new ArgumentException(k.Name),
    };

    /// <summary>
    /// Looks at the lists directly, so it writes no log line and gives an expectation that does not
    /// rely on the lookup under test.
    /// </summary>
    private static bool Declares(DATA d, StoreKey k) => k.Kind switch
    {
        variableType.BOOL => d.booleans.Any(r => r.key == k.Name),
        variableType.COMPONENT => d.components.Any(r => r.key == k.Name),
        variableType.FLOAT => d.floats.Any(r => r.key == k.Name),
        variableType.INTEGER => d.integers.Any(r => r.key == k.Name),
        variableType.STRING => d.strings.Any(r => r.key == k.Name),
        variableType.TRANSFORM => d.transforms.Any(r => r.key == k.Name),
        _ => d.transformsList.Any(r => r.key == k.Name),
    };

    /// <summary>
    /// The log is shared by all stores of the host and keeps growing, so callers compare counts
    /// taken before and after a read.
    /// </summary>
    private static int Warnings(HeadlessHost host, string name) =>
        host.World.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message == "DATA: no key named '" + name + "' was found");

    [Fact]
    public void Every_key_is_declared_by_a_preset_under_its_name_and_of_its_kind()
    {
        var (host, stores) = Presets();
        using var _ = host;

        // The legacy formation's preset never says it is ready; its values are in all the same.
        Assert.True(stores[0].IsReady() && stores[1].IsReady());
        // Selecting the names makes a failure list the keys that no preset declares.
        Assert.Empty(AllKeys.Where(k => !stores.Any(s => Declares(s, k))).Select(k => k.Name));
        // Two keys may share a name if their kinds differ, but not both name and kind.
        Assert.Equal(AllKeys.Length, AllKeys.Select(k => (k.Name, k.Kind)).Distinct().Count());
    }

    [Fact]
    public void On_every_preset_each_key_reads_what_its_name_reads_and_a_missing_one_logs_every_time()
    {
        var (host, stores) = Presets();
        using var _ = host;

        foreach (var store in stores)
            foreach (var key in AllKeys)
            {
                var before = Warnings(host, key.Name);
                var named = ByName(store, key);
                var missingLines = Warnings(host, key.Name) - before;
                // Twice through the key: the second read comes from the resolved record, or logs again.
                Assert.Equal(named, ByKey(store, key));
                Assert.Equal(named, ByKey(store, key));
                // One read by name and two by key make three. For a missing key with 4 earlier
                // warnings, missingLines is 1 and the count must reach 7; for a declared key it
                // stays at 4.
                Assert.Equal(before + 3 * missingLines, Warnings(host, key.Name));
                Assert.Equal(Declares(store, key) ? 0 : 1, missingLines);
            }
    }

    [Fact]
    public void A_key_resolved_on_one_store_reads_each_store_s_own_record_and_a_write_is_what_the_name_reads()
    {
        var (host, stores) = Presets();
        using var _ = host;
        var unit = (DATA_Unit)stores[0];
        var squad = (DATA_Squad)stores[1];

        // One shared key writes to two stores in turn. If it held on to the record found first,
        // the 9 would land in the unit's record and the unit would no longer read 7.
        unit.SetFloat(StoreKeys.ReturnRange, 7f);
        squad.SetFloat(StoreKeys.ReturnRange, 9f);
        Assert.Equal((7f, 9f), (unit.GetFloat(StoreKeys.ReturnRange), squad.GetFloat(StoreKeys.ReturnRange)));
        Assert.Equal((7f, 9f), (unit.GetFloat("returnrange"), squad.GetFloat("returnrange")));
        // Same record object by either route, so a holder of one sees writes made through the
        // other.
        Assert.Same(unit.FloatVariable("life"), unit.FloatVariable(StoreKeys.Life));
        Assert.Same(unit.TextVariable("state"), unit.TextVariable(StoreKeys.State));
    }

    [Fact]
    public void A_setter_through_a_key_that_its_store_lacks_raises_as_by_name_and_creates_nothing()
    {
        var (host, stores) = Presets();
        using var _ = host;
        var squad = stores[1];

        var byName = Assert.Throws<KeyNotFoundException>(() => squad.SetFloat("life", 1f));
        var byKey = Assert.Throws<KeyNotFoundException>(() => squad.SetFloat(StoreKeys.Life, 1f));
        Assert.Equal(byName.Message, byKey.Message);
        // Repeated because a failed lookup must not leave the key in a state that lets a second
        // write through.
        Assert.Throws<KeyNotFoundException>(() => squad.SetFloat(StoreKeys.Life, 1f));
        Assert.DoesNotContain(squad.floats, r => r.key == "life");
    }

    [Fact]
    public void One_name_under_two_kinds_gives_two_independent_keys()
    {
        var asFloat = new StoreKey<float>("twokinds");
        var asBool = new StoreKey<bool>("twokinds");
        Node? n = null;
        using var host = GameTestHost.Start(w => n = w.CreateNode("a"));
        var store = n!.AddComponent<DATA>();
        store.floats.Add(new Float { key = "twokinds", value = 2f });
        store.booleans.Add(new Tarnwick.Game.Actors.Boolean { key = "twokinds", value = true });
        // Builds the lookup directly, with no frame. The records have to be in the lists by now,
        // since later additions are not seen.
        store.Initialization();

        // Kind follows from the type argument: float gives FLOAT and bool gives BOOL.
        Assert.Equal((variableType.FLOAT, variableType.BOOL), (asFloat.Kind, asBool.Kind));
        Assert.Equal((2f, true), (store.GetFloat(asFloat), store.GetBool(asBool)));
        // Writes only the BOOL record; the float under the same name must still read 2.
        store.SetBool(asBool, false);
        Assert.Equal((2f, false), (store.GetFloat(asFloat), store.GetBool(asBool)));
        Assert.Equal((2f, false), (store.GetFloat("twokinds"), store.GetBool("twokinds")));
    }
}

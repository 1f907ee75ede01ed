/*
 * Follows the unit numbers from the YAML text to the running soldiers. One group of tests loads
 * the shipped file, plays it or a tuned copy in a world through Play, and has AssertPlays compare
 * stores and colliders with the set. The other spoils the shipped text in memory and checks the
 * field, line and wording of the resulting LevelFileException. The spoiling works by exact text,
 * so editing the shipped file's values or layout can require changes to the strings here.
 */
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Content.Levels;
using Tarnwick.Game.Content.Units;
using YamlDotNet.RepresentationModel;

namespace Tarnwick.Game.Tests.Content.Units;

/// <summary>The shipped units file, the world's unit set the presets and templates read, and the messages a broken file gives.</summary>
public class UnitsFileTests
{
    /// <summary>
    /// Read once and shared by the tests, which only derive changed strings from it; the file on
    /// disk stays as it is.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(UnitsLoader.ShippedFile);

    [Fact]
    public void The_shipped_file_loads_and_writes_every_number_the_way_it_reads_back()
    {
        var set = UnitsLoader.LoadFile(UnitsLoader.ShippedFile);
        Assert.Equal(UnitsLoader.FileName, set.File);

        // A number that is not the shortest text of its float ("0.15000001") would still load, but the
        // file would no longer say what the soldiers get.
        var stream = new YamlStream();
        stream.Load(new StringReader(Shipped));
        var numbers = new List<string>();
        // Follows mapping values down to their scalars. Keys are not collected, and a sequence
        // would be passed over. Each scalar collected must be a number, since float.Parse below
        // throws on anything else; a value written "0.50" would come back as "0.5" and fail.
        void Walk(YamlNode node)
        {
            if (node is YamlMappingNode map) foreach (var (_, v) in map.Children) Walk(v);
            else if (node is YamlScalarNode { Value: { } s }) numbers.Add(s);
        }
        Walk(stream.Documents[0].RootNode);
        Assert.NotEmpty(numbers);
        Assert.All(numbers, s => Assert.Equal(s, float.Parse(s, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The shipped set with a different number in every part the presets and templates read.</summary>
    private static UnitSet Tuned(UnitSet s) => s with
    {
        File = "tuned.yaml",
        Unit = s.Unit with { Life = 70f, LifeMax = 90f, Knockback = 0.3f, Speed = 5.5f },
        Swordsman = s.Swordsman with { Damage = 7.25f, Armor = 3f },
        Pikeman = s.Pikeman with { Range = 3.5f },
        Marksman = s.Marksman with { ReturnRange = 15f, AttackRate = 1.25f },
        Enemy = s.Enemy with { Speed = 4.5f, ReturnRange = 60f },
        Squad = s.Squad with { Radius = 9f, UpdateTargetsRate = 0.1f },
        FormationRadius = 6.5f,
        Template = s.Template with { BodyRadius = 0.3f, SensorRadius = 3.25f, AgentSpeed = 3f },
    };

    private sealed record Spawned(Dictionary<SoldierKind, Node> Soldiers, DATA_Squad Squad, DATA_Formation Formation);

    /// <summary>One soldier of each kind, a squad store and a legacy formation store, in a world playing <paramref name="units"/> (the shipped set when null).</summary>
    private static (HeadlessHost Host, Spawned Spawned) Play(UnitSet? units)
    {
        // Filled inside the start callback and handed out after it, hence the null-forgiving
        // return.
        Spawned? spawned = null;
        var host = GameTestHost.Start(w =>
        {
            // Set before the first template is asked for, so that templates and stores are built
            // from this set and not from the one the world starts with.
            if (units is not null) w.GetSystem<UnitTuning>().Units = units;
            var soldiers = new Dictionary<SoldierKind, Node>();
            var x = 0f;
            // The step is added before use, so the soldiers stand at x = 20, 40, 60 and so on,
            // well outside a tuned sensor's radius of 3.25.
            foreach (var kind in Enum.GetValues<SoldierKind>())
                soldiers[kind] = w.Instantiate(UnitTemplates.Template(w, kind), new Vector3(x += 20f, 0f, 0f), Quaternion.Identity, null);
            var squad = w.CreateNode("squad").AddComponent<DATA_Squad>();
            var formation = w.CreateNode("formation", null, new Vector3(0f, 0f, 50f));
            // The trigger sphere goes on before the formation store, because AssertPlays expects
            // that store's radius on this very collider.
            formation.AddComponent<SphereCollider>().IsTrigger = true;
            spawned = new Spawned(soldiers, squad, formation.AddComponent<DATA_Formation>());
        });
        // One frame runs before anything is read; AssertPlays requires the unit stores to be
        // ready. The host is returned running, and the caller must dispose it.
        host.RunFrame();
        return (host, spawned!);
    }

    private static void AssertPlays(UnitSet set, Spawned s)
    {
        foreach (var (kind, soldier) in s.Soldiers)
        {
            var d = soldier.GetComponentInChildren<DATA_Unit>()!;
            Assert.True(d.IsReady(), kind.ToString());
            var column = set.Column(kind);
            // An enemy takes the swordsman's column first; only "armor" of that could show through, and the enemy sets it again.
            Assert.Equal(
                new[] { column.Damage, column.Range, column.AttackRate, column.Armor, column.Speed, column.ReturnRange },
                new[] { "damage", "range", "attackrate", "armor", "speed", "returnrange" }.Select(d.GetFloat));
            var u = set.Unit;
            Assert.Equal(
                new[] { u.Life, u.LifeMax, u.LifeRegen, u.Knockback, u.AcquireTargetRate, u.AcquireTargetTime },
                new[] { "life", "life_max", "life_regen", "knockback", "acquiretargetrate", "acquiretargettime" }.Select(d.GetFloat));
            // The same set must reach the physics shapes too, not only the stores: the body
            // capsule on the soldier's own node and the sensor sphere on its "Sensor" child.
            Assert.Equal(set.Template.BodyRadius, soldier.GetComponent<CapsuleCollider>()!.Radius);
            Assert.Equal(set.Template.BodyHeight, soldier.GetComponent<CapsuleCollider>()!.Height);
            Assert.Equal(set.Template.SensorRadius, soldier.Find("Sensor")!.GetComponent<SphereCollider>()!.Radius);
        }
        Assert.Equal(
            new[] { set.Squad.UpdateTargetsRate, set.Squad.Radius, set.Squad.ReturnRange },
            new[] { "updatetargetsrate", "radius", "returnrange" }.Select(s.Squad.GetFloat));
        Assert.Equal(set.FormationRadius, s.Formation.GetFloat("radius"));
        Assert.Equal(set.FormationRadius, s.Formation.Node.GetComponent<SphereCollider>()!.Radius);
    }

    [Fact]
    public void Presets_and_templates_take_their_numbers_from_their_own_world_s_set()
    {
        var shipped = UnitsLoader.LoadFile(UnitsLoader.ShippedFile);
        // The tuned world comes first on purpose: a number kept in process-wide state would then
        // show up in the second world, which expects the shipped values.
        var tuned = Tuned(shipped);
        var (first, a) = Play(tuned);
        using (first)
        {
            AssertPlays(tuned, a);
            // The agent's speed comes from the template's AgentSpeed, tuned to 3, and is separate
            // from the "speed" the store holds.
            Assert.Equal(3f, a.Soldiers[SoldierKind.Swordsman].GetComponent<NavAgent>()!.Speed);
            Assert.False(first.World.HasError());
        }
        // A second world in the same process, given nothing, plays the shipped file: nothing of the tuned set stayed behind.
        var (second, b) = Play(null);
        using (second)
        {
            Assert.Equal(UnitsLoader.FileName, second.World.GetSystem<UnitTuning>().Units.File);
            AssertPlays(shipped, b);
        }
    }

    // Each case spoils the shipped file; "at" is the start of the line the message must name.
    [Theory]
    [InlineData("  damage: 45\n", "  colour: red\n  damage: 45\n", "  colour:", "swordsman.colour", "is not a known field here; expected one of armor, attackrate, damage, range, returnrange, speed")]
    [InlineData("  range: 1.4\n", "  range: 400\n", "  range: 400", "enemy.range", "expected a number from 0.1 to 200, found 400")]
    [InlineData("  damage: 40\n", "  damage: lots\n", "  damage: lots", "pikeman.damage", "expected a number from 0 to 100000, found 'lots'")]
    [InlineData("  speed: 2\n  returnrange: 12\n", "  speed: 2\n", "  damage: 25", "marksman.returnrange", "is missing; expected a number from 0 to 1000")]
    [InlineData("  life: 100 ", "  life: 150 ", "  life: 150", "unit.life", "expected at most life_max (100), found 150")]
    [InlineData("  body_height: 1.8", "  body_height: 0.6", "  body_height:", "template.body_height", "expected at least twice body_radius (0.8), found 0.6")]
    [InlineData("  updatetargetsrate: 0.05", "  updatetargetsrate: 0", "  updatetargetsrate:", "squad.updatetargetsrate", "expected a number from 0.01 to 60, found 0")]
    [InlineData("\nsquad:", "\narcher:\n  range: 3\nsquad:", "archer:", "archer", "is not a known field here")]
    public void A_broken_field_is_named_with_its_file_line_and_allowed_values(string find, string replace, string at, string field, string says)
    {
        // Replace changes each occurrence, so the text must occur exactly once for a case to spoil
        // one place only. Zero means the shipped file no longer holds it, for instance after a
        // changed value or different line endings.
        Assert.Equal(1, CountOf(Shipped, find));
        var text = Shipped.Replace(find, replace, StringComparison.Ordinal);
        // FindIndex counts from 0 and gives -1 for no match, so adding 1 yields the line number,
        // or 0 when nothing starts with the text. A missing field has no line of its own; the
        // marksman case expects the line of "damage: 25" instead.
        var line = Array.FindIndex(text.Split('\n'), l => l.StartsWith(at, StringComparison.Ordinal)) + 1;
        Assert.True(line > 0, at);

        FileProblemAssert.Names(() => UnitsLoader.Parse(text, "units.yaml"), "units.yaml", line, field, says);
    }

    [Fact]
    public void A_missing_part_a_file_that_is_not_a_mapping_and_a_missing_file_are_reported_too()
    {
        var withoutFormation = Shipped.Replace("\nformation:", "\nformations:", StringComparison.Ordinal);
        // Dropping the header alone would leave its radius line indented under the preceding part,
        // so both go. The space after the 5 keeps a line such as "radius: 50" from matching.
        withoutFormation = string.Join('\n', withoutFormation.Split('\n').Where(l => !l.StartsWith("formations:", StringComparison.Ordinal) && !l.StartsWith("  radius: 5 ", StringComparison.Ordinal)));
        var e = Assert.Throws<LevelFileException>(() => UnitsLoader.Parse(withoutFormation, "u.yaml"));
        Assert.Equal(("formation", "u.yaml"), (e.Field, e.File));
        Assert.Contains("is missing; expected a mapping of fields", e.Message);

        // The units file is read through the level files' guarded reader: no aliases, no deep nesting.
        var aliased = Shipped.Replace("  damage: 45", "  damage: &d 45", StringComparison.Ordinal).Replace("  damage: 40", "  damage: *d", StringComparison.Ordinal);
        FileProblemAssert.Names(() => UnitsLoader.Parse(aliased, "u.yaml"), "u.yaml", Array.IndexOf(aliased.Split('\n'), "  damage: *d") + 1, "(syntax)", "uses an alias (*d)");
        var deep = Shipped + "\nextra: " + new string('[', 40) + new string(']', 40) + "\n";
        // The text ends in a line break, so Split yields one empty piece after the last line;
        // Length - 1 is therefore the number of the "extra" line.
        FileProblemAssert.Names(() => UnitsLoader.Parse(deep, "u.yaml"), "u.yaml", deep.Split('\n').Length - 1, "(syntax)", "nests lists and mappings more than");

        e = Assert.Throws<LevelFileException>(() => UnitsLoader.Parse("- 1\n- 2\n", "u.yaml"));
        Assert.Equal(("(file)", 1), (e.Field, e.Line));

        // The fresh GUID makes the path one that does not exist. The failure must arrive as a
        // LevelFileException, like a fault in the content, and not as a bare I/O exception.
        e = Assert.Throws<LevelFileException>(() => UnitsLoader.LoadFile(Path.Combine(Path.GetTempPath(), "no-such-units-" + Guid.NewGuid().ToString("N") + ".yaml")));
        Assert.Equal("(file)", e.Field);
        Assert.Contains("cannot be read", e.Message);
    }

    private static int CountOf(string text, string part)
    {
        var n = 0;
        // The search resumes one character after each hit, so overlapping matches count too: "aa"
        // occurs twice in "aaa".
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}

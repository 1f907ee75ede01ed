/*
 * Checks the shipped levels through LevelLoader and GameLevels, then feeds the parser small broken
 * texts and inspects the LevelFileException that comes back. The broken texts are nearly all built
 * from one valid level, Good, by replacing a piece of it or appending to it. Expected line numbers
 * therefore count from Good's first line, and adding or removing a line there shifts them. The
 * limit tests work the same way but generate as many entries as a limit allows, then one more.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Content.Levels;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Tests.Content.Levels;

/// <summary>The shipped level files, and the messages a broken one gives.</summary>
public class LevelFileTests
{
    /// <summary>
    /// Level numbers start at 1, so the loop includes LevelCount itself.
    /// </summary>
    public static TheoryData<int> Ladder()
    {
        var data = new TheoryData<int>();
        for (var i = 1; i <= LevelLoader.LevelCount; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Ladder))]
    public void Every_shipped_level_loads_with_its_people_inside_the_fence(int level)
    {
        var data = LevelLoader.LoadFile(Path.Combine(LevelLoader.ShippedFolder, LevelLoader.LevelFileName(level)), scenario: false);
        Assert.Equal(LevelLoader.LevelFileName(level), data.File);
        Assert.NotEmpty(data.Title);
        Assert.NotEmpty(data.Squads);
        Assert.True(data.Army.Total > 0);
        Assert.Null(data.Scenario);
        var f = data.Field;
        // The army's point must lie FormationMargin inside the fence, while a squad's point only
        // has to be inside it.
        Assert.True(f.Contains(data.Army.At, LevelContent.FormationMargin), "the army starts too close to the fence");
        Assert.All(data.Squads, s => Assert.True(f.Contains(s.At), s.Name));
        Assert.All(data.Cages, c => Assert.DoesNotContain(SoldierKind.Enemy, c.Captives));
    }

    [Fact]
    public void The_ladder_has_the_tutorial_first_cages_boosts_and_a_growing_enemy()
    {
        var levels = GameLevels.Load();
        Assert.Equal(12, levels.Levels.Count);
        Assert.Equal(3, levels.Scenarios.Count);
        Assert.True(levels.Levels[0].Tutorial);
        Assert.All(levels.Levels.Skip(1), l => Assert.False(l.Tutorial));
        Assert.True(levels.Levels.Count(l => l.Cages.Count > 0) >= 4);
        Assert.Contains(levels.Levels, l => l.Strengthen.Archers);
        Assert.Contains(levels.Levels, l => l.Strengthen.Enemies);
        // Adds up the soldiers of all squads per level. Only the last and first sums are compared,
        // so a dip in between passes; with 5 enemies in the first level, the last would need at
        // least 16. The failure message lists all the sums.
        var enemies = levels.Levels.Select(l => l.Squads.Sum(s => s.Soldiers)).ToArray();
        Assert.True(enemies[^1] > 3 * enemies[0], string.Join(", ", enemies));
        Assert.Contains(levels.Scenarios, s => s.Scenario!.Legacy is not null);
        // These two checks go by position, so the order in which the scenarios load matters.
        Assert.True(levels.Scenarios[1].Scenario!.Second);
        Assert.True(levels.Scenarios[2].Scenario!.Third);
    }

    private const string Good = """
        title: "Test"
        field:
          width: 20
          south: -10
          north: 40
          ground: snow
        army:
          at: [0, -4]
          swordsmen: 3
        squads:
          - { at: [0, 20], soldiers: 3 }
        """;

    [Fact]
    public void A_minimal_level_reads_with_its_defaults()
    {
        var level = LevelLoader.Parse(Good, "x.yaml", scenario: false);
        Assert.Equal(GroundLook.Snow, level.Field.Ground);
        // Default names count from 1, while field paths in messages count from 0: this squad would
        // be squads[0] in an error.
        Assert.Equal("Squad 1", level.Squads[0].Name);
        Assert.False(level.Strengthen.Friendlies || level.Strengthen.Enemies || level.Strengthen.Archers || level.Tutorial);
    }

    [Theory]
    [InlineData("  swordsmen: 3", "  swordsmen: 3\n  archers: 2", 10, "army.archers", "not a known field")]
    [InlineData("title: \"Test\"", "title: \"Test\"\ncolour: red", 2, "colour", "not a known field")]
    [InlineData("  width: 20", "  width: wide", 3, "field.width", "expected a number from 12 to 80, found 'wide'")]
    [InlineData("  width: 20", "  width: 200", 3, "field.width", "found 200")]
    [InlineData("  ground: snow", "  ground: lava", 6, "field.ground", "expected one of grass, meadow, dry, snow")]
    [InlineData("  at: [0, -4]", "  at: [0, -40]", 8, "army.at", "inside the field")]
    [InlineData("  at: [0, -4]", "  at: 5", 8, "army.at", "expected a ground point [x, z], found '5'")]
    [InlineData("  - { at: [0, 20], soldiers: 3 }", "  - { at: [0, 20], soldiers: 0 }", 11, "squads[0].soldiers", "expected a whole number from 1 to 40, found 0")]
    [InlineData("  - { at: [0, 20], soldiers: 3 }", "  - { at: [0, 20] }", 11, "squads[0].soldiers", "is missing")]
    [InlineData("  swordsmen: 3", "  swordsmen: 3\ntutorial: yes", 10, "tutorial", "expected true or false, found 'yes'")]
    [InlineData("squads:\n  - { at: [0, 20], soldiers: 3 }", "squads: []", 1, "squads", "at least one enemy squad")]
    public void A_broken_field_is_named_with_its_file_and_line(string find, string replace, int line, string field, string says)
    {
        var text = Good.Replace(find, replace, StringComparison.Ordinal);
        // Replace returns the text unchanged when nothing matches, and the parser would then
        // accept it. This check shows a stale search text as such, for instance after Good is
        // reworded.
        Assert.NotEqual(Good, text);
        FileProblemAssert.Names(() => LevelLoader.Parse(text, "level07.yaml", scenario: false), "level07.yaml", line, field, says);
    }

    /// <summary>A level that holds <c>n</c> of something, the most it may hold, and the message of one more.</summary>
    public sealed record Limit(string Name, Func<int, string> Level, int Max, string Field, Func<int, string> Says)
    {
        /// <summary>
        /// Labels a row by its limit, where the record's own printout would include its two
        /// delegates.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Adds no separators, so a line passed in must end with its own line break. Zero gives an
    /// empty string.
    /// </summary>
    private static string Repeat(string line, int n) => string.Concat(Enumerable.Repeat(line, n));

    /// <summary>
    /// Keeps the line break after swordsmen, so a new squads block can follow directly without
    /// making the key appear twice.
    /// </summary>
    private static readonly string NoSquads = Good[..Good.IndexOf("squads:", StringComparison.Ordinal)];

    /// <summary>Enemy squads of 40 and one with the rest.</summary>
    private static string Enemies(int n) =>
        NoSquads + "squads:\n" + Repeat("  - { at: [0, 20], soldiers: 40 }\n", n / 40) + (n % 40 > 0 ? $"  - {{ at: [0, 20], soldiers: {n % 40} }}\n" : "");

    /// <summary>
    /// Props and roads are inserted under field, while cages follow the end of Good. The enemy
    /// row's index 10 holds only while the limit is between 400 and 439: at 400, one more soldier
    /// gives ten squads of 40 and an eleventh, squads[10], of 1. It also needs MaxSquads to be at
    /// least 11, or the squad count would be refused instead.
    /// </summary>
    public static TheoryData<Limit> Limits => new()
    {
        new("squads", n => NoSquads + "squads:\n" + Repeat("  - { at: [0, 20], soldiers: 1 }\n", n), LevelLoader.MaxSquads, "squads", n => $"expected at most {LevelLoader.MaxSquads} enemy squads, found {n}"),
        new("enemy soldiers", Enemies, LevelLoader.MaxEnemySoldiers, "squads[10].soldiers", n => $"expected at most {LevelLoader.MaxEnemySoldiers} enemy soldiers in all squads together, found {n} by this squad"),
        new("cages", n => Good + "\ncages:\n" + Repeat("  - { at: [0, 10], captives: [swordsman] }\n", n), LevelLoader.MaxCages, "cages", n => $"expected at most {LevelLoader.MaxCages} cages, found {n}"),
        new("props", n => Good.Replace("  ground: snow", "  ground: snow\n  props:\n" + Repeat("    - { kind: rock, at: [5, 5] }\n", n), StringComparison.Ordinal), LevelLoader.MaxProps, "field.props", n => $"expected at most {LevelLoader.MaxProps} props, found {n}"),
        new("roads", n => Good.Replace("  ground: snow", "  ground: snow\n  roads:\n" + Repeat("    - { from: [0, -10], to: [0, 40] }\n", n), StringComparison.Ordinal), LevelLoader.MaxRoads, "field.roads", n => $"expected at most {LevelLoader.MaxRoads} roads, found {n}"),
        new("captives", n => Good + "\ncages:\n  - at: [0, 10]\n    captives: [" + string.Join(", ", Enumerable.Repeat("pikeman", n)) + "]\n", LevelLoader.MaxCaptives, "cages[0].captives", n => $"expected 1 to {LevelLoader.MaxCaptives} captives, found {n}"),
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_map_holds_up_to_its_limit_and_not_one_more(Limit row)
    {
        // No assertion is needed here: an exception at exactly the limit fails the test.
        LevelLoader.Parse(row.Level(row.Max), "level03.yaml", scenario: false);
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(row.Level(row.Max + 1), "level03.yaml", scenario: false));
        Assert.Equal(row.Field, e.Field);
        // EndsWith fixes the message's whole ending, including the count found, which must be the
        // limit plus one.
        Assert.EndsWith(": " + row.Says(row.Max + 1), e.Message);
    }

    /// <summary>Nesting one level past the bound, aliases wherever they stand, and keys that are not plain words.</summary>
    [Theory]
    [InlineData("extra: " + "[[[[[[[[[[[[[[[[" + "]]]]]]]]]]]]]]]]", 12, "(syntax)", "nests lists and mappings more than 16 deep")]
    [InlineData("extra: " + "[[[[[[[[[[[[[[[" + "]]]]]]]]]]]]]]]", 12, "extra", "is not a known field")]
    [InlineData("tutorial: &t false\nstrengthen: { archers: *t }", 13, "(syntax)", "uses an alias (*t)")]
    [InlineData("strengthen: &s { archers: true }\nscenario:\n  <<: *s", 14, "(syntax)", "uses an alias (*s)")]
    [InlineData("? *x\n: 1", 12, "(syntax)", "uses an alias (*x)")]
    [InlineData("? [a, b]\n: 1", 12, "(a list of 2)", "is not a known field")]
    [InlineData("\"two\\nlines\\u001b[31m\": 1", 12, "two\\nlines\\x1b[31m", "is not a known field")]
    public void Nesting_aliases_and_odd_keys_are_refused_with_one_line(string tail, int line, string field, string says)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(Good + "\n" + tail + "\n", "level05.yaml", scenario: false));
        // The last row's quoted key decodes to a real line break and escape character. Excerpt
        // turns the field into printable text, so it can be compared with the written-out form.
        Assert.Equal((line, field), (e.Line, OutsideText.Excerpt(e.Field, LevelLoader.QuotedNameLength)));
        Assert.Contains(says, e.Message);
        Assert.True(OutsideText.IsSafe(e.Message), e.Message);
    }

    [Fact]
    public void A_captive_cannot_be_an_enemy_and_a_ladder_level_has_no_scenario_block()
    {
        // The valid swordsman comes first, so the expected index 1 shows that the error points at
        // the captive itself and not just at the list.
        var cage = Good + "\ncages:\n  - at: [0, 5]\n    captives: [swordsman, enemy]\n";
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(cage, "c.yaml", scenario: false));
        Assert.Equal("cages[0].captives[1]", e.Field);
        var scenario = Good + "\nscenario:\n  second: true\n";
        // The block is refused because scenario is passed as false, whatever it contains.
        e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(scenario, "s.yaml", scenario: false));
        Assert.Equal("scenario", e.Field);
    }

    [Fact]
    public void Text_that_is_not_yaml_and_a_missing_file_are_reported_too()
    {
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse("title: [unclosed\nfield: {", "bad.yaml", scenario: false));
        Assert.Equal("bad.yaml", e.File);
        // Only a usable line number is required, since where unclosed text is noticed depends on
        // the YAML parser.
        Assert.True(e.Line >= 1);
        // The new folder is empty, so loading stops at level01.yaml, and the missing file must
        // surface as a LevelFileException like any other problem. The finally block removes the
        // folder even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("tarnwick-levels-").FullName;
        try
        {
            e = Assert.Throws<LevelFileException>(() => GameLevels.Load(dir));
            Assert.Equal("level01.yaml", e.File);
        }
        finally { Directory.Delete(dir, true); }
    }
}

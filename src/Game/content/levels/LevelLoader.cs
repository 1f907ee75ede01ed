using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Content.Units;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Tarnwick.Game.Content.Levels;

/// <summary>
/// A level or units file that cannot be used: the message names the file, the line and the field. The message
/// is one line however the file is made: what came from the file is escaped and cut short.
/// </summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, int line, string field, string problem)
        : base(OutsideText.Message($"{OutsideText.Excerpt(file, LevelLoader.QuotedNameLength)}:{line}: {OutsideText.Excerpt(field, LevelLoader.QuotedNameLength)}: {problem}"))
    {
        File = file;
        Line = line;
        Field = field;
    }

    private LevelFileException(string folder, string problem)
        : base(OutsideText.Message($"the levels folder '{OutsideText.Excerpt(folder, 200)}' {problem}"))
    {
        File = folder;
        Field = FolderField;
    }

    /// <summary>The <see cref="Field"/> of a problem with the whole folder rather than one of its files.</summary>
    public const string FolderField = "(folder)";

    /// <summary>A levels folder that is not there (or is not a folder): no file of it can be read.</summary>
    public static LevelFileException MissingFolder(string folder) =>
        new(folder, System.IO.File.Exists(folder) ? "is a file, not a folder" : "does not exist");

    public string File { get; }
    public int Line { get; }
    public string Field { get; }

    /// <summary>The line a person is shown: "bad level file: " and the message, or the folder's problem.</summary>
    public string Report => Field == FolderField ? Message : "bad level file: " + Message;
}

/// <summary>
/// Reads level files. Each file is one YAML mapping; every field is checked for its kind and range,
/// and a field the game does not know is an error (a misspelt field would otherwise be silently
/// ignored). The first problem found stops the read with a <see cref="LevelFileException"/>.
/// </summary>
public static class LevelLoader
{
    /// <summary>The ladder: level 1 … 12, one file each.</summary>
    public const int LevelCount = 12;

    public const int ScenarioCount = 3;

    public const int MaxSquadSoldiers = 40;
    /// <summary>
    /// Applies to each kind separately, so a full army can reach 3 × 30 = 90 soldiers.
    /// </summary>
    public const int MaxArmyKind = 30;
    public const int MaxCaptives = 9;

    // How much one map may hold. The shipped maps use at most 4 squads, 40 enemy soldiers, 2 cages,
    // 8 props and 1 road; the limits leave room for far bigger maps while keeping a map's build (each
    // cage and prop is a navigation obstacle) and its battle within what a frame can carry.
    public const int MaxSquads = 16;
    public const int MaxEnemySoldiers = 400;
    public const int MaxCages = 8;
    public const int MaxProps = 64;
    public const int MaxRoads = 16;

    /// <summary>How deep lists and mappings may nest; the shipped files go 5 deep (field, props, a prop, its point).</summary>
    public const int MaxNesting = 16;

    /// <summary>The most characters of a file or field name quoted in a message.</summary>
    public const int QuotedNameLength = 80;

    /// <summary>
    /// Padded to two digits: 1 gives "level01.yaml", 12 gives "level12.yaml". Scenario names are
    /// not padded.
    /// </summary>
    public static string LevelFileName(int level) => $"level{level:00}.yaml";

    public static string ScenarioFileName(int scenario) => $"scenario{scenario}.yaml";

    /// <summary>Scenarios live in this sub-folder of a levels folder.</summary>
    public const string ScenariosFolder = "scenarios";

    /// <summary>The longest level file read; a shipped level takes about 1 KB.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The shipped levels' folder beside the program.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>The twelve levels of a folder, in order. A missing file is reported like a bad one.</summary>
    public static List<LevelData> LoadLadder(string folder)
    {
        if (!Directory.Exists(folder)) throw LevelFileException.MissingFolder(folder);
        var levels = new List<LevelData>(LevelCount);
        for (var i = 1; i <= LevelCount; i++) levels.Add(LoadFile(Path.Combine(folder, LevelFileName(i)), scenario: false));
        return levels;
    }

    /// <summary>The three scenarios of a folder, in order.</summary>
    public static List<LevelData> LoadScenarios(string folder)
    {
        var scenarios = new List<LevelData>(ScenarioCount);
        for (var i = 1; i <= ScenarioCount; i++) scenarios.Add(LoadFile(Path.Combine(folder, ScenariosFolder, ScenarioFileName(i)), scenario: true));
        return scenarios;
    }

    public static LevelData LoadFile(string path, bool scenario) => Parse(ReadText(path), Path.GetFileName(path), scenario);

    /// <summary>The text of a content file of at most <see cref="MaxFileBytes"/>; one that cannot be read is reported under its name.</summary>
    internal static string ReadText(string path)
    {
        try
        {
            // A regular file of at most the cap only: a pipe or a device in its place is refused at once.
            var bytes = Engine.SafeFile.ReadAll(path, MaxFileBytes) ?? throw new FileNotFoundException($"Could not find file '{path}'.", path);
            return System.Text.Encoding.UTF8.GetString(Engine.SafeFile.WithoutByteOrderMark(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(Path.GetFileName(path), 0, "(file)", $"cannot be read: {e.Message}");
        }
    }

    /// <summary>The one mapping a content file holds, ready to be read field by field; <paramref name="expected"/> names its fields for the message.</summary>
    internal static Fields ReadRoot(string text, string file, string expected)
    {
        var stream = new YamlStream();
        try { stream.Load(new GuardedParser(new Parser(new StringReader(text)), file)); }
        catch (YamlException e)
        {
            throw new LevelFileException(file, (int)e.Start.Line, "(syntax)", "is not valid YAML: " + OutsideText.Excerpt(FirstLine(e.Message), 160));
        }
        catch (InvalidOperationException)
        {
            // The parser gives up this way on text that ends inside an open list or mapping.
            throw new LevelFileException(file, text.Split('\n').Length, "(syntax)", "is not valid YAML: the file ends inside an unclosed list or mapping");
        }
        if (stream.Documents.Count != 1 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new LevelFileException(file, 1, "(file)", "expected one mapping of " + expected);
        return new Fields(file, "", root);
    }

    public static LevelData Parse(string text, string file, bool scenario)
    {
        var r = ReadRoot(text, file, "level fields (title, field, army, …)");
        var level = new LevelData { File = file };
        level.Title = r.Text("title", required: true);
        level.Field = ReadField(r.Map("field", required: true)!);
        level.Army = ReadArmy(r.Map("army", required: true)!, level.Field);
        foreach (var (cage, i) in r.List("cages", MaxCages, "cages")) level.Cages.Add(ReadCage(cage, level.Field));
        var enemies = 0;
        foreach (var (squad, i) in r.List("squads", MaxSquads, "enemy squads"))
        {
            level.Squads.Add(ReadSquad(squad, i, level.Field));
            enemies += level.Squads[^1].Soldiers;
            if (enemies > MaxEnemySoldiers) squad.Fail("soldiers", $"expected at most {MaxEnemySoldiers} enemy soldiers in all squads together, found {enemies} by this squad");
        }
        if (level.Squads.Count == 0 && !scenario)
            throw new LevelFileException(file, r.Line, "squads", "expected at least one enemy squad (a level with no enemy is won before it starts)");
        if (r.Map("strengthen") is { } s)
        {
            level.Strengthen.Friendlies = s.Bool("friendlies");
            level.Strengthen.Enemies = s.Bool("enemies");
            level.Strengthen.Archers = s.Bool("archers");
            s.Done();
        }
        level.Tutorial = r.Bool("tutorial");
        var sc = r.Map("scenario", required: scenario);
        if (sc is not null)
        {
            if (!scenario) throw new LevelFileException(file, sc.Line, "scenario", "belongs in scenario files only, not in a level of the ladder");
            level.Scenario = ReadScenario(sc, level.Field);
        }
        r.Done();
        return level;
    }

    private static FieldData ReadField(Fields r)
    {
        var f = new FieldData
        {
            Width = r.Number("width", 12f, 80f, required: true),
            South = r.Number("south", -100f, 100f, required: true),
            North = r.Number("north", -100f, 200f, required: true),
            Ground = r.Choice("ground", GroundLook.Grass),
        };
        if (f.North - f.South < 20f) r.Fail("north", $"expected the north edge at least 20 units beyond the south edge ({f.South.ToString(CultureInfo.InvariantCulture)})");
        foreach (var (road, _) in r.List("roads", MaxRoads, "roads"))
        {
            f.Roads.Add(new RoadData { From = road.Point("from", required: true), To = road.Point("to", required: true), Width = road.Number("width", 1f, 12f, 4f) });
            road.Done();
        }
        foreach (var (prop, _) in r.List("props", MaxProps, "props"))
        {
            f.Props.Add(new PropData { Kind = prop.Choice("kind", PropKind.Rock, required: true), At = prop.Point("at", required: true), Size = prop.Number("size", 0.5f, 8f, 2f) });
            prop.Done();
        }
        r.Done();
        return f;
    }

    private static ArmyData ReadArmy(Fields r, FieldData field)
    {
        var a = new ArmyData
        {
            At = r.Point("at", required: true, inside: field),
            Swordsmen = r.Whole("swordsmen", 0, MaxArmyKind),
            Pikemen = r.Whole("pikemen", 0, MaxArmyKind),
            Marksmen = r.Whole("marksmen", 0, MaxArmyKind),
        };
        // Each count is optional and reads as 0 when left out, so an army with none of them gets
        // past the single checks and is caught by the total.
        if (a.Total == 0) r.Fail("swordsmen", "expected at least one soldier in the army (swordsmen, pikemen or marksmen)");
        r.Done();
        return a;
    }

    private static CageData ReadCage(Fields r, FieldData field)
    {
        var c = new CageData { At = r.Point("at", required: true, inside: field) };
        var (items, line) = r.Items("captives", required: true);
        if (items.Count is 0 or > MaxCaptives) throw new LevelFileException(r.File, line, r.Path + "captives", $"expected 1 to {MaxCaptives} captives, found {items.Count}");
        for (var i = 0; i < items.Count; i++)
        {
            var kind = Fields.ParseChoice<SoldierKind>(items[i], r.File, r.Path + "captives[" + i + "]");
            if (kind == SoldierKind.Enemy) throw new LevelFileException(r.File, (int)items[i].Start.Line, r.Path + "captives[" + i + "]", "expected swordsman, pikeman or marksman (a captive joins the player)");
            c.Captives.Add(kind);
        }
        r.Done();
        return c;
    }

    private static SquadData ReadSquad(Fields r, int index, FieldData field)
    {
        var s = new SquadData
        {
            Name = r.Text("name", required: false),
            At = r.Point("at", required: true, inside: field),
            Soldiers = r.Whole("soldiers", 1, MaxSquadSoldiers, required: true),
        };
        // Text gives an empty name only when the key is absent. The index counts from 0, so the
        // first squad becomes "Squad 1".
        if (s.Name.Length == 0) s.Name = "Squad " + (index + 1);
        r.Done();
        return s;
    }

    private static ScenarioData ReadScenario(Fields r, FieldData field)
    {
        var s = new ScenarioData { Second = r.Bool("second"), Third = r.Bool("third") };
        // Point3 insists on its key, so Has guards it; without a camera entry the default position
        // set in ScenarioData stays.
        if (r.Has("camera")) s.Camera = r.Point3("camera");
        // Left out, Legacy stays null, which LevelContent takes as the sign that the army waits to
        // be gathered.
        if (r.Map("legacy") is { } l)
        {
            s.Legacy = new LegacyFormationData
            {
                At = l.Point("at", required: true, inside: field),
                Melee = l.Whole("melee", 0, 20),
                Semi = l.Whole("semi", 0, 20),
                Ranged = l.Whole("ranged", 0, 20),
                Spacing = l.Number("spacing", 0.8f, 4f, 1.3f),
            };
            l.Done();
        }
        r.Done();
        return s;
    }

    /// <summary>
    /// Keeps a parser message that spans several lines from breaking the one-line form of the
    /// error.
    /// </summary>
    private static string FirstLine(string message)
    {
        var i = message.IndexOf('\n');
        return i < 0 ? message : message[..i];
    }

    /// <summary>
    /// The parser's events as the file gives them, checked before any node is built: nesting deeper
    /// than <see cref="MaxNesting"/> stops the read (the node builder recurses once per level, so a
    /// file nested a hundred thousand deep would end the process), and so does any alias. Level
    /// files spell every value out; an alias repeated inside aliases grows a few hundred bytes into
    /// gigabytes, in a key as much as in a value.
    /// </summary>
    private sealed class GuardedParser(IParser inner, string file) : IParser
    {
        private int depth;

        public ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            if (!inner.MoveNext()) return false;
            switch (inner.Current)
            {
                case AnchorAlias alias:
                    throw new LevelFileException(file, (int)alias.Start.Line, "(syntax)", "uses an alias (*" + OutsideText.Excerpt(alias.Value.Value) + "); level and units files write every value out, without anchors and aliases");
                case MappingStart or SequenceStart:
                    if (++depth > MaxNesting)
                        throw new LevelFileException(file, (int)inner.Current.Start.Line, "(syntax)", $"nests lists and mappings more than {MaxNesting} deep");
                    break;
                case MappingEnd or SequenceEnd:
                    depth--;
                    break;
            }
            return true;
        }
    }

    /// <summary>The fields of one mapping, read one by one; <see cref="Done"/> rejects any left unread.</summary>
    internal sealed class Fields(string file, string path, YamlMappingNode node)
    {
        private readonly HashSet<string> read = new(StringComparer.Ordinal);

        public string File { get; } = file;

        /// <summary>The mapping's place in the file, as a prefix for field names ("squads[1].").</summary>
        public string Path { get; } = path;

        public int Line => (int)node.Start.Line;

        public bool Has(string key)
        {
            read.Add(key);
            return Find(key) is not null;
        }

        public LevelFileException Error(string key, string problem, YamlNode? at = null) =>
            new(File, (int)(at ?? (YamlNode?)Find(key) ?? node).Start.Line, Path + key, problem);

        public void Fail(string key, string problem) => throw Error(key, problem);

        private YamlNode? Find(string key)
        {
            foreach (var (k, v) in node.Children)
                if (k is YamlScalarNode s && s.Value == key) return v;
            return null;
        }

        private YamlNode? Take(string key, bool required, string expected)
        {
            read.Add(key);
            var v = Find(key);
            if (v is null && required) throw new LevelFileException(File, Line, Path + key, $"is missing; expected {expected}");
            return v;
        }

        private string Scalar(YamlNode v, string key, string expected)
        {
            if (v is YamlScalarNode { Value: { } s } && s.Length > 0) return s;
            throw Error(key, $"expected {expected}, found {Describe(v)}", v);
        }

        public string Text(string key, bool required)
        {
            var v = Take(key, required, "a text");
            return v is null ? "" : Scalar(v, key, "a text");
        }

        public bool Bool(string key)
        {
            var v = Take(key, false, "true or false");
            if (v is null) return false;
            var s = Scalar(v, key, "true or false");
            return s switch
            {
                "true" => true,
                "false" => false,
                _ => throw Error(key, $"expected true or false, found '{OutsideText.Excerpt(s)}'", v),
            };
        }

        public float Number(string key, float min, float max, float fallback = 0f, bool required = false)
        {
            var v = Take(key, required, $"a number from {F(min)} to {F(max)}");
            return v is null ? fallback : ParseNumber(v, key, min, max);
        }

        private float ParseNumber(YamlNode v, string key, float min, float max)
        {
            var s = Scalar(v, key, "a number");
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x))
                throw Error(key, $"expected a number from {F(min)} to {F(max)}, found '{OutsideText.Excerpt(s)}'", v);
            if (x < min || x > max) throw Error(key, $"expected a number from {F(min)} to {F(max)}, found {OutsideText.Excerpt(s)}", v);
            return x;
        }

        public int Whole(string key, int min, int max, bool required = false)
        {
            var v = Take(key, required, $"a whole number from {min} to {max}");
            if (v is null) return 0;
            var s = Scalar(v, key, "a whole number");
            if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                throw Error(key, $"expected a whole number from {min} to {max}, found '{OutsideText.Excerpt(s)}'", v);
            if (n < min || n > max) throw Error(key, $"expected a whole number from {min} to {max}, found {n}", v);
            return n;
        }

        public T Choice<T>(string key, T fallback, bool required = false) where T : struct, Enum
        {
            var v = Take(key, required, "one of " + Names<T>());
            return v is null ? fallback : ParseChoice<T>(v, File, Path + key);
        }

        public static T ParseChoice<T>(YamlNode v, string file, string field) where T : struct, Enum
        {
            if (v is YamlScalarNode { Value: { } s })
                foreach (var value in Enum.GetValues<T>())
                    if (string.Equals(value.ToString(), s, StringComparison.OrdinalIgnoreCase)) return value;
            throw new LevelFileException(file, (int)v.Start.Line, field, $"expected one of {Names<T>()}, found {Describe(v)}");
        }

        private static string Names<T>() where T : struct, Enum => string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()));

        public Vector2 Point(string key, bool required, FieldData? inside = null)
        {
            var v = Take(key, required, "a ground point [x, z]");
            if (v is null) return Vector2.Zero;
            var xs = Numbers(v, key, 2, "a ground point [x, z]");
            var p = new Vector2(xs[0], xs[1]);
            if (inside is not null && !inside.Contains(p))
                throw Error(key, $"expected a point inside the field (x {F(inside.MinX)} to {F(inside.MaxX)}, z {F(inside.South)} to {F(inside.North)}), found [{F(p.X)}, {F(p.Y)}]", v);
            return p;
        }

        public Vector3 Point3(string key)
        {
            var v = Take(key, true, "a position [x, y, z]")!;
            var xs = Numbers(v, key, 3, "a position [x, y, z]");
            return new Vector3(xs[0], xs[1], xs[2]);
        }

        private float[] Numbers(YamlNode v, string key, int count, string expected)
        {
            if (v is not YamlSequenceNode seq || seq.Children.Count != count) throw Error(key, $"expected {expected}, found {Describe(v)}", v);
            var result = new float[count];
            for (var i = 0; i < count; i++) result[i] = ParseNumber(seq.Children[i], key, -500f, 500f);
            return result;
        }

        public Fields? Map(string key, bool required = false)
        {
            var v = Take(key, required, "a mapping of fields");
            if (v is null) return null;
            if (v is not YamlMappingNode m) throw Error(key, $"expected a mapping of fields, found {Describe(v)}", v);
            return new Fields(File, Path + key + ".", m);
        }

        /// <summary>A list of at most <paramref name="max"/> mappings, each with its index for messages.</summary>
        public IEnumerable<(Fields Item, int Index)> List(string key, int max, string what)
        {
            var v = Take(key, false, "a list");
            if (v is null) yield break;
            if (v is not YamlSequenceNode seq) throw Error(key, $"expected a list, found {Describe(v)}", v);
            if (seq.Children.Count > max) throw Error(key, $"expected at most {max} {what}, found {seq.Children.Count}", v);
            for (var i = 0; i < seq.Children.Count; i++)
            {
                if (seq.Children[i] is not YamlMappingNode m) throw new LevelFileException(File, (int)seq.Children[i].Start.Line, $"{Path}{key}[{i}]", $"expected a mapping of fields, found {Describe(seq.Children[i])}");
                yield return (new Fields(File, $"{Path}{key}[{i}].", m), i);
            }
        }

        /// <summary>A list of plain values.</summary>
        public (List<YamlNode> Items, int Line) Items(string key, bool required)
        {
            var v = Take(key, required, "a list");
            if (v is null) return (new List<YamlNode>(), Line);
            if (v is not YamlSequenceNode seq) throw Error(key, $"expected a list, found {Describe(v)}", v);
            return (seq.Children.ToList(), (int)v.Start.Line);
        }

        /// <summary>Every field of the mapping must have been read: an unknown one is an error.</summary>
        public void Done()
        {
            foreach (var (k, _) in node.Children)
            {
                if (k is YamlScalarNode { Value: { } name } && read.Contains(name)) continue;
                // A key that is a list or a mapping is named by its shape, never written out whole.
                var shown = k is YamlScalarNode s ? s.Value ?? "" : "(" + Describe(k) + ")";
                throw new LevelFileException(File, (int)k.Start.Line, Path + shown, $"is not a known field here; expected one of {string.Join(", ", read.Order(StringComparer.Ordinal))}");
            }
        }

        private static string Describe(YamlNode v) => v switch
        {
            YamlScalarNode { Value: { Length: > 0 } s } => "'" + OutsideText.Excerpt(s) + "'",
            YamlScalarNode => "nothing",
            YamlSequenceNode q => $"a list of {q.Children.Count}",
            _ => "a mapping",
        };

        private static string F(float x) => x.ToString(CultureInfo.InvariantCulture);
    }
}

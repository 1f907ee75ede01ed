using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Game.Content.Levels;

namespace Tarnwick.Tests;

/// <summary>
/// Input made to break the program, each family a table: level folders built to crash, hang or
/// swamp it, stored level values no transition writes, levels folders that are not there, and a
/// display that refuses the window. The built program runs as a child every time, so a crash is an
/// exit code here rather than the end of the test run.
/// </summary>
public class HostileInputTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>The heap the child may use on a hostile level folder: a file that grows past it ends in an out-of-memory exit.</summary>
    private const string HeapLimit = "0x60000000";

    private const string Head = """
        title: "Hostile"
        field:
          width: 30
          south: -12
          north: 60
        army:
          at: [0, -4]
          swordsmen: 3

        """;

    private const string OneSquad = "squads:\n  - { at: [0, 20], soldiers: 1 }\n";

    /// <summary>A hostile first level of the shipped ladder, and what its one line must say.</summary>
    public sealed record LevelFolder(string Name, Func<string> Level01, string Says)
    {
        public override string ToString() => Name;
    }

    /// <summary>Nine lists of nine, each made of the one before: the last stands for 9⁹ scalars, written in a key.</summary>
    private static string AliasBombInAKey()
    {
        var layers = new List<string>();
        for (var i = 0; i < 9; i++)
        {
            var item = i == 0 ? "x" : "*a" + (i - 1);
            layers.Add($"&a{i} [{string.Join(",", Enumerable.Repeat(item, 9))}]");
        }
        return Head + OneSquad + "? [" + string.Join(", ", layers) + ", *a8]\n: 1\n";
    }

    public static TheoryData<LevelFolder> LevelFolders => new()
    {
        new("lists nested 100,000 deep", () => Head + "squads: " + new string('[', 100_000) + new string(']', 100_000) + "\n",
            "level01.yaml:9: (syntax): nests lists and mappings more than 16 deep"),
        new("an alias bomb in a mapping key", AliasBombInAKey, "level01.yaml:11: (syntax): uses an alias (*a0)"),
        new("25,000 squads", () => Head + "squads:\n" + string.Concat(Enumerable.Repeat("  - { at: [0, 20], soldiers: 1 }\n", 25_000)),
            "level01.yaml:10: squads: expected at most 16 enemy squads, found 25000"),
        new("1,000 cages", () => Head + OneSquad + "cages:\n" + string.Concat(Enumerable.Repeat("  - { at: [0, 10], captives: [swordsman] }\n", 1000)),
            "level01.yaml:12: cages: expected at most 8 cages, found 1000"),
        new("a quoted key with a line break and escape sequences", () => Head + OneSquad + "\"x\\nlevel01.yaml:1: title: forged\\e[2J\\e]0;pwned\\a\": 1\n",
            "level01.yaml:11: x\\nlevel01.yaml:1: title: forged\\x1b[2J\\x1b]0;pwned\\x07: is not a known field here"),
        // Just under the loader's size cap, so the value itself reaches the message.
        new("a value of a megabyte", () => Head.Replace("width: 30", "width: \"" + new string('w', LevelLoader.MaxFileBytes - 4096) + "\"", StringComparison.Ordinal) + OneSquad,
            "level01.yaml:3: field.width: expected a number from 12 to 80, found 'wwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwww…'"),
    };

    /// <summary>The shipped ladder with level 1 replaced.</summary>
    private static string LadderWith(string level01)
    {
        var dir = ProgramRun.TemporaryFolder();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels"), "level*.yaml"))
            File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(dir, LevelLoader.LevelFileName(1)), level01);
        return dir;
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [MemberData(nameof(LevelFolders))]
    public void A_hostile_level_folder_ends_with_one_escaped_line_naming_the_file(LevelFolder folder)
    {
        var levels = LadderWith(folder.Level01());
        var run = ProgramRun.Start(Timeout, new Dictionary<string, string?> { ["DOTNET_GCHeapHardLimit"] = HeapLimit },
            "--headless", "--autoplay", "--levels", levels, "--data-dir", ProgramRun.TemporaryFolder());

        Assert.True(run.ExitCode == LaunchCommandLine.UsageError, $"exit {run.ExitCode}: {run.StandardError[..Math.Min(run.StandardError.Length, 2000)]}");
        var lines = Lines(run.StandardError);
        Assert.True(lines.Length == 2, $"{lines.Length} lines, {run.StandardError.Length} characters: {run.StandardError[..Math.Min(run.StandardError.Length, 600)]}");
        Assert.Equal("tarnwick: bad level file: " + folder.Says, lines[0][..Math.Min(lines[0].Length, 26 + folder.Says.Length)]);
        Assert.True(lines[0].Length <= OneLine.MessageLength + 20, $"a line of {lines[0].Length} characters");
        Assert.DoesNotContain(lines[0], char.IsControl);
        Assert.Equal(LaunchCommandLine.HelpHint, lines[1]);
    }

    /// <summary>The arguments given a missing or wrong levels folder, and the line that must name it.</summary>
    public sealed record MissingFolder(string Name, Func<string, string, string[]> Args, Func<string, string> Says)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<MissingFolder> MissingFolders => new()
    {
        new("the game, a folder that does not exist", (p, data) => ["--headless", "--levels", p, "--data-dir", data], p => $"tarnwick: the levels folder '{p}' does not exist"),
        new("the game, a file in place of the folder", (p, data) => ["--headless", "--levels", p + ".yaml", "--data-dir", data], p => $"tarnwick: the levels folder '{p}.yaml' is a file, not a folder"),
        new("the lab, a folder that does not exist", (p, _) => ["lab", "--levels", p, "--runs", "1"], p => $"tarnwick lab: the levels folder '{p}' does not exist"),
    };

    [Theory]
    [MemberData(nameof(MissingFolders))]
    public void A_levels_folder_that_is_not_there_is_named_with_the_help_hint(MissingFolder row)
    {
        var data = ProgramRun.TemporaryFolder();
        var missing = Path.Combine(data, "my-levels");
        File.WriteAllText(missing + ".yaml", "title: \"not a folder\"\n");
        var run = ProgramRun.Start(Timeout, row.Args(missing, data));

        Assert.True(run.ExitCode == LaunchCommandLine.UsageError, $"exit {run.ExitCode}: {run.StandardError}");
        Assert.Equal([row.Says(missing), LaunchCommandLine.HelpHint], Lines(run.StandardError).Where(l => !l.StartsWith("[frame", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A stored value no transition writes, and the level counter the run must leave; none where that
    /// depends on the battle (the last level's map): one more after a victory, 1 after a defeat.
    /// </summary>
    public sealed record StoredValue(string Key, int Value, int? CounterAfter)
    {
        public override string ToString() => $"\"{Key}\" {Value}";
    }

    public static TheoryData<StoredValue> StoredValues => new()
    {
        new("currentlevel", -5, 2),
        new("currentlevel", int.MinValue, 2),
        new("currentlevel", int.MaxValue, Game.Flow.GameManager.MaxLevelCounter),
        new("repeatlevel", 999, null),
        new("repeatlevel", -3, 2),
        new("loadScenario", 99, 2),
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_stored_value_out_of_range_is_said_once_and_the_bot_finishes_a_level(StoredValue row)
    {
        var data = ProgramRun.TemporaryFolder();
        var ints = new Dictionary<string, int> { ["currentlevel"] = 1, [row.Key] = row.Value };
        File.WriteAllText(Path.Combine(data, Preferences.FileName), JsonSerializer.Serialize(new { version = 1, ints }));
        // The bot finishes any shipped level within some 6,000 frames; an empty field would reach the limit.
        var run = ProgramRun.Start(Timeout, "--headless", "--autoplay", "--frames", "30000", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.StandardError);
        using var summary = JsonDocument.Parse(run.StandardOutput);
        var played = Assert.Single(summary.RootElement.GetProperty("played").EnumerateArray());
        Assert.Contains(played.GetProperty("outcome").GetString(), new[] { "victory", "defeat" });
        using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, Preferences.FileName)));
        var after = stored.RootElement.GetProperty("ints");
        var counter = row.CounterAfter ?? (played.GetProperty("outcome").GetString() == "victory" ? 2 : 1);
        Assert.Equal(counter, after.GetProperty("currentlevel").GetInt32());
        // The one-shot values are used up, or hold what a retry writes: a template of the ladder.
        if (row.Key != "currentlevel" && after.TryGetProperty(row.Key, out var left))
            Assert.InRange(left.GetInt32(), -1, row.Key == "repeatlevel" ? LevelLoader.LevelCount - 1 : LevelLoader.ScenarioCount);
        Assert.Single(Lines(run.StandardError), l => l.Contains($"the stored \"{row.Key}\" {row.Value} is out of range", StringComparison.Ordinal));
        Assert.DoesNotContain("no map template", run.StandardError, StringComparison.Ordinal);
    }

    /// <summary>How the child reaches an X server that accepts only one cookie, and what the run must end with.</summary>
    public sealed record Display(string Name, Func<XServer, Dictionary<string, string?>> Environment, int ExitCode, string Says)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Display> Displays => new()
    {
        new("no cookie file", x => x.Environment(cookies: Path.Combine(x.Folder, "none")), Launcher.Failure, "refused the connection"),
        new("a wrong cookie", x => x.Environment(cookies: x.WrongCookies), Launcher.Failure, "refused the connection"),
        new("the right cookie", x => x.Environment(cookies: x.Cookies), 0, "Window: "),
    };

    [SkippableTheory]
    [MemberData(nameof(Displays))]
    public void A_display_that_refuses_the_window_ends_the_run_with_one_line(Display row)
    {
        using var x = XServer.Start();
        Skip.If(x is null, "no Xvfb on this machine");
        var run = ProgramRun.Start(Timeout, row.Environment(x!), "--frames", "5", "--data-dir", ProgramRun.TemporaryFolder());

        Assert.True(run.ExitCode == row.ExitCode, $"exit {run.ExitCode}: {run.StandardError}");
        Assert.Single(Lines(run.StandardError), l => l.Contains(row.Says, StringComparison.Ordinal));
        if (row.ExitCode != 0)
        {
            Assert.Single(Lines(run.StandardError), l => l.Contains("[error]", StringComparison.Ordinal));
            Assert.DoesNotContain("Graphics:", run.StandardError, StringComparison.Ordinal);
        }
    }

    /// <summary>A virtual X server of this test's own that accepts one random cookie.</summary>
    public sealed class XServer : IDisposable
    {
        private readonly Process process;

        private XServer(Process process, string folder, string display)
        {
            this.process = process;
            Folder = folder;
            Display = display;
        }

        public string Folder { get; }

        public string Display { get; }

        public string Cookies => Path.Combine(Folder, "cookies");

        public string WrongCookies => Path.Combine(Folder, "wrong-cookies");

        /// <summary>The child's environment: this display, these cookies, and a home without a cookie file of its own.</summary>
        public Dictionary<string, string?> Environment(string cookies) => new()
        {
            ["DISPLAY"] = Display,
            ["XAUTHORITY"] = cookies,
            ["HOME"] = Folder,
            ["WAYLAND_DISPLAY"] = null,
        };

        public static XServer? Start()
        {
            var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
            if (xvfb is null) return null;
            var folder = ProgramRun.TemporaryFolder();
            var cookies = Path.Combine(folder, "cookies");
            File.WriteAllBytes(cookies, CookieFile(RandomNumberGenerator.GetBytes(16)));
            File.WriteAllBytes(Path.Combine(folder, "wrong-cookies"), CookieFile(RandomNumberGenerator.GetBytes(16)));
            var info = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-auth", cookies, "-nolisten", "tcp", "-screen", "0", "640x480x24" }) info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // The server writes its display number once it listens.
            var number = process.StandardOutput.ReadLineAsync();
            if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
            {
                process.Kill();
                process.Dispose();
                return null;
            }
            return new XServer(process, folder, ":" + number.Result.Trim());
        }

        /// <summary>A cookie file of one entry for any machine and any display.</summary>
        private static byte[] CookieFile(byte[] cookie)
        {
            var bytes = new List<byte>();
            void Field(byte[] f)
            {
                bytes.Add((byte)(f.Length >> 8));
                bytes.Add((byte)f.Length);
                bytes.AddRange(f);
            }
            bytes.Add(0xff);
            bytes.Add(0xff);
            Field([]);
            Field([]);
            Field(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
            Field(cookie);
            return bytes.ToArray();
        }

        public void Dispose()
        {
            try { process.Kill(); }
            catch (InvalidOperationException) { }
            process.WaitForExit(5000);
            process.Dispose();
        }
    }
}

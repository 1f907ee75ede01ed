/*
 * Starts the real program once for each row of a table, where a row holds a step that spoils
 * files, the arguments, the environment and a check of the result. xUnit builds a new instance per
 * row, so each row gets its own scratch folder with a data folder inside. The theory method
 * spoils, runs and checks in that order, because spoiling may move the data folder, mount a disk
 * or take the folder's lock. The table is static, so its lambdas receive the instance as a
 * parameter. Dispose then lets go of the lock and the mounts.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Tests;

/// <summary>
/// The program run against a data folder (and the files around it) spoilt the way an attacker or an
/// unlucky player would: full disks, endless devices, named pipes, unreadable and wrong files, a
/// second instance, leftovers, planted links and loose permissions. Every run must end within its
/// time, without a crash, with one line about the fault, and without losing or writing through anything.
/// </summary>
[Collection(nameof(HostileFilesTests))]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HostileFilesTests : IDisposable
{
    /// <summary>
    /// Handed to each start of the program: opening a pipe that has no writer, or reading an
    /// endless device to its end, would not finish by itself.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(45);

    private const string Settings = "QuilloraSettings.json";
    private const string Calls = "publisher-calls.jsonl";
    private const string Prefs = "preferences.json";
    /// <summary>
    /// Goes both into the environment of the run and into GameConfigName, so a copy placed under
    /// that name is the one the run looks for.
    /// </summary>
    private const string GameId = "hostile24";

    /// <summary>
    /// Mount points this instance made, added only once the mount has succeeded; Dispose detaches
    /// them.
    /// </summary>
    private readonly List<string> mounts = new();

    public HostileFilesTests()
    {
        Scratch = ProgramRun.TemporaryFolder();
        Data = Path.Combine(Scratch, "data");
        Directory.CreateDirectory(Data);
    }

    /// <summary>A folder beside the data folder, for link targets, level folders and replays.</summary>
    public string Scratch { get; }

    /// <summary>
    /// Settable because some rows move it before the run, onto a tiny disk or to a folder that does
    /// not exist yet. In() combines the path at each call, so later calls follow the move.
    /// </summary>
    public string Data { get; set; }

    public string In(string name) => Path.Combine(Data, name);

    public string Beside(string name) => Path.Combine(Scratch, name);

    /// <summary>The local copy of the game configuration for this build.</summary>
    public static string GameConfigName => "GameConfig_" + GameId + "_" + QuilloraPlatform.ApplicationVersion;

    /// <summary>
    /// The lock goes first, then the mounts; "-l" detaches a file system even while something still
    /// has it open.
    /// </summary>
    public void Dispose()
    {
        held?.Dispose();
        foreach (var m in mounts) Process.Start("umount", ["-l", m])?.WaitForExit();
    }

    /// <summary>One spoilt start: how the files are spoilt, the arguments and environment, and what the run must show.</summary>
    public sealed record Hostile(string Family, string Name, Action<HostileFilesTests> Spoil, string[] Args, Func<HostileFilesTests, Dictionary<string, string?>> Environment,
        Action<HostileFilesTests, ProgramRun> Check, Func<bool>? Runs = null)
    {
        /// <summary>
        /// xUnit shows this text as the row's argument, so a failing row can be told by its family
        /// and name.
        /// </summary>
        public override string ToString() => Family + ": " + Name;
    }

    private static readonly string[] Briefly = ["--headless", "--frames", "120"];
    /// <summary>
    /// A longer run with the bot at play, for the rows that watch what a session writes to its
    /// folder.
    /// </summary>
    private static readonly string[] Playing = ["--headless", "--autoplay", "--level", "3", "--frames", "900"];

    /// <summary>
    /// Each call builds a new dictionary, as the other environment functions do, because Run adds
    /// and removes keys in the one it is given.
    /// </summary>
    private static Dictionary<string, string?> NoEnv(HostileFilesTests _) => new();

    private static Dictionary<string, string?> WithGameId(HostileFilesTests _) => new() { ["TARNWICK_SDK_GAME_ID"] = GameId };

    /// <summary>
    /// The file sits beside the data folder, so the program finds it only through this variable.
    /// </summary>
    private static Dictionary<string, string?> WithSdkFile(HostileFilesTests t) => new() { ["TARNWICK_SDK_SETTINGS_FILE"] = t.Beside("sdk-settings.json") };

    /// <summary>
    /// Mounting, giving a folder to another user and switching to another user all need root; rows
    /// that depend on it name this as their condition.
    /// </summary>
    private static bool IsRoot => Environment.UserName == "root";

    private static bool HasDevices => File.Exists("/dev/zero") && File.Exists("/dev/urandom");

    /// <summary>
    /// Building a row touches no file: the spoil step, the environment and the condition are
    /// delegates, called only when the row's test runs.
    /// </summary>
    public static TheoryData<Hostile> Cases => new()
    {
        // ---- a full disk ---------------------------------------------------------------------------
        new("full disk", "a data folder on a full tmpfs", t => t.FullTmpfs(), Playing, NoEnv, (t, run) =>
        {
            // Either exit code is accepted here, since the full disk may or may not fail the run.
            // What counts is that no exception text or stack line ("   at ") reaches the console
            // and that the one result line is still printed.
            Assert.True(run.ExitCode is 0 or 1, $"exit {run.ExitCode}: {Tail(run)}");
            Assert.DoesNotContain("Unhandled exception", run.StandardError);
            Assert.DoesNotContain("   at ", run.StandardError);
            Assert.Single(Lines(run.StandardOutput));
        }, () => IsRoot),

        // ---- reads without end -----------------------------------------------------------------------
        new("unbounded read", "QuilloraSettings.json is /dev/zero", t => File.CreateSymbolicLink(t.In(Settings), "/dev/zero"), Briefly, NoEnv, AppStarts, () => HasDevices),
        new("unbounded read", "QuilloraSettings.json is /dev/urandom", t => File.CreateSymbolicLink(t.In(Settings), "/dev/urandom"), Briefly, NoEnv, AppStarts, () => HasDevices),
        new("unbounded read", "QuilloraSettings.json is 3 MB", t => File.WriteAllText(t.In(Settings), "{\"deviceId\":\"" + new string('7', 3_000_000) + "\"}"), Briefly, NoEnv, AppStarts),
        new("unbounded read", "the GameConfig local copy is /dev/zero", t => File.CreateSymbolicLink(t.In(GameConfigName), "/dev/zero"), Briefly, WithGameId,
            (t, run) => { AppStarts(t, run); OneLine(run, "LoadLocalGameConfig exception"); }, () => HasDevices),
        new("unbounded read", "the SDK settings file is /dev/zero", t => File.CreateSymbolicLink(t.Beside("sdk-settings.json"), "/dev/zero"), Briefly, WithSdkFile,
            (t, run) => { AppStarts(t, run); OneLine(run, "sdk-settings.json"); }, () => HasDevices),
        new("unbounded read", "a level file is /dev/zero", t => t.LevelsWith(f => File.CreateSymbolicLink(f, "/dev/zero")), ["--headless", "--frames", "60", "--levels", "LEVELS"], NoEnv,
            BadLevel, () => HasDevices),
        new("unbounded read", "the units file is /dev/zero", t => File.CreateSymbolicLink(t.Beside("units.yaml"), "/dev/zero"), ["--headless", "--frames", "60", "--units", "UNITS"], NoEnv,
            BadUnits, () => HasDevices),

        // ---- named pipes ------------------------------------------------------------------------------
        new("fifo", "preferences.json", t => Fifo(t.In(Prefs)), Briefly, NoEnv, (t, run) => { Ends(run, 0); OneLine(run, Prefs); }),
        new("fifo", "tarnwick.log", t => Fifo(t.In("tarnwick.log")), Briefly, NoEnv, (t, run) => { Ends(run, 0); OneLine(run, "cannot open the log file"); }),
        new("fifo", "publisher-calls.jsonl", t => Fifo(t.In(Calls)), Briefly, NoEnv, (t, run) => { Ends(run, 0); OneLine(run, Calls); }),
        new("fifo", "QuilloraSettings.json", t => Fifo(t.In(Settings)), Briefly, NoEnv, AppStarts),
        new("fifo", "the GameConfig local copy", t => Fifo(t.In(GameConfigName)), Briefly, WithGameId, (t, run) => { AppStarts(t, run); OneLine(run, "LoadLocalGameConfig exception"); }),
        new("fifo", "the SDK settings file", t => Fifo(t.Beside("sdk-settings.json")), Briefly, WithSdkFile, (t, run) => { AppStarts(t, run); OneLine(run, "sdk-settings.json"); }),
        new("fifo", "a level file", t => t.LevelsWith(Fifo), ["--headless", "--frames", "60", "--levels", "LEVELS"], NoEnv, BadLevel),
        new("fifo", "the units file", t => Fifo(t.Beside("units.yaml")), ["--headless", "--frames", "60", "--units", "UNITS"], NoEnv, BadUnits),
        new("fifo", "a replay", t => Fifo(t.Beside("run.replay")), ["--headless", "--replay", "REPLAY"], NoEnv, (t, run) => { Ends(run, 2); OneLine(run, "cannot replay"); }),

        // ---- the device id -----------------------------------------------------------------------------
        new("device id", "QuilloraSettings.json cannot be read", t => t.UnreadableSettings(), Briefly, _ => new() { ["AS_NOBODY"] = "" }, (t, run) =>
        {
            // The text must be exactly what was written before: a file that cannot be read still
            // holds a good id, and replacing it with a new one would lose that id.
            Ends(run, 0);
            Assert.Equal(KeptId, File.ReadAllText(t.In(Settings)));
            OneLine(run, "cannot read the settings file");
        }, () => IsRoot && File.Exists("/usr/bin/setpriv") && ProgramRun.OthersCanReach(ProgramRun.ProgramPath)),
        new("device id", "a text level beside a good id", t => File.WriteAllText(t.In(Settings), "{\"deviceId\":\"keepme\",\"level\":\"5\",\"stage\":0}"), Briefly, NoEnv, (t, run) =>
        {
            // The level was written as the text "5" and must arrive as the number 5. Element 0 of
            // a recorded call is the method name, so the event name is at 1, the level at 2 and
            // the device id at 7.
            AppStarts(t, run);
            var start = t.Events().First(e => e[1].GetString() == "app_start");
            Assert.Equal("keepme", start[7].GetString());
            Assert.Equal(5, start[2].GetInt32());
            Assert.Contains("\"deviceId\":\"keepme\"", File.ReadAllText(t.In(Settings)));
        }),
        new("device id", "a level of the wrong kind beside a good id", t => File.WriteAllText(t.In(Settings), "{\"deviceId\":\"keepme\",\"level\":[5]}"), Briefly, NoEnv, (t, run) =>
        {
            // A list cannot serve as a level, so this row asks only that the id beside it
            // survives.
            AppStarts(t, run);
            Assert.Equal("keepme", t.Events().First(e => e[1].GetString() == "app_start")[7].GetString());
        }),
        new("device id", "two bad files in two runs keep two copies", t => File.WriteAllText(t.In(Settings), "not json 1"), Briefly, NoEnv, (t, run) =>
        {
            // The theory has already made the first run. The check spoils the file again and makes
            // a second run, which must not overwrite the first copy; the copies are sorted because
            // a folder listing has no promised order.
            Ends(run, 0);
            File.WriteAllText(t.In(Settings), "not json 2");
            Ends(t.Run(Briefly, NoEnv(t)), 0);
            var kept = Directory.GetFiles(t.Data, Settings + ".invalid*").Select(File.ReadAllText).Order().ToList();
            Assert.Equal(["not json 1", "not json 2"], kept);
        }),

        // ---- a second instance -------------------------------------------------------------------------
        new("second instance", "writes none of the shared files", t => t.SharedFilesBeforeASecondInstance(), Playing, WithServedConfig, (t, run) =>
        {
            // The test itself holds the folder's lock, so the program is the second one in. It
            // must still finish normally, yet leave both files as they were, leave no temporary
            // file and not store the configuration it is served.
            Ends(run, 0);
            Assert.Equal(KeptId, File.ReadAllText(t.In(Settings)));
            Assert.Equal(KeptPrefs, File.ReadAllText(t.In(Prefs)));
            Assert.Empty(Directory.GetFiles(t.Data, "*.tmp"));
            Assert.False(File.Exists(t.In(GameConfigName)));
        }),

        // ---- temporary names ---------------------------------------------------------------------------
        new("temporary name", "preferences.json.tmp is a folder", t => Directory.CreateDirectory(Path.Combine(t.In(Prefs + ".tmp"), "x")), ["--headless", "--level", "4", "--frames", "30"], NoEnv, (t, run) =>
        {
            // A folder with something in it can be neither overwritten as a file nor removed by a
            // plain delete, so saving has to manage without that name. Level 4 gives the check a
            // value to look for.
            Ends(run, 0);
            Assert.Contains("\"currentlevel\": 4", File.ReadAllText(t.In(Prefs)));
        }),
        new("temporary name", "QuilloraSettings.json.tmp is a folder", t => Directory.CreateDirectory(Path.Combine(t.In(Settings + ".tmp"), "x")), Briefly, NoEnv, (t, run) =>
        {
            // No settings file existed before, so a new id of 32 lowercase hexadecimal digits
            // shows that the save went through.
            Ends(run, 0);
            Assert.Matches("^\\{\"deviceId\":\"[0-9a-f]{32}\"", File.ReadAllText(t.In(Settings)));
        }),

        // ---- preferences recovery ----------------------------------------------------------------------
        new("preferences recovery", "the version is the text \"1\"", t => File.WriteAllText(t.In(Prefs), "{\"version\":\"1\",\"ints\":{\"currentlevel\":6,\"sound\":1}}"), Briefly, NoEnv, (t, run) =>
        {
            // The planted file has no space after its colons and the expected text has one, so a
            // match shows that the values were read and then written out again by the program.
            Ends(run, 0);
            Assert.Contains("\"currentlevel\": 6", File.ReadAllText(t.In(Prefs)));
            Assert.Contains("\"sound\": 1", File.ReadAllText(t.In(Prefs)));
        }),
        new("preferences recovery", "one byte that is not UTF-8 in one text", t => File.WriteAllBytes(t.In(Prefs),
            [.. "{\"version\":1,\"ints\":{\"currentlevel\":6},\"strings\":{\"lastpanel\":\"UI_"u8, 0xFF, .. "Game\"}}"u8]), Briefly, NoEnv, (t, run) =>
        {
            // The byte 0xFF cannot occur in UTF-8. It damages one text only, so the number in the
            // other section has to survive.
            Ends(run, 0);
            Assert.Contains("\"currentlevel\": 6", File.ReadAllText(t.In(Prefs)));
        }),

        // ---- planted links -----------------------------------------------------------------------------
        new("planted link", "six names the game writes", t => t.PlantLinks(), Playing, WithServedConfig, (t, run) =>
        {
            // The links stand at the log, the calls file and the temporary and ".invalid" names,
            // not at the configuration's final name. That name must end up as a regular file,
            // which shows that the answer was saved despite the link at its temporary name.
            Ends(run, 0);
            t.TargetsUntouched();
            Assert.True(File.Exists(t.In(GameConfigName)) && new FileInfo(t.In(GameConfigName)).LinkTarget is null, "the configuration answer was not kept");
        }),
        new("planted link", "tarnwick.lock", t => t.Plant("tarnwick.lock"), Briefly, NoEnv, (t, run) =>
        {
            // Without a usable lock file the run is refused with exit code 2 instead of going on
            // unlocked.
            Ends(run, 2);
            OneLine(run, "tarnwick.lock");
            t.TargetsUntouched();
        }),
        new("planted link", "QuilloraSettings.json leads to a private file", t => t.Plant(Settings), Briefly, NoEnv, (t, run) =>
        {
            // Beyond leaving the target alone, the run must not copy its text into a file of its
            // own, such as a kept invalid copy. Links are left out of the search, since reading
            // the planted one would find the word in the target itself.
            AppStarts(t, run);
            t.TargetsUntouched();
            foreach (var file in Directory.GetFiles(t.Data).Where(f => new FileInfo(f).LinkTarget is null))
                Assert.DoesNotContain("secret", File.ReadAllText(file));
        }),

        // ---- permissions -------------------------------------------------------------------------------
        new("permissions", "a new data folder is private", t => t.Data = t.Beside("new/data"), Playing, NoEnv, (t, run) =>
        {
            // The spoil step only names a folder two levels deep that does not exist, so the
            // program has to create it, with access for its owner alone (0700, and 0600 for the
            // files). Asking for the settings file first keeps the check on all files from passing
            // on an empty list.
            Ends(run, 0);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(t.Data));
            var files = Directory.GetFiles(t.Data);
            Assert.Contains(t.In(Settings), files);
            Assert.All(files, f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
        }),
        new("permissions", "a data folder others may write to", t => File.SetUnixFileMode(t.Data, (UnixFileMode)0x1FF), Briefly, NoEnv, (t, run) =>
        {
            // 0x1FF is 0777 in octal, so everyone may write. The empty folder shows that the run
            // was refused before it created a file there.
            Ends(run, 2);
            OneLine(run, "others may write to it");
            Assert.Empty(Directory.GetFiles(t.Data));
        }),
        new("permissions", "a data folder of another user", t => Chown(t.Data, "nobody"), Briefly, NoEnv, (t, run) =>
        {
            // The refusal must come before anything is written, here because of the folder's owner
            // and not its mode.
            Ends(run, 2);
            OneLine(run, "belongs to another user");
            Assert.Empty(Directory.GetFiles(t.Data));
        }, () => IsRoot),
        new("permissions", "an SDK settings file with the token that others may read", t => t.SdkFileWithToken((UnixFileMode)0x1A4), Briefly, WithSdkFile, (t, run) =>
        {
            // 0x1A4 is 0644 in octal: the owner writes, everyone reads. That earns one warning
            // line, but the run still ends normally.
            Ends(run, 0);
            OneLine(run, "others may read it");
        }),
        new("permissions", "an SDK settings file with the token for its user only", t => t.SdkFileWithToken(UnixFileMode.UserRead | UnixFileMode.UserWrite), Briefly, WithSdkFile, (t, run) =>
        {
            // The counterpart of the row above: the same file with mode 0600 must bring no
            // warning, so the warning depends on the mode and not on the token being there.
            Ends(run, 0);
            Assert.DoesNotContain("others may read", run.StandardError);
        }),
    };

    /// <summary>
    /// Takes one row through its four steps: condition, spoil, run, check. A row can also be
    /// skipped later, from inside its spoil step, when a mount is refused.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_never_crashes_hangs_loses_or_writes_through(Hostile hostile)
    {
        // Asked before spoiling, so a machine that lacks root, the devices or setpriv skips the
        // row instead of failing halfway through its set-up. A row without a condition goes ahead.
        Skip.If(hostile.Runs is { } runs && !runs(), "this machine cannot set the case up (root, /dev/zero or setpriv needed, and the program where another user can run it)");
        hostile.Spoil(this);
        var run = Run(hostile.Args, hostile.Environment(this));
        hostile.Check(this, run);
    }

    /// <summary>
    /// Turns a row's fixed arguments and environment into a real start. The words LEVELS, UNITS and
    /// REPLAY stand for paths in this instance's scratch folder, which a static row cannot know;
    /// "--data-dir" is added to every run. AS_NOBODY and SERVE are instructions to this method,
    /// taken out of the dictionary before the program starts.
    /// </summary>
    public ProgramRun Run(string[] args, Dictionary<string, string?> environment)
    {
        var full = args.Select(a => a switch { "LEVELS" => Beside("levels"), "UNITS" => Beside("units.yaml"), "REPLAY" => Beside("run.replay"), _ => a }).Concat(["--data-dir", Data]).ToArray();
        if (environment.Remove("AS_NOBODY"))
        {
            // The home folder becomes the data folder, which the spoil step has given to nobody.
            // Setpriv then drops root's user, group and extra groups, since root could read the
            // file whatever its mode.
            environment["HOME"] = Data;
            return ProgramRun.StartThrough(["setpriv", "--reuid=nobody", "--regid=nogroup", "--clear-groups"], Timeout, environment, full);
        }
        if (environment.TryGetValue("SERVE", out _))
        {
            // Lives until the method returns, which is after the run has ended, so the endpoint
            // answers for as long as the program may ask.
            using var server = new ConfigServer("{\"game_config\":{\"param1\":\"served\",\"param2\":3},\"version\":\"24\"}");
            environment.Remove("SERVE");
            environment["TARNWICK_SDK_CONFIG_ENDPOINT"] = server.Endpoint;
            return ProgramRun.Start(Timeout, environment, full);
        }
        return ProgramRun.Start(Timeout, environment, full);
    }

    // ---- checks ----------------------------------------------------------------------------------------

    private static void Ends(ProgramRun run, int exitCode)
    {
        // The message carries the end of standard error, because an exit code alone does not tell
        // why a run stopped.
        Assert.True(run.ExitCode == exitCode, $"exit {run.ExitCode}, not {exitCode}: {Tail(run)}");
        Assert.DoesNotContain("Unhandled exception", run.StandardError);
        // A successful run prints exactly one line, its result; for other exit codes standard
        // output is not looked at.
        if (exitCode == 0) Assert.Single(Lines(run.StandardOutput));
    }

    /// <summary>The SDK started: "app_start" is in the publisher calls.</summary>
    private static void AppStarts(HostileFilesTests t, ProgramRun run)
    {
        Ends(run, 0);
        // Relies on the calls file in the data folder, so it suits only rows that leave that file
        // for the program to write.
        Assert.True(t.Events().Any(e => e[1].GetString() == "app_start"), "no app_start: " + Tail(run));
    }

    /// <summary>
    /// Used by both level rows, the endless device and the pipe: the run must stop with exit code 2
    /// and name the spoilt file once.
    /// </summary>
    private static void BadLevel(HostileFilesTests t, ProgramRun run)
    {
        Ends(run, 2);
        OneLine(run, "level01.yaml");
    }

    private static void BadUnits(HostileFilesTests t, ProgramRun run)
    {
        Ends(run, 2);
        OneLine(run, "bad units file: units.yaml:0: (file): cannot be read");
    }

    /// <summary>Exactly one line of standard error names the fault.</summary>
    private static void OneLine(ProgramRun run, string says) =>
        Assert.True(Lines(run.StandardError).Count(l => l.Contains(says, StringComparison.Ordinal)) == 1, $"not one line with '{says}': {Tail(run)}");

    /// <summary>
    /// Empty pieces are dropped, so "a\n" counts as one line and not two.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static string Tail(ProgramRun run) => run.StandardError.Length > 1500 ? run.StandardError[^1500..] : run.StandardError;

    /// <summary>The recorded "SendEvent" calls: the method name, then the ten arguments.</summary>
    public List<JsonElement[]> Events()
    {
        var path = In(Calls);
        // No file means no calls. A link is passed over too, because what it leads to was planted
        // by the test and is not a list of calls.
        if (!File.Exists(path) || new FileInfo(path).LinkTarget is not null) return [];
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.EnumerateArray().ToArray()).Where(c => c[0].GetString() == "SendEvent").ToList();
    }

    // ---- spoiling ----------------------------------------------------------------------------------

    private const string KeptId = "{\"deviceId\":\"keepme\",\"level\":7,\"stage\":2}";
    /// <summary>
    /// Written without spaces, unlike the program's own output, so an exact comparison notices a
    /// rewrite even when the values stay the same.
    /// </summary>
    private const string KeptPrefs = "{\"version\":1,\"ints\":{\"currentlevel\":7},\"floats\":{},\"strings\":{}}";

    /// <summary>
    /// Nobody ever opens the other end, so a plain open for reading would wait forever. A failed
    /// mkfifo fails the test here, before a run could pass without its pipe.
    /// </summary>
    private static void Fifo(string path)
    {
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Changes only the path itself, not what is inside it; UnreadableSettings depends on that to
    /// leave the settings file with root.
    /// </summary>
    private static void Chown(string path, string user)
    {
        using var p = Process.Start("chown", [user, path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Puts the data folder on a memory disk of 64 kilobytes and then uses up the space with a file
    /// beside it. The folder is made before the filling, while there is still room for it.
    /// </summary>
    private void FullTmpfs()
    {
        var tiny = Beside("tiny");
        Directory.CreateDirectory(tiny);
        using (var p = Process.Start("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", tiny])!)
        {
            p.WaitForExit();
            Skip.If(p.ExitCode != 0, "no tmpfs can be mounted here");
        }
        // Noted as soon as the mount stands, so Dispose detaches it even if a later step throws.
        mounts.Add(tiny);
        Data = Path.Combine(tiny, "data");
        Directory.CreateDirectory(Data);
        // Without a buffer each write reaches the disk at once, so the error for a full disk
        // arises inside the try. With one, it could wait for the flush on closing, where nothing
        // catches it.
        using var fill = new FileStream(Path.Combine(tiny, "fill"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            // At most sixteen blocks of 4096 bytes fit into 64 kilobytes; the failing write is
            // what ends the loop.
            var block = new byte[4096];
            while (true) fill.Write(block);
        }
        catch (IOException) { }
    }

    /// <summary>The shipped levels in a folder of their own, with level01.yaml replaced by what <paramref name="spoil"/> puts there.</summary>
    private void LevelsWith(Action<string> spoil)
    {
        var levels = Beside("levels");
        Directory.CreateDirectory(levels);
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        foreach (var file in Directory.GetFiles(shipped, "*.yaml", SearchOption.AllDirectories))
        {
            // The path below the shipped folder is kept, so files in subfolders land in the same
            // subfolders of the copy.
            var to = Path.Combine(levels, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Neither a link nor a pipe can be created at a name already taken, so the good copy has
        // to go first.
        File.Delete(Path.Combine(levels, "level01.yaml"));
        spoil(Path.Combine(levels, "level01.yaml"));
    }

    /// <summary>A settings file with a good id that the run's user may not read: the data folder is another user's, the file root's.</summary>
    private void UnreadableSettings()
    {
        // The file stays root's with mode 0600 while its folder goes to nobody. The run can
        // therefore create and replace files there but cannot open this one.
        File.WriteAllText(In(Settings), KeptId);
        File.SetUnixFileMode(In(Settings), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // 0x1ED is 0755 in octal: nobody has to pass through the scratch folder to reach the data
        // folder inside it.
        File.SetUnixFileMode(Scratch, (UnixFileMode)0x1ED);
        Chown(Data, "nobody");
    }

    private void SharedFilesBeforeASecondInstance()
    {
        File.WriteAllText(In(Settings), KeptId);
        File.WriteAllText(In(Prefs), KeptPrefs);
        // Taken in the test process and kept through the whole run, so the program finds the
        // folder in use.
        held = DataFolderLock.Acquire(Data, ProgramIdentity.App);
    }

    /// <summary>
    /// Null except in the second-instance row; Dispose releases it.
    /// </summary>
    private DataFolderLock? held;

    private void SdkFileWithToken(UnixFileMode mode)
    {
        var path = Beside("sdk-settings.json");
        File.WriteAllText(path, "{\"TARNWICK_SDK_APP_TOKEN\":\"abc.def.ghi\"}");
        // Set after writing, because the mode of a newly created file depends on the process's
        // umask, while this call sets exactly the mode asked for.
        File.SetUnixFileMode(path, mode);
    }

    /// <summary>
    /// Maps each link's target to the text it was given; Plant fills it and TargetsUntouched
    /// compares against it.
    /// </summary>
    private readonly Dictionary<string, string> targets = new();

    /// <summary>A link at <paramref name="name"/> in the data folder to a file of its own beside it.</summary>
    private void Plant(string name)
    {
        var target = Beside("target-" + name);
        // The planted-settings row searches the data folder for the word "secret", so it has to
        // stay in this text. The name makes each target's text different.
        var text = "secret of " + name + " that no run may change";
        File.WriteAllText(target, text);
        targets[target] = text;
        File.CreateSymbolicLink(In(name), target);
    }

    /// <summary>Links at six names the game writes (the temporary ones at the fixed names earlier versions used), and an invalid settings file so its copy is kept.</summary>
    private void PlantLinks()
    {
        foreach (var name in new[] { "tarnwick.log", Calls, Settings + ".tmp", GameConfigName + ".tmp", Settings + ".invalid", Prefs + ".tmp" }) Plant(name);
        File.WriteAllText(In(Settings), "not json");
    }

    private void TargetsUntouched()
    {
        // With nothing planted the loop would pass without checking anything.
        Assert.NotEmpty(targets);
        foreach (var (target, text) in targets)
        {
            // The target must still be a regular file, not replaced by a link, before its text is
            // compared.
            Assert.True(new FileInfo(target).LinkTarget is null, target);
            Assert.Equal(text, File.ReadAllText(target));
        }
    }

    /// <summary>
    /// SERVE is a mark for Run, which starts a ConfigServer and puts its address in the mark's
    /// place.
    /// </summary>
    private static Dictionary<string, string?> WithServedConfig(HostileFilesTests _) => new() { ["TARNWICK_SDK_GAME_ID"] = GameId, ["SERVE"] = "" };

    /// <summary>A configuration endpoint on this machine that answers every request with one document.</summary>
    private sealed class ConfigServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so the server cannot collide with another one
        /// on the machine.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly byte[] answer;

        public ConfigServer(string body)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            // Content-Length counts bytes, not characters, so the body is encoded first and its
            // byte length used. The whole answer is built once and reused for each request.
            answer = [.. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"), .. bytes];
            // Listening begins in the constructor because the chosen port, and with it Endpoint,
            // is known only from then on. The background thread cannot keep the test process
            // alive.
            listener.Start();
            new Thread(Serve) { IsBackground = true }.Start();
        }

        public string Endpoint => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

        /// <summary>
        /// Takes one connection at a time until the listener is stopped, which surfaces as one of
        /// the exceptions caught below and ends the thread.
        /// </summary>
        private void Serve()
        {
            try
            {
                while (true)
                {
                    using var client = listener.AcceptTcpClient();
                    using var stream = client.GetStream();
                    var head = new byte[8192];
                    var read = 0;
                    // A request may arrive in pieces, so reading goes on until the blank line that
                    // ends the headers, a full buffer or the client closing its side. The same
                    // answer is sent in each case, whatever was asked.
                    while (read < head.Length && !Encoding.ASCII.GetString(head, 0, read).Contains("\r\n\r\n"))
                    {
                        var n = stream.Read(head, read, head.Length - read);
                        if (n == 0) break;
                        read += n;
                    }
                    stream.Write(answer);
                }
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException) { }
        }

        /// <summary>
        /// Stopping the listener makes the waiting accept throw, which is how Serve comes to its
        /// end.
        /// </summary>
        public void Dispose() => listener.Stop();
    }
}

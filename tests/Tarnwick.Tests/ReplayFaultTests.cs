/*
 * Puts input recordings through their awkward cases: malformed text, a device in place of a file,
 * a recorder that is never disposed, a window minimised mid-run, and a scene named by the
 * recording, by the command line or by neither registry. Recordings come either from hand-written
 * text or from running a World frame by frame through a RecordingInput; they are then parsed back,
 * replayed through a ReplayInput, or handed to the program. Files go into a temporary folder that
 * belongs to the test instance, which xUnit creates for each test case and disposes afterwards.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Tests;

/// <summary>Recordings that are hostile, cut short or minimised, and the scene a replay runs in.</summary>
public class ReplayFaultTests : IDisposable
{
    /// <summary>
    /// A valid start, so that the parser gets as far as the frame line appended to it. The NUL and
    /// version cases leave it out because their bad line is the first one.
    /// </summary>
    private const string Header = "tarnwick-input 1\nscreen 640 960\n";

    private readonly string folder = ProgramRun.TemporaryFolder();

    public void Dispose()
    {
        // A file that is still open can block the deletion on some systems, and a leftover folder
        // must not fail a test that passed.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Bad lines whose excerpt in the message must stay short, escaped and on one line.</summary>
    public static TheoryData<string, string, string> HostileLines => new()
    {
        { "a line far too long", Header + "0.016 . 1 2 h=" + string.Join(',', Enumerable.Repeat("1", 5000)) + "\n", "longer than 4096 characters" },
        { "NUL bytes without an end", new string('\0', 100_000), "longer than 4096 characters (it starts '\\x00\\x00" },
        { "terminal escapes", Header + "0.016 \u001b[2J\u001b]0;pwned\u0007 1 2\n", "is not a pointer state" },
        { "a huge unknown field", Header + "0.016 . 1 2 " + new string('z', 3000) + "\n", "unknown field 'zzzz" },
        { "a long version", "tarnwick-input " + new string('9', 3000) + "\n", "is not supported" },
    };

    [Theory]
    [MemberData(nameof(HostileLines))]
    public void A_hostile_line_is_refused_with_a_short_escaped_excerpt(string _, string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputRecording.Parse(new StringReader(text), "hostile.replay"));
        Assert.Contains(message, e.Message);
        // The inputs run to 100,000 characters, so a message quoting its line whole fails here.
        // The failure text is built even when the check passes, hence Math.Min: a plain [..200]
        // would throw on a shorter message.
        Assert.True(e.Message.Length < 300, $"{e.Message.Length} characters: {e.Message[..Math.Min(200, e.Message.Length)]}");
        // Line breaks are control characters too, so this covers both the escaping and the single
        // line.
        Assert.DoesNotContain(e.Message, char.IsControl);
    }

    [SkippableFact]
    public void An_endless_device_is_refused_before_a_byte_is_read()
    {
        Skip.IfNot(File.Exists("/dev/zero"), "this machine has no /dev/zero");
        var e = Assert.Throws<UnusableFileException>(() => InputRecording.Load("/dev/zero"));
        // The reason shows that the refusal rests on the kind of file, not on its contents, which
        // have no end to reach.
        Assert.Equal(UnusableReason.NotRegular, e.Reason);
        Assert.Contains("a device, not a regular file", e.Message);
    }

    [Fact]
    public void A_killed_recorder_has_every_frame_but_the_running_one_on_disk()
    {
        var path = Path.Combine(folder, "killed.replay");
        var device = new ScriptedInput();
        var world = new World(new WorldOptions { DataFolder = folder });
        world.Scenes.Register("Empty", _ => { });
        world.Scenes.LoadNow("Empty");
        // Never disposed, as when the process is killed: only what reached the system counts.
        var recorder = new RecordingInput(device, world, path, "Empty", 1);
        // RunFrame has returned seven times, so no frame is still running and all seven must be in
        // the file.
        for (var i = 0; i < 7; i++) world.RunFrame(1f / 60f, recorder);

        // The recorder may still hold the file open for writing, so this reader has to share write
        // access or the open could fail.
        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var recording = InputRecording.Parse(new StreamReader(read), path);
        Assert.Equal(7, recording.Frames.Count);
        Assert.Equal("Empty", recording.Scene);
        // Keeps the recorder reachable until the checks are done, so that no finaliser can close
        // or complete the file early and hide lost frames.
        GC.KeepAlive(recorder);
    }

    private sealed class PauseProbe : Behaviour
    {
        public readonly List<(long Frame, bool Paused)> Seen = new();

        /// <summary>
        /// Stores the frame count seen inside the callback, so the test can compare when a change
        /// arrived and not just that it did.
        /// </summary>
        protected override void OnPauseChanged(bool paused) => Seen.Add((World.Time.FrameCount, paused));
    }

    [Fact]
    public void Minimising_and_restoring_are_recorded_and_reach_the_behaviours_when_replayed()
    {
        var path = Path.Combine(folder, "minimise.replay");
        var device = new ScriptedInput();
        List<(long, bool)> live;
        using (var world = new World(new WorldOptions { DataFolder = DataFolder.CreateTemporary() }))
        {
            world.Scenes.Register("Empty", w => w.CreateNode("probe").AddComponent<PauseProbe>());
            world.Scenes.LoadNow("Empty");
            var probe = world.FindComponent<PauseProbe>()!;
            // Declared after the world, so it is disposed first when the block ends, and the
            // recording is closed before it is loaded below.
            using var recorder = new RecordingInput(device, world, path, "Empty", 1);
            for (var frame = 1; frame <= 6; frame++)
            {
                // Set before RunFrame, so the change belongs to the frame about to run: frame 3
                // minimises, frame 5 restores.
                if (frame == 3) device.SetMinimized(true);
                if (frame == 5) device.SetMinimized(false);
                world.RunFrame(1f / 60f, recorder);
            }
            live = probe.Seen.ToList();
        }
        // One call per change: frame 4 runs minimised too but adds no entry.
        Assert.Equal([(3L, true), (5L, false)], live);

        var recording = InputRecording.Load(path);
        // Null means no change in that frame. The list counts from 0, so frame 3 is the entry at
        // index 2.
        Assert.Equal([null, null, true, null, false, null], recording.Frames.Select(f => f.Minimized));
        using var again = new World(new WorldOptions { DataFolder = DataFolder.CreateTemporary() });
        again.Scenes.Register("Empty", w => w.CreateNode("probe").AddComponent<PauseProbe>());
        again.Scenes.LoadNow("Empty");
        var replay = new ReplayInput(recording);
        while (replay.TryAdvance(out var dt)) again.RunFrame(dt, replay);
        Assert.Equal(live, again.FindComponent<PauseProbe>()!.Seen);
    }

    /// <summary>
    /// With null no --scene is passed and the recording's own Sandbox must run; Showcase differs
    /// from it, so that row proves the option wins.
    /// </summary>
    public static TheoryData<string?, string> Scenes => new()
    {
        { null, "Sandbox" },
        { "Showcase", "Showcase" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_replay_runs_in_its_recorded_scene_unless_the_command_line_names_one(string? sceneOption, string expected)
    {
        var path = Path.Combine(folder, "scene.replay");
        File.WriteAllText(path, "tarnwick-input 1\nscene Sandbox\nseed 1\nscreen 720 1280\n" + string.Concat(Enumerable.Repeat("0.016666668 . 360 640\n", 5)));
        string[] args = ["--headless", "--replay", path, "--data-dir", folder];
        if (sceneOption is not null) args = [.. args, "--scene", sceneOption];

        // In its own process: the game's scenes use process-wide singletons.
        var run = ProgramRun.Start(TimeSpan.FromMinutes(2), args);

        Assert.True(run.ExitCode == 0, run.StandardError);
        Assert.Contains($"\"scene\":\"{expected}\"", run.StandardOutput);
        // No --frames is given, so a count of 5 shows that the run ended with the recording.
        Assert.Contains("\"frames\":5", run.StandardOutput);
    }

    [Fact]
    public void A_recording_naming_an_unknown_scene_says_so_in_one_line()
    {
        var path = Path.Combine(folder, "nowhere.replay");
        File.WriteAllText(path, "tarnwick-input 1\nscene Nowhere\n0.016 . 1 2\n");
        var error = new StringWriter();
        var code = Launcher.Run(["--headless", "--replay", path, "--data-dir", folder], new StringWriter(), error);
        Assert.Equal(LaunchCommandLine.UsageError, code);
        // The wording must tell the user that the name came from the recording, since no --scene
        // was given.
        Assert.Contains("no scene named 'Nowhere' (named by the recording", error.ToString());
        Assert.EndsWith(LaunchCommandLine.HelpHint + Environment.NewLine, error.ToString());
    }
}

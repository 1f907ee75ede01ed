/*
 * Checks the recorded-input text format from both ends: writing frames and parsing them back, and
 * running a World from a recording or capturing one while a World runs. The parser tests feed
 * strings through one helper, while the replay test lets ReplayInput hand out a duration and then
 * serve as the input source for that same frame. The recorder test goes the other way, wrapping a
 * scripted device and loading the finished file afterwards. The last tests cover the command line,
 * where conflicting options or an unreadable replay must end in the usage error code and a
 * message.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Tests;

public class InputRecordingTests
{
    private const string Header = "tarnwick-input 1\nscene Sandbox\nseed 3\nscreen 640 960\n";

    /// <summary>
    /// The second argument is the name that error messages put before the line number, so tests can
    /// look for "test.replay" without a real file.
    /// </summary>
    private static InputRecording Parse(string text) => InputRecording.Parse(new StringReader(text), "test.replay");

    [Fact]
    public void A_written_frame_reads_back_the_same()
    {
        // The durations have no short decimal form (1f / 3f, for example), so the text must keep
        // enough digits to give back the identical float. Only the last frame sets focus,
        // minimized and screen size, which covers both the fields left at their defaults and the
        // ones written out.
        var frames = new[]
        {
            new RecordedFrame(0.016666668f, false, false, false, new Vector2(0, 1280), [], []),
            new RecordedFrame(0.0171234f, true, true, false, new Vector2(360.25f, 420.5f), [122, 32], [122]),
            new RecordedFrame(1f / 3f, false, true, true, new Vector2(1, 2), [], [], Focused: false, Minimized: true, ScreenSize: (800, 600)),
        };
        var writer = new StringWriter();
        InputRecording.WriteHeader(writer, "Sandbox", 3, 640, 960);
        foreach (var f in frames) writer.WriteLine(InputRecording.FormatFrame(f));

        var read = Parse(writer.ToString());
        Assert.Equal("Sandbox", read.Scene);
        Assert.Equal(3, read.Seed);
        Assert.Equal((640, 960), (read.ScreenWidth, read.ScreenHeight));
        Assert.Equal(frames.Length, read.Frames.Count);
        for (var i = 0; i < frames.Length; i++)
        {
            var (a, b) = (frames[i], read.Frames[i]);
            Assert.Equal(a.Duration, b.Duration);
            Assert.Equal((a.Down, a.WentDown, a.WentUp, a.Position), (b.Down, b.WentDown, b.WentUp, b.Position));
            // The key lists are compared apart from the tuples because Assert.Equal looks at
            // collections element by element, which a tuple's own equality does not do.
            Assert.Equal(a.KeysDown, b.KeysDown);
            Assert.Equal(a.KeysPressed, b.KeysPressed);
            Assert.Equal((a.Focused, a.Minimized, a.ScreenSize), (b.Focused, b.Minimized, b.ScreenSize));
        }
    }

    /// <summary>
    /// The cases go from the first line of the file to the fields of a frame. A negative duration
    /// gets the same refusal as a word. The sizes with 2147483647 must be caught by the limit on a
    /// side, since width times height would overflow an int, and 8193 is one past the largest side
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("", "empty file")]
    [InlineData("tarnwick-input 2\n", "version 2 is not supported")]
    [InlineData("replay\n", "expected the first line")]
    [InlineData(Header + "0.016 D+ 10\n", "test.replay:5: a frame needs")]
    [InlineData(Header + "fast D 1 2\n", "not a frame duration")]
    [InlineData(Header + "-0.1 D 1 2\n", "not a frame duration")]
    [InlineData(Header + "0.016 Dx 1 2\n", "not a pointer state")]
    [InlineData(Header + "0.016 D 1 2 h=z\n", "not a key code")]
    [InlineData(Header + "0.016 D 1 2 mouse=3\n", "unknown field")]
    [InlineData(Header + "0.016 D 1 2 size=12\n", "not a framebuffer size")]
    [InlineData("tarnwick-input 1\nscreen 0 100\n", "'screen' takes")]
    [InlineData("tarnwick-input 1\nscreen 2147483647 2147483647\n", "'screen' takes a width and a height, each a whole number of pixels from 64 to 8192")]
    [InlineData("tarnwick-input 1\nscreen 8193 100\n", "from 64 to 8192")]
    [InlineData(Header + "0.016 D 1 2 size=2147483647x2147483647\n", "each side from 64 to 8192 pixels")]
    public void A_malformed_recording_names_the_file_the_line_and_the_fault(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => Parse(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_the_screen_defaults_to_portrait()
    {
        // A comment may come even before the version line. Scene and seed stay null when not
        // given, so a reader can tell "not recorded" from a real value such as seed 0.
        var read = Parse("# made by hand\ntarnwick-input 1\n\n# a press\n0.02 D+ 5 6\n");
        Assert.Null(read.Scene);
        Assert.Null(read.Seed);
        Assert.Equal((720, 1280), (read.ScreenWidth, read.ScreenHeight));
        Assert.Single(read.Frames);
    }

    /// <summary>Records how the world saw its input, once per frame.</summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<(float Dt, bool Held, bool Pressed, bool Released, Vector3 At, bool Z)> Seen = new();

        protected override void OnUpdate()
        {
            var i = World.Input;
            Seen.Add((Time.UnscaledDeltaTime, i.PointerHeld, i.PointerPressed, i.PointerReleased, i.PointerPosition, i.KeyPressed(Keys.Z)));
        }
    }

    [Fact]
    public void A_replay_gives_the_world_the_recorded_durations_pointer_keys_and_screen()
    {
        // The five frames are a press at (10, 20) with key 122 pressed, a drag, a release, a press
        // and release within one frame ("+-"), and a frame with the pointer up and no change
        // (".").
        var recording = Parse("tarnwick-input 1\nscreen 640 960\n0.02 D+ 10 20 p=122\n0.05 D 30 40\n0.01 - 30 40\n0.03 +- 50 60\n0.03 . 50 60\n");
        using var world = new World(new WorldOptions());
        Probe probe = null!;
        // The probe is created inside the scene's builder, so the variable holds null until
        // LoadNow has run.
        world.Scenes.Register("Probe", w => probe = w.CreateNode("probe").AddComponent<Probe>());
        world.Scenes.LoadNow("Probe");
        // TryAdvance must come before RunFrame: it moves to the next recorded frame and gives its
        // duration, and the world then reads that frame's pointer and keys from the same object.
        var replay = new ReplayInput(recording);
        while (replay.TryAdvance(out var dt)) world.RunFrame(dt, replay);

        Assert.Equal(5, replay.FramesPlayed);
        Assert.True(replay.Finished);
        Assert.Equal((640, 960), (world.Screen.Width, world.Screen.Height));
        Assert.Equal(new[] { 0.02f, 0.05f, 0.01f, 0.03f, 0.03f }, probe.Seen.ConvertAll(s => s.Dt));
        Assert.Equal((true, true, false, new Vector3(10, 20, 0), true), (probe.Seen[0].Held, probe.Seen[0].Pressed, probe.Seen[0].Released, probe.Seen[0].At, probe.Seen[0].Z));
        Assert.Equal((true, false, false), (probe.Seen[1].Held, probe.Seen[1].Pressed, probe.Seen[1].Released));
        Assert.Equal((false, false, true), (probe.Seen[2].Held, probe.Seen[2].Pressed, probe.Seen[2].Released));
        // A tap within one frame reads as a press, then a release on the next frame.
        Assert.Equal((true, true, false), (probe.Seen[3].Held, probe.Seen[3].Pressed, probe.Seen[3].Released));
        // The recorded frame here is ".", with no release of its own. The release seen is the one
        // held over from the "+-" frame before it.
        Assert.Equal((false, false, true), (probe.Seen[4].Held, probe.Seen[4].Pressed, probe.Seen[4].Released));
        // Asking again after the end keeps returning false; the recording does not start over.
        Assert.False(replay.TryAdvance(out _));
    }

    [Fact]
    public void A_recorder_passes_the_device_through_and_writes_what_it_reported()
    {
        var path = Path.Combine(ProgramRun.TemporaryFolder(), "run.replay");
        var device = new ScriptedInput();
        // The block ends before the file is loaded, so the recorder is disposed first, then the
        // world, and the recording is closed by the time it is read.
        using (var world = new World(new WorldOptions()))
        {
            world.Scenes.Register("Empty", _ => { });
            world.Scenes.LoadNow("Empty");
            using var recorder = new RecordingInput(device, world, path, "Empty", 9);
            device.PointerDownAt(new Vector2(100, 200));
            device.TapKey(Keys.Z);
            world.RunFrame(0.02f, recorder);
            // The world sees the press although it was given only the recorder, which shows that
            // the device's input passes through.
            Assert.True(world.Input.PointerHeld);
            device.MovePointer(new Vector2(150, 260));
            // Half a second is longer than the world accepts for one frame, so this frame tells
            // the requested duration apart from the one used.
            world.RunFrame(0.5f, recorder);
            device.PointerUp();
            world.RunFrame(0.01f, recorder);
            Assert.Equal(3, recorder.FramesWritten);
        }

        var read = InputRecording.Load(path);
        Assert.Equal(("Empty", 9), (read.Scene, read.Seed));
        Assert.Equal(3, read.Frames.Count);
        Assert.Equal((0.02f, true, true, new Vector2(100, 200)), (read.Frames[0].Duration, read.Frames[0].Down, read.Frames[0].WentDown, read.Frames[0].Position));
        Assert.Equal(new[] { Keys.Z }, read.Frames[0].KeysPressed);
        // The world clamps a stalled frame; the recording keeps what the world used.
        Assert.Equal(GameTime.MaxFrameDuration, read.Frames[1].Duration);
        Assert.Equal((false, true), (read.Frames[2].Down, read.Frames[2].WentUp));
    }

    [Theory]
    [InlineData("--record x.replay --replay y.replay", "cannot be combined")]
    [InlineData("--headless --record x.replay", "needs the window's input")]
    [InlineData("--bench-render --replay y.replay", "--bench-render cannot be combined")]
    public void Conflicting_recording_options_are_refused(string args, string message)
    {
        var error = new StringWriter();
        // A refusal comes back as null options with the usage code, and the reason goes to the
        // error writer.
        var (options, code) = LaunchCommandLine.Parse(args.Split(' '), new StringWriter(), error);
        Assert.Null(options);
        Assert.Equal(LaunchCommandLine.UsageError, code);
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void A_missing_or_broken_replay_file_stops_the_run_with_a_clear_message()
    {
        var folder = ProgramRun.TemporaryFolder();
        var error = new StringWriter();
        var code = Launcher.Run(["--headless", "--replay", Path.Combine(folder, "none.replay"), "--data-dir", folder], new StringWriter(), error);
        Assert.Equal(LaunchCommandLine.UsageError, code);
        Assert.Contains("cannot replay", error.ToString());

        var broken = Path.Combine(folder, "broken.replay");
        File.WriteAllText(broken, "tarnwick-input 1\n0.1 Q 1 2\n");
        // A fresh writer keeps the first run's message from satisfying the second check.
        error = new StringWriter();
        code = Launcher.Run(["--headless", "--replay", broken, "--data-dir", folder], new StringWriter(), error);
        Assert.Equal(LaunchCommandLine.UsageError, code);
        Assert.Contains("broken.replay:2:", error.ToString());
    }
}

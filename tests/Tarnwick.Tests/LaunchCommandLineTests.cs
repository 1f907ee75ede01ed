/*
 * Checks how command-line arguments become LaunchOptions, and how bad ones are refused. Most tests
 * go through the Parse helper, which returns the options, the exit code and the captured error
 * text; a refusal means null options, the usage exit code and a two-line message checked by
 * AssertOneLineAndTheHint. Two tests go further: one prepares a world from the parsed options, the
 * other runs the whole launcher with a scene that does not exist.
 */
namespace Tarnwick.Tests;

public class LaunchCommandLineTests
{
    /// <summary>
    /// Normal output goes to a writer nobody reads, so a test that cares about it, such as the one
    /// for --help, must call LaunchCommandLine.Parse itself.
    /// </summary>
    private static (LaunchOptions? Options, int Code, string Error) Parse(params string[] args)
    {
        var error = new StringWriter();
        var (options, code) = LaunchCommandLine.Parse(args, new StringWriter(), error);
        return (options, code, error.ToString());
    }

    [Fact]
    public void No_options_open_the_window_on_the_start_scene_with_the_defaults()
    {
        var (options, code, _) = Parse();
        Assert.Equal(0, code);
        Assert.NotNull(options);
        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Null(options.Scene);
        // The 9 is a number of decimal places, so the comparison allows for rounding in the
        // division.
        Assert.Equal(1.0 / 60.0, options.FrameDuration, 9);
        Assert.Equal(1, options.Seed);
        Assert.False(options.PrintsSummary);
        Assert.Equal((720, 1280), (options.Width, options.Height));
        Assert.Equal(24, options.Soldiers);
    }

    [Fact]
    public void The_debug_option_shows_the_debug_button_from_the_start_and_without_it_the_button_stays_hidden()
    {
        // Both directions are checked, since a button that was always shown would pass the first
        // case alone.
        foreach (var (args, shown) in new[] { (new[] { "--debug" }, true), (Array.Empty<string>(), false) })
        {
            var (options, code, _) = Parse(args);
            Assert.Equal(0, code);
            var folder = Tarnwick.Engine.DataFolder.CreateTemporary();
            // The inner block disposes the world before its data folder is deleted below.
            using (var world = new Tarnwick.Engine.World(new Tarnwick.Engine.WorldOptions { DataFolder = folder }))
            {
                GameRun.Prepare(world, options!);
                Assert.Equal(shown, world.GetSystem<Tarnwick.Game.UI.DeveloperMode>().DebugButtonShown);
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The seed's value starts with a dash and must still be taken as a value, not as another
        // option.
        var (options, code, error) = Parse("--headless", "--frames", "12", "--dt", "0.02", "--seed", "-5", "--data-dir", "/tmp/x",
            "--scene", "Showcase", "--no-shadows", "--window-size", "480x854", "--soldiers", "96");
        Assert.True(code == 0, error);
        Assert.NotNull(options);
        Assert.True(options.Headless);
        Assert.Equal(12, options.Frames);
        Assert.Equal(0.02, options.FrameDuration, 9);
        Assert.Equal(-5, options.Seed);
        Assert.Equal("/tmp/x", options.DataDir);
        Assert.Equal("Showcase", options.Scene);
        Assert.True(options.NoShadows);
        Assert.Equal(96, options.Soldiers);
        Assert.Equal((480, 854), (options.Width, options.Height));
        Assert.True(options.PrintsSummary);

        // A second line is needed because --screenshot and --frame-times are refused together with
        // --headless, which the first line uses.
        var (shot, _, _) = Parse("--screenshot", "a.png", "--screenshot-frame", "90", "--frames", "100", "--frame-times");
        Assert.Equal("a.png", shot!.ScreenshotPath);
        Assert.True(shot.FrameTimes);
        // This looks at the first line's options again, to show that the flag is off unless given.
        Assert.False(options.FrameTimes);
        Assert.Equal(90, shot.ScreenshotFrame);
        Assert.True(shot.PrintsSummary);
        Assert.False(shot.Watch || shot.Strict);

        // --watch is accepted here because --levels comes with it; alone it is a usage error, as a
        // case below shows.
        var (tuning, _, _) = Parse("--watch", "--levels", "lv", "--strict", "--autoplay", "--record", "bot.replay");
        Assert.True(tuning!.Watch);
        Assert.True(tuning.Strict);
        Assert.Equal("lv", tuning.LevelsDir);
        Assert.Equal("bot.replay", tuning.RecordPath);
    }

    /// <summary>
    /// Each line is split at spaces before parsing, so no argument here can hold one. The empty
    /// message for a bare --frames matches any text, which leaves that case to the other checks.
    /// 4000000000 is a whole number but lies above the int maximum of 2147483647. "--frobnicate
    /// --dt 0" holds two mistakes, and only the unknown option may be reported, since the error is
    /// limited to one line and the hint.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", "Unrecognized command or argument '--frobnicate'")]
    [InlineData("--frames", "")]
    [InlineData("--frames -1", "--frames must be 0 or more")]
    [InlineData("--frames 1.5", "--frames expects a whole number")]
    [InlineData("--dt 0", "--dt must be from 0.001 to 0.333 seconds, not 0.")]
    [InlineData("--dt 2", "--dt must be from 0.001 to 0.333 seconds, not 2.")]
    [InlineData("--dt 1e-300", "--dt must be from 0.001 to 0.333 seconds, not 1e-300.")]
    [InlineData("--dt fast", "--dt expects a number of seconds, not 'fast'")]
    [InlineData("--seed 4000000000", "--seed must be between")]
    [InlineData("--screenshot-frame 0", "--screenshot-frame must be 1 or more")]
    [InlineData("--soldiers 0", "--soldiers must be between 1 and 3000")]
    [InlineData("--soldiers many", "--soldiers expects a whole number")]
    [InlineData("--window-size 720by1280", "--window-size must look like 720x1280")]
    [InlineData("--window-size 32x32", "each a whole number of pixels from 64 to 8192, not '32x32'")]
    [InlineData("--window-size 2147483647x2147483647", "each a whole number of pixels from 64 to 8192")]
    [InlineData("--screenshot x.jpg", "--screenshot writes PNG files only; give a path ending in .png, not 'x.jpg'")]
    [InlineData("--screenshot shot", "--screenshot writes PNG files only")]
    [InlineData("@/etc/passwd", "Unrecognized command or argument '@/etc/passwd'")]
    [InlineData("--record a.txt --replay b.txt", "--record and --replay cannot be combined")]
    [InlineData("--frobnicate --dt 0", "Unrecognized command or argument '--frobnicate'")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window")]
    [InlineData("--headless --bench-render", "--bench-render needs the window")]
    [InlineData("--headless --frame-times", "--frame-times measures the window's frames")]
    [InlineData("stray", "Unrecognized command or argument 'stray'")]
    [InlineData("--watch", "--watch needs --levels DIR or --units FILE")]
    [InlineData("--watch --levels lv --replay last", "--watch and --replay cannot be combined")]
    public void Bad_command_lines_give_exit_code_two_and_a_clear_message(string line, string message)
    {
        var (options, code, error) = Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Null(options);
        Assert.Equal(LaunchCommandLine.UsageError, code);
        Assert.Contains(message, error);
        AssertOneLineAndTheHint(error);
    }

    /// <summary>Every usage error: one line naming the fault, then the help hint, and nothing else.</summary>
    private static void AssertOneLineAndTheHint(string error)
    {
        // Empty entries are dropped, so the line break that ends the text does not count as a
        // third line. The whole error serves as the failure message, to show what was printed
        // instead.
        var lines = error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 2, error);
        Assert.StartsWith("tarnwick: ", lines[0]);
        Assert.Equal(LaunchCommandLine.HelpHint, lines[1]);
    }

    /// <summary>Arguments that cannot be written as one space-separated line.</summary>
    public static TheoryData<string[], string> OddArguments => new()
    {
        { ["--data-dir", ""], "--data-dir needs a folder path, not a blank one." },
        { ["--data-dir", "   "], "--data-dir needs a folder path, not a blank one." },
        { ["--frames", "1\n2"], "--frames expects a whole number, not '1\\n2'." },
        { ["--scene\u001b[2J"], "'--scene\\x1b[2J'" },
        { ["--frames", new string('9', 5000)], "…" },
    };

    /// <summary>
    /// Line breaks and control characters must come back escaped: a raw newline in '1\n2' would
    /// split the message and make three lines instead of two. The 5000 nines must be shortened with
    /// an ellipsis, which the length limit below confirms.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddArguments))]
    public void Odd_arguments_give_one_escaped_line_and_the_hint(string[] args, string message)
    {
        var (options, code, error) = Parse(args);
        Assert.Null(options);
        Assert.Equal(LaunchCommandLine.UsageError, code);
        Assert.Contains(message, error);
        AssertOneLineAndTheHint(error);
        Assert.True(error.Length < 600, $"{error.Length} characters");
    }

    [Fact]
    public void A_response_file_is_never_read()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "--headless\nsecret-line-of-the-file\n");
            var (options, code, error) = Parse("@" + file);
            Assert.Null(options);
            Assert.Equal(LaunchCommandLine.UsageError, code);
            Assert.DoesNotContain("secret-line-of-the-file", error);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Help_prints_the_options_and_stops_cleanly()
    {
        var output = new StringWriter();
        // Help shares null options with a usage error but has exit code 0, so a caller has to look
        // at the code to tell the two apart.
        var (options, code) = LaunchCommandLine.Parse(["--help"], output, new StringWriter());
        Assert.Null(options);
        Assert.Equal(0, code);
        foreach (var name in new[] { "--headless", "--frames", "--dt", "--seed", "--data-dir", "--scene", "--screenshot", "--screenshot-frame", "--bench-render" })
            Assert.Contains(name, output.ToString());
    }

    [Fact]
    public void An_unknown_scene_is_a_usage_error_naming_the_scenes()
    {
        var error = new StringWriter();
        var output = new StringWriter();
        // The command line is well formed, so the refusal comes from the launcher looking for the
        // scene. The message must list a real scene such as Showcase, and standard output must
        // stay empty even though the run was headless.
        var code = Launcher.Run(["--headless", "--frames", "1", "--scene", "Nowhere", "--data-dir", ProgramRun.TemporaryFolder()], output, error);
        Assert.Equal(2, code);
        Assert.Contains("no scene named 'Nowhere'", error.ToString());
        Assert.Contains("Showcase", error.ToString());
        Assert.Equal("", output.ToString());
    }
}

using Raylib_cs;

namespace Tarnwick.Tests;

/// <summary>
/// The real window under a display (the CI runs these inside a virtual X server, see the report of
/// the desktop work for the packages it needs). Without a display they are skipped.
/// </summary>
public class WindowTests
{
    private static void SkipWithoutDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "No display: set DISPLAY (for example run the tests under xvfb-run) to run the window tests.");

    /// <summary>Runs the program for some frames with a capture of the last one, and reads the capture's pixels.</summary>
    private static Pixels CaptureShowcase(string name, params string[] extra)
    {
        SkipWithoutDisplay();
        var data = ProgramRun.TemporaryFolder();
        var shot = Path.Combine(data, name);
        var run = ProgramRun.Start(TimeSpan.FromMinutes(2), ["--scene", "Showcase", "--frames", "120", "--screenshot", shot, "--screenshot-frame", "120", "--data-dir", data, .. extra]);
        Skip.If(run.ExitCode == Launcher.Failure && run.StandardError.Contains("could not open a window"), "The display refused a window: " + run.StandardError);
        Assert.True(run.ExitCode == 0, run.StandardError);
        Assert.Contains("\"frames\":120", run.StandardOutput);
        Assert.True(File.Exists(shot), "no capture was written: " + run.StandardError);
        return Pixels.Read(shot);
    }

    [SkippableFact]
    public void The_window_shows_the_ground_and_soldiers_of_both_sides()
    {
        var pixels = CaptureShowcase("showcase.png");
        Assert.Equal((720, 1280), (pixels.Width, pixels.Height));
        // A blank or single-colour frame has a handful of colours; lit facets, sprites and text give thousands.
        Assert.True(pixels.Distinct > 1000, $"only {pixels.Distinct} colours");
        Assert.True(pixels.Green > pixels.Count / 5, $"ground: {pixels.Green} green pixels");
        Assert.True(pixels.Blue > 5000, $"friendly tunics: {pixels.Blue} blue pixels");
        Assert.True(pixels.Red > 3000, $"enemy tunics: {pixels.Red} red pixels");
        Assert.True(pixels.Gold > 500, $"pikemen's helmets and the button: {pixels.Gold} gold pixels");
    }

    [SkippableFact]
    public void Shadows_darken_the_ground_only_while_they_are_on()
    {
        var on = CaptureShowcase("on.png");
        var off = CaptureShowcase("off.png", "--no-shadows");
        Assert.True(on.ShadedGround > off.ShadedGround + 2000, $"shaded ground: {on.ShadedGround} with shadows, {off.ShadedGround} without");
        // Everything else is drawn the same way.
        Assert.InRange(off.Blue, on.Blue * 0.9, on.Blue * 1.1);
    }

    private sealed unsafe record Pixels(int Width, int Height, int Count, int Distinct, int Green, int Blue, int Red, int Gold, int ShadedGround)
    {
        public static Pixels Read(string path)
        {
            var image = Raylib.LoadImage(path);
            Assert.True(image.Width > 0, $"could not read {path}");
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var n = image.Width * image.Height;
                var distinct = new HashSet<int>();
                int green = 0, blue = 0, red = 0, gold = 0, shaded = 0;
                for (var i = 0; i < n; i++)
                {
                    var c = colors[i];
                    distinct.Add(c.R << 16 | c.G << 8 | c.B);
                    if (c.G > c.R + 25 && c.G > c.B + 25) green++;
                    if (c.B > c.R + 60 && c.B > c.G + 15) blue++;
                    if (c.R > c.G + 80 && c.R > c.B + 80) red++;
                    if (c.R > 180 && c.G > 130 && c.B < 90) gold++;
                    // Grass in the shade: still green, but darker than lit grass.
                    if (c.G > c.R + 10 && c.G > c.B + 10 && c.G < 140) shaded++;
                }
                return new Pixels(image.Width, image.Height, n, distinct.Count, green, blue, red, gold, shaded);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
                Raylib.UnloadImage(image);
            }
        }
    }
}

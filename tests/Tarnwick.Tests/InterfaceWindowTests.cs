/*
 * Runs the game in a real desktop window and judges the result by captured pixels and reported
 * screen sizes. In the first test, WindowScript queues timed steps; DesktopHost asks it for a
 * duration before a frame and calls it back afterwards, and a step then changes the shared
 * ScriptedInput or requests a capture. WindowThenScript lays that scripted input over the window's
 * own report. When the script finishes or fails, the host stops, and Pixels turns the image files
 * into color counts to compare. The second test uses no script and switches full screen at fixed
 * frame numbers.
 */
using System.Numerics;
using Raylib_cs;
using Tarnwick.Engine;
using Tarnwick.Engine.Desktop;
using Tarnwick.Game;
using Tarnwick.Game.Content;
using Tarnwick.Game.UI;

namespace Tarnwick.Tests;

/// <summary>
/// The interface in the real window: the game is played through clicks at the buttons' screen
/// positions, and each screen of interest is captured as the player sees it. Set TARNWICK_UI_SHOTS to
/// a folder to keep the captures. Without a display the test is skipped.
/// </summary>
[Collection(NativeWindow.Name)]
public class InterfaceWindowTests
{
    /// <summary>
    /// Only these two variables are looked at, so the tests are skipped on any system where neither
    /// is set.
    /// </summary>
    private static void SkipWithoutDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "No display: set DISPLAY (for example run the tests under xvfb-run) to run the window tests.");

    [SkippableFact]
    public void The_screens_of_the_interface_look_as_designed_in_portrait_and_landscape()
    {
        SkipWithoutDisplay();
        var data = ProgramRun.TemporaryFolder();
        // Static game state outlives a World, so it is reset before the run and again in the
        // finally block, to keep one test's state out of the next.
        GameStatics.Reset();
        using var world = new World(new WorldOptions { DataFolder = data, ScreenWidth = 720, ScreenHeight = 1280 });
        GameContent.Register(world);
        // Shared by two sides: the script's steps write to it, and the host reads it through
        // WindowThenScript when it samples input.
        var script = new ScriptedInput();
        var run = new WindowScript(world, script);
        using var host = new DesktopHost(world, new DesktopOptions
        {
            Width = 720,
            Height = 1280,
            Sound = false,
            MaxFrameRate = 0,
            Input = window => new WindowThenScript(window, script),
            FrameDurations = run.NextFrame,
        });
        Skip.IfNot(host.Open(), "The display refused a window.");
        // Must be set before Run, because the steps advance only through this callback; without it
        // the script would never reach its end.
        host.AfterFrame = run.AfterFrame;
        host.Run(Game.Content.Game.GameScene.Name);
        try
        {
            // Checked first because a script that stopped early leaves captures out, and its
            // failure text says more than a missing file would.
            Assert.True(run.Finished, "the script stopped early: " + run.Failure);
            var shots = Path.Combine(data, ScreenCapture.FolderName);
            // The copies are made before the pixel checks, so the images are still there to look
            // at when one of those checks fails.
            var keep = Environment.GetEnvironmentVariable("TARNWICK_UI_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                foreach (var f in Directory.GetFiles(shots)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), overwrite: true);
            }
            // The three captures show the same menu with the pointer away, over Play and pressed
            // on Play, so the difference in counts comes from the button. The margin of 5000
            // pixels keeps small rendering differences from passing as a change.
            var menu = Pixels.Read(Path.Combine(shots, "01-menu.png"));
            var hover = Pixels.Read(Path.Combine(shots, "01-menu-hover.png"));
            var press = Pixels.Read(Path.Combine(shots, "01-menu-press.png"));
            // The Play button brightens under the pointer and darkens while pressed.
            Assert.True(hover.Bright > menu.Bright + 5000, $"bright gold: {menu.Bright} normal, {hover.Bright} under the pointer");
            Assert.True(press.Light < menu.Light - 5000, $"light gold: {menu.Light} normal, {press.Light} pressed");
            var slide = Pixels.Read(Path.Combine(shots, "05-settings-sliding.png"));
            var open = Pixels.Read(Path.Combine(shots, "06-settings-open.png"));
            var landscape = Pixels.Read(Path.Combine(shots, "11-landscape.png"));
            Assert.True(menu.Gold > 20000, $"menu: {menu.Gold} gold pixels (title, badge, play button)");
            // The sheet slides down from above: half-way it sits higher than when open.
            Assert.True(slide.CardTop < open.CardTop - 50, $"card top at {slide.CardTop} while sliding, {open.CardTop} when open");
            // The capture has to take the window's new size after SetWindowSize, not the 720 by
            // 1280 it opened with.
            Assert.Equal((1280, 720), (landscape.Width, landscape.Height));
        }
        finally
        {
            GameStatics.Reset();
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public void Full_screen_covers_the_monitor_and_the_interface_follows_then_the_window_comes_back()
    {
        SkipWithoutDisplay();
        var data = ProgramRun.TemporaryFolder();
        GameStatics.Reset();
        using var world = new World(new WorldOptions { DataFolder = data, ScreenWidth = 720, ScreenHeight = 1280 });
        GameContent.Register(world);
        var sizes = new List<(int, int)>();
        long frames = 0;
        using var host = new DesktopHost(world, new DesktopOptions { Width = 720, Height = 1280, Sound = false, MaxFrameRate = 0, MaxFrames = 40 });
        Skip.IfNot(host.Open(), "The display refused a window.");
        // Full screen goes on at frame 10 and off at frame 25. The size is read ten frames after
        // each switch, at 20 and 35, so the window system has time to apply it. That leaves the
        // monitor's size in sizes[0] and the restored window's in sizes[1].
        host.AfterFrame = frame =>
        {
            frames = frame;
            if (frame == 10 || frame == 25) host.ToggleFullscreen();
            if (frame == 20 || frame == 35) sizes.Add((world.Screen.Width, world.Screen.Height));
        };
        try
        {
            host.Run(Game.Content.Game.GameScene.Name);
            var monitor = (Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()), Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()));
            Assert.Equal(40, frames);
            Assert.Equal(monitor, sizes[0]);
            Assert.Equal((720, 1280), sizes[1]);
            Assert.False(host.IsFullscreen);
        }
        finally
        {
            GameStatics.Reset();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The window's own report (size, focus), then the scripted pointer and keys over it.</summary>
    private sealed class WindowThenScript(IInputSource window, ScriptedInput script) : IInputSource
    {
        public void Sample(InputSample sample, long frame)
        {
            // The order matters: the script samples second, so its pointer and keys replace what
            // the real mouse reported, while the window's size and focus remain.
            window.Sample(sample, frame);
            script.Sample(sample, frame);
        }
    }

    /// <summary>The steps of the visit, one after another, each waiting a number of frames first.</summary>
    private sealed class WindowScript
    {
        private readonly World world;
        private readonly ScriptedInput input;
        /// <summary>
        /// A step's frame count starts when the step before it has run, not at the start of the
        /// visit.
        /// </summary>
        private readonly Queue<(int Frames, Action Act)> steps = new();
        /// <summary>
        /// Frames counted since the last step ran.
        /// </summary>
        private int wait;

        /// <summary>
        /// Only queues the visit. The lambdas run later from AfterFrame, so node paths,
        /// UI_Manager.instance and the screen size are looked up at the moment of the step.
        /// </summary>
        public WindowScript(World world, ScriptedInput input)
        {
            this.world = world;
            this.input = input;
            Step(20, () => Capture("01-menu"));
            Step(2, () => Hover("Sheet/Sheet card/Card/Main menu/Menu body/Play"));
            Step(3, () => Capture("01-menu-hover"));
            Step(2, () => input.PointerDownAt(Centre("Sheet/Sheet card/Card/Main menu/Menu body/Play")));
            Step(3, () => Capture("01-menu-press"));
            // Let go elsewhere: no click.
            Step(2, () => input.MovePointer(new Vector2(5f, 5f)));
            Step(2, () => input.PointerUp());
            Step(2, () => Click("Sheet/Sheet card/Card/Main menu/Menu body/Settings"));
            Step(6, () => Capture("02-menu-settings"));
            Step(2, () => Click("Sheet/Sheet card/Card/Settings/Menu buttons/Back"));
            Step(6, () => Click("Sheet/Sheet card/Card/Main menu/Menu body/Play"));
            Step(56, () => Capture("03-game-banner"));
            Step(200, () => Capture("04-game-tutorial"));
            Step(2, () => Click("Game/Top bar/Pause"));
            // The short wait is deliberate: Click puts the release one frame after the press, so
            // this capture is requested seven frames after the press, while the sheet is still
            // moving. The next capture waits 50 frames more to find it at rest.
            Step(6, () => Capture("05-settings-sliding"));
            Step(50, () => Capture("06-settings-open"));
            Step(2, () => Click("Sheet/Sheet card/Card/Settings/Battle buttons/Resume"));
            // The result screens are opened by calling the manager directly, so the script does
            // not have to win or lose a battle.
            Step(30, () => UI_Manager.instance!.UI_Complete());
            Step(4, () => Capture("07-complete"));
            Step(2, () => Click("Complete/Card/Next level"));
            // The next level opens straight into battle, behind the veil that waits for a touch.
            Step(30, () => Capture("08-next-level-veil"));
            // The point is worked out from the current screen: (360, 384) at 720 by 1280. The same
            // expression after the resize gives (640, 216).
            Step(2, () => Tap(world.Screen.Size * new Vector2(0.5f, 0.3f)));
            Step(50, () => Capture("09-game-title"));
            Step(2, () => UI_Manager.instance!.UI_Defeat());
            Step(4, () => Capture("10-defeat"));
            Step(2, () => Click("Defeat/Card/Retry"));
            Step(10, () => Raylib.SetWindowSize(1280, 720));
            Step(20, () => Tap(world.Screen.Size * new Vector2(0.5f, 0.3f)));
            Step(50, () => Capture("11-landscape"));
            Step(2, () => UI_Manager.instance!.UI_Complete());
            Step(4, () => Capture("12-landscape-complete"));
            // Must stay last, because NextFrame ends the run as soon as this is set.
            Step(4, () => Finished = true);
        }

        public bool Finished { get; private set; }

        public string Failure { get; private set; } = "";

        private void Step(int frames, Action act) => steps.Enqueue((frames, act));

        /// <summary>
        /// Gives the same 1/60 second whatever the real speed, so a wait of 50 frames is about 0.83
        /// seconds of game time on a slow or fast machine. Returning false ends the host's run, on
        /// success or after the first failed step.
        /// </summary>
        public bool NextFrame(out float duration)
        {
            duration = 1f / 60f;
            return !Finished && Failure.Length == 0;
        }

        /// <summary>
        /// A step with a count of 2 runs on the second call after the previous step. The counter is
        /// reset and the step removed before it acts, because the action may itself put a new step
        /// at the front through Then. An exception is kept as Failure rather than thrown through
        /// the host's loop.
        /// </summary>
        public void AfterFrame(long frame)
        {
            if (steps.Count == 0) return;
            if (++wait < steps.Peek().Frames) return;
            wait = 0;
            var (_, act) = steps.Dequeue();
            try { act(); }
            catch (Exception e) { Failure = e.Message; }
        }

        private void Capture(string name) => world.GetSystem<ScreenCapture>().Request(name + ".png");

        /// <summary>
        /// Throws when the interface or the node is missing, which ends the script with the path in
        /// the failure text.
        /// </summary>
        private Vector2 Centre(string path)
        {
            var root = world.FindNode(GameInterface.RootName) ?? throw new InvalidOperationException("no interface");
            var node = root.FindPath(path) ?? throw new InvalidOperationException($"no '{path}'");
            return RectTransform.Of(node).ScreenRect.Center;
        }

        private void Hover(string path) => input.MovePointer(Centre(path));

        /// <summary>
        /// The release is left to the next frame so that the game sees at least one frame with the
        /// pointer held.
        /// </summary>
        private void Tap(Vector2 at)
        {
            input.PointerDownAt(at);
            Then(() => input.PointerUp());
        }

        /// <summary>Runs next, one frame later, before any later step.</summary>
        private void Then(Action act)
        {
            // A queue cannot take an item at its front, so it is emptied and refilled: with waits
            // 6 and 50 left, the result is 1, 6, 50. The later steps keep their own waits, so the
            // whole visit grows by one frame.
            var rest = steps.ToArray();
            steps.Clear();
            steps.Enqueue((1, act));
            foreach (var s in rest) steps.Enqueue(s);
        }

        private void Click(string path)
        {
            var root = world.FindNode(GameInterface.RootName) ?? throw new InvalidOperationException("no interface");
            var node = root.FindPath(path) ?? throw new InvalidOperationException($"no '{path}'");
            // A hidden node still has a rectangle, and pressing there could hit something else.
            // Stopping here reports the button that was expected to show.
            if (!node.ActiveInHierarchy) throw new InvalidOperationException($"'{path}' is not showing");
            var at = RectTransform.Of(node).ScreenRect.Center;
            input.PointerDownAt(at);
            Then(() => input.PointerUp());
        }
    }

    /// <summary>
    /// A summary of one capture: counts of gold pixels at three levels of brightness, and the row
    /// where the card begins. It is unsafe because raylib returns the colors as a raw pointer.
    /// </summary>
    private sealed unsafe record Pixels(int Width, int Height, int Gold, int Light, int Bright, int CardTop)
    {
        public static Pixels Read(string path)
        {
            Assert.True(File.Exists(path), $"no capture '{path}'");
            var image = Raylib.LoadImage(path);
            var colors = Raylib.LoadImageColors(image);
            try
            {
                // The top starts at the image height, one past the last row, and keeps that value
                // when no row looks like the card.
                int gold = 0, light = 0, bright = 0, top = image.Height;
                for (var y = 0; y < image.Height; y++)
                {
                    var row = 0;
                    for (var x = 0; x < image.Width; x++)
                    {
                        var c = colors[y * image.Width + x];
                        // The three tests are independent, so one pixel can add to several counts:
                        // (255, 210, 100) adds to all three, while (255, 210, 115) has too much
                        // blue for gold and adds only to light and bright.
                        if (c.R > 180 && c.G > 130 && c.B < 110) gold++;
                        if (c.R > 230 && c.G > 180 && c.B < 120) light++;
                        if (c.R > 250 && c.G > 205 && c.B < 120) bright++;
                        // The card's slate face.
                        if (c.R is >= 24 and <= 40 && c.G is >= 32 and <= 46 && c.B is >= 48 and <= 64) row++;
                    }
                    // More than a third of the row must be slate, which is at least 241 pixels at
                    // a width of 720, so small dark details are not taken for the card. Rows are
                    // read from the top down, so the first match stays.
                    if (row > image.Width / 3 && y < top) top = y;
                }
                return new Pixels(image.Width, image.Height, gold, light, bright, top);
            }
            finally
            {
                // Both buffers are native memory that the garbage collector does not free, so they
                // are released even if the counting throws.
                Raylib.UnloadImageColors(colors);
                Raylib.UnloadImage(image);
            }
        }
    }
}

/*
 * Checks how key names become codes, and how scripted key, focus and window events reach game
 * code. Events are queued on host.Input and take effect when the next RunFrame samples them, so
 * the tests alternate between scripting and running a frame. Keys are read back through
 * World.Input, while focus, pause and screen size are recorded by two small behaviours placed in
 * the world.
 */
namespace Tarnwick.Engine.Tests.Input;

public class KeyboardAndWindowTests
{
    /// <summary>
    /// Letter case is ignored: z and Z both give 122, the code of the lower-case character. F keys
    /// are consecutive, so f3 is F1 + 2. An unknown or empty name gives -1, as does f13.
    /// </summary>
    [Theory]
    [InlineData("escape", Keys.Escape)]
    [InlineData("Escape", Keys.Escape)]
    [InlineData("space", Keys.Space)]
    [InlineData("z", 122)]
    [InlineData("Z", 122)]
    [InlineData("f3", Keys.F1 + 2)]
    [InlineData("no such key", -1)]
    [InlineData("", -1)]
    [InlineData("f13", -1)]
    public void Key_names_map_to_codes(string name, int code) => Assert.Equal(code, Keys.FromName(name));

    [Fact]
    public void A_held_key_reads_pressed_on_its_first_frame_only_by_code_and_by_name()
    {
        using var host = TestWorld.Create();
        var input = host.World.Input;
        host.Input.KeyDown(Keys.Space);
        host.RunFrame();
        Assert.True(input.KeyPressed(Keys.Space));
        Assert.True(input.KeyPressed("space"));
        Assert.True(input.KeyHeld("space"));
        host.RunFrame();
        Assert.False(input.KeyPressed("space"));
        Assert.True(input.KeyHeld(Keys.Space));
        host.Input.KeyUp(Keys.Space);
        host.RunFrame();
        Assert.False(input.KeyHeld(Keys.Space));
        Assert.False(input.AnyKeyPressed);
    }

    [Fact]
    public void A_tapped_key_reads_pressed_for_one_frame_without_being_held()
    {
        using var host = TestWorld.Create();
        var input = host.World.Input;
        // Press and release both happen before the frame samples them, so the key reads pressed
        // but not held.
        host.Input.TapKey(Keys.Z);
        host.RunFrame();
        Assert.True(input.KeyPressed(122));
        Assert.True(input.KeyPressed("z"));
        Assert.False(input.KeyHeld(Keys.Z));
        Assert.False(input.KeyPressed("escape"));
        host.RunFrame();
        Assert.False(input.KeyPressed(Keys.Z));
    }

    [Fact]
    public void Unknown_key_names_read_as_never_pressed()
    {
        using var host = TestWorld.Create();
        // A real key is down here, so an unknown name must not match just because something is
        // pressed.
        host.Input.KeyDown(Keys.Escape);
        host.RunFrame();
        Assert.False(host.World.Input.KeyPressed("no such key"));
        Assert.False(host.World.Input.KeyHeld(""));
    }

    [Fact]
    public void Scripted_focus_and_minimise_reach_the_behaviours_once_per_change()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create(w => w.CreateNode("n").AddComponent<WindowProbe>().Journal = journal);
        host.RunFrame();
        host.Input.SetFocus(false);
        host.RunFrame();
        // Focus is already off, so this repeat must add nothing to the journal.
        host.Input.SetFocus(false);
        host.Input.SetMinimized(true);
        host.RunFrame();
        host.Input.SetFocus(true);
        host.Input.SetMinimized(false);
        host.RunFrame();
        // Four entries for five calls after the first frame, with focus reported before pause when
        // both change in one frame.
        Assert.Equal(new[] { "focus False", "pause True", "focus True", "pause False" }, journal);
        Assert.True(host.World.Input.Focused);
    }

    [Fact]
    public void A_scripted_window_resize_changes_the_screen_size_before_the_frame_runs()
    {
        var seen = new List<(int, int)>();
        using var host = TestWorld.Create(w => w.CreateNode("n").AddComponent<ScreenProbe>().Seen = seen);
        // The resize comes before the first frame, so even the first recorded size must be the new
        // one.
        host.Input.ResizeScreen(1080, 1920);
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(new[] { (1080, 1920), (1080, 1920) }, seen);
    }

    /// <summary>
    /// The test swaps in its own list during world setup, so it can read the entries afterwards.
    /// </summary>
    private sealed class WindowProbe : Behaviour
    {
        public List<string> Journal = new();

        protected internal override void OnFocusChanged(bool focused) => Journal.Add($"focus {focused}");

        protected internal override void OnPauseChanged(bool paused) => Journal.Add($"pause {paused}");
    }

    private sealed class ScreenProbe : Behaviour
    {
        public List<(int, int)> Seen = new();

        protected internal override void OnUpdate() => Seen.Add((World.Screen.Width, World.Screen.Height));
    }
}

/*
 * Checks how a button's OnClick bindings find and call named operations on a component or a node.
 * A test builds its scene in the callback given to TestWorld.Create, binds a button to one or more
 * ClickProbe components, clicks at a screen point and compares the strings the probes recorded.
 * Failures are read from the world's log, since a failing handler must not stop the ones after it.
 * Local variables start as null! because the scene callback fills them in.
 */
using System.Numerics;
using static Tarnwick.Engine.Tests.UI.UiFixture;

namespace Tarnwick.Engine.Tests.UI;

public class BindingTests
{
    /// <summary>
    /// The centre of a 720 by 1280 screen, where an element anchored to the canvas centre with zero
    /// offset lies.
    /// </summary>
    private static readonly Vector2 Middle = new(360, 640);

    /// <summary>
    /// Pairs a binding with the text the probe should record. Target stays unset here because the
    /// probe exists only once the test has built its world.
    /// </summary>
    public static TheoryData<UiBinding, string> Arguments => new()
    {
        { new UiBinding { Operation = "Plain" }, "plain" },
        { new UiBinding { Operation = "Level", Argument = UiArgumentKind.Int, IntArgument = 3 }, "int 3" },
        { new UiBinding { Operation = "Delay", Argument = UiArgumentKind.Float, FloatArgument = 2.5f }, "float 2.5" },
        { new UiBinding { Operation = "Scene", Argument = UiArgumentKind.String, StringArgument = "3DPlaceholder" }, "string 3DPlaceholder" },
        { new UiBinding { Operation = "Flag", Argument = UiArgumentKind.Bool, BoolArgument = true }, "bool True" },
        { new UiBinding { Operation = "Delay", Argument = UiArgumentKind.Int, IntArgument = 4 }, "float 4" },   // an int constant for a float handler
        { new UiBinding { Operation = "Plain", Argument = UiArgumentKind.Int, IntArgument = 4 }, "plain" },     // a handler that takes nothing
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void A_click_calls_the_bound_operation_with_its_constant_argument(UiBinding binding, string expected)
    {
        ClickProbe probe = null!;
        using var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            var button = Image(w, "button", Canvas(w, "canvas").Node, Vector2.Zero, new Vector2(200, 100)).Node.AddComponent<Button>();
            binding.Target = probe;
            button.OnClick.Add(binding);
        });
        Click(host, Middle);
        // The second click repeats the call through a binding that has already been used, and must
        // pass the same constant.
        Click(host, Middle);
        Assert.Equal(new[] { expected, expected }, probe.Calls);
    }

    [Fact]
    public void A_node_target_calls_the_operation_on_every_component_of_the_node_that_has_it()
    {
        ClickProbe first = null!, second = null!;
        using var host = TestWorld.Create(w =>
        {
            var target = w.CreateNode("target");
            first = target.AddComponent<ClickProbe>();
            second = target.AddComponent<ClickProbe>();
            var button = Image(w, "button", Canvas(w, "canvas").Node, Vector2.Zero, new Vector2(200, 100)).Node.AddComponent<Button>();
            // The target is the node, not a component, so both probes on it must receive the 7.
            button.OnClick.Bind(target, "Level", 7);
        });
        Click(host, Middle);
        Assert.Equal(new[] { "int 7" }, first.Calls);
        Assert.Equal(new[] { "int 7" }, second.Calls);
    }

    [Fact]
    public void A_broken_binding_is_reported_and_the_other_handlers_still_run()
    {
        ClickProbe probe = null!;
        var listened = 0;
        using var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            var gone = w.CreateNode("gone").AddComponent<ClickProbe>();
            var button = Image(w, "button", Canvas(w, "canvas").Node, Vector2.Zero, new Vector2(200, 100)).Node.AddComponent<Button>();
            // The three failing bindings come before the working one, so the recorded "int 1"
            // proves that a failure does not end the run through the list.
            button.OnClick
                .Bind(probe, "NoSuchHandler")
                .Bind(probe, "Boom")
                .Bind(gone, "Plain")
                .Bind(probe, "Level", 1);
            button.OnClick.AddListener(() => listened++);
            // Destroyed after binding, so the binding holds a target that is gone by the time of
            // the first click.
            w.Destroy(gone.Node);
        });
        Click(host, Middle);
        Click(host, Middle);
        Assert.Equal(new[] { "int 1", "int 1" }, probe.Calls);
        Assert.Equal(2, listened);
        var log = host.World.Log.Lines;
        // The unknown operation is reported once, when it is first resolved; failures of the others each time.
        Assert.Single(log, l => l.Level == LogLevel.Warning && l.Message.Contains("no operation 'NoSuchHandler'"));
        // Two clicks give two errors from the one handler that fails while running, and below two
        // warnings for the destroyed target.
        Assert.Equal(2, log.Count(l => l.Level == LogLevel.Error && l.Message.Contains("handler failed")));
        Assert.Equal(2, log.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("target is missing")));
    }

    [Fact]
    public void A_copied_panel_calls_its_own_copy_of_the_handler()
    {
        ClickProbe original = null!;
        Node panel = null!;
        using var host = TestWorld.Create(w =>
        {
            var canvas = Canvas(w, "canvas").Node;
            panel = Rect(w, "panel", canvas, new Vector2(0, 300), new Vector2(300, 200)).Node;
            original = panel.AddComponent<ClickProbe>();
            // The handler's target sits on the panel itself, inside the subtree that is copied, so
            // the copy has a probe of its own to be pointed at.
            Button(w, "ok", panel, Vector2.Zero, new Vector2(200, 100), original);
        });
        Click(host, new Vector2(360, 940));   // resolves the original's handler before the copy is made
        var copy = host.World.Instantiate(panel, panel.Parent);
        // Moves the copy's centre to y = 640 - 300 = 340, clear of the original at 940, so the
        // next click can hit just one of them.
        copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -300);
        var copied = copy.GetComponent<ClickProbe>()!;
        // Drops what the first click recorded, so the lists show the second click alone.
        original.Calls.Clear();
        copied.Calls.Clear();
        Click(host, new Vector2(360, 340));
        // A copied binding that still pointed at the original probe would leave an entry here.
        Assert.Empty(original.Calls);
        Assert.Equal(new[] { "ok" }, copied.Calls);
    }
}

/*
 * Walks behaviours through create, enable, start, update, disable and destroy, and checks when
 * each step happens and when it must not. Most tests build a world in the TestWorld.Create
 * callback, let probes write to a shared journal and compare it before and after RunFrame.
 * Creation and enabling happen without a frame, while start waits for one, so the point at which a
 * journal is read or cleared matters. The later tests cover exceptions, calls by name and window
 * focus notices.
 */
namespace Tarnwick.Engine.Tests.Scene;

public class LifecycleTests
{
    private static Probe AddProbe(World w, List<string> journal, string tag, Node? parent = null, int order = 0, bool enabled = true)
    {
        var node = w.CreateNode(tag, parent);
        // The fields are set before AddComponent, because on an active node the create handler can
        // run inside that call and already needs the journal, the order and the enabled state.
        var p = new Probe { Tag = tag, Journal = journal, Order = order, Enabled = enabled };
        node.AddComponent(p);
        return p;
    }

    [Fact]
    public void Scene_creation_handlers_all_run_before_any_first_frame_handler()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create(w =>
        {
            AddProbe(w, journal, "a");
            AddProbe(w, journal, "b");
        });
        // Already complete when Create returns, with no frame run: all create handlers come first,
        // then all enable handlers, so an enable handler can count on its neighbours having been
        // created.
        Assert.Equal(new[] { "a:create", "b:create", "a:enable", "b:enable" }, journal);
        journal.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "a:start", "b:start", "a:update", "b:update", "a:late", "b:late" }, journal);
        journal.Clear();
        host.RunFrame();
        // Physics entries appear from the second frame on, since in the first one the physics
        // phase passed before the probes had started.
        Assert.Equal(new[] { "a:physics", "b:physics", "a:update", "b:update", "a:late", "b:late" }, journal);
    }

    [Fact]
    public void Execution_order_puts_low_values_first_in_the_batch_and_the_frame()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create(w =>
        {
            // Added first but with the higher order value, so a result in insertion order would
            // fail.
            AddProbe(w, journal, "late-comer", order: 0);
            AddProbe(w, journal, "store", order: -100);
        });
        journal.Clear();
        host.RunFrame();
        // Four entries cover the start batch and the update pass, which shows that the order value
        // governs both.
        Assert.Equal(new[] { "store:start", "late-comer:start", "store:update", "late-comer:update" }, journal.Take(4));
    }

    [Fact]
    public void Component_added_at_run_time_is_created_inside_the_call_and_starts_next_frame()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        host.RunFrame();
        // Unlike probes added during setup, this one is created and enabled before AddComponent
        // returns, without a frame.
        var p = AddProbe(host.World, journal, "x");
        Assert.Equal(new[] { "x:create", "x:enable" }, journal);
        Assert.False(p.HasStarted);
        journal.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "x:start", "x:update", "x:late" }, journal);
    }

    [Fact]
    public void A_behaviour_disabled_at_start_starts_when_first_enabled_and_not_before()
    {
        var journal = new List<string>();
        Probe? p = null;
        using var host = TestWorld.Create(w => p = AddProbe(w, journal, "d", enabled: false));
        // A disabled behaviour is still created. What it misses is the enable call, and with it
        // the start.
        Assert.Equal(new[] { "d:create" }, journal);
        host.RunFrames(3);
        Assert.Equal(new[] { "d:create" }, journal);
        p!.Enabled = true;
        Assert.Equal("d:enable", journal[^1]);
        host.RunFrame();
        Assert.Equal(new[] { "d:create", "d:enable", "d:start", "d:update", "d:late" }, journal);
        // Re-enabling later resumes updates without a new first-frame call.
        p.Enabled = false;
        // Both assignments write to the journal at once, hence the clear after them. Start belongs
        // to a behaviour's first enabled frame and is not repeated.
        p.Enabled = true;
        journal.Clear();
        host.RunFrame();
        Assert.DoesNotContain("d:start", journal);
        Assert.Contains("d:update", journal);
    }

    private sealed class SelfDisabling : Behaviour
    {
        public int Starts;
        /// <summary>
        /// Turning itself off during creation comes before any start is due, so the frames that
        /// follow must leave Starts at 0.
        /// </summary>
        protected internal override void OnCreate() => Enabled = false;
        protected internal override void OnStart() => Starts++;
    }

    private sealed class DisablesInUpdate : Behaviour
    {
        public int Updates;
        public bool ReachedEnd;
        protected internal override void OnUpdate()
        {
            Updates++;
            // Takes effect for later frames only. The running call carries on to its end, which
            // ReachedEnd records.
            Enabled = false;
            ReachedEnd = true;
        }
    }

    [Fact]
    public void Disabling_inside_handlers()
    {
        SelfDisabling? a = null;
        DisablesInUpdate? b = null;
        using var host = TestWorld.Create(w =>
        {
            a = w.CreateNode("a").AddComponent<SelfDisabling>();
            b = w.CreateNode("b").AddComponent<DisablesInUpdate>();
        });
        host.RunFrames(3);
        Assert.Equal(0, a!.Starts);
        Assert.Equal(1, b!.Updates);
        Assert.True(b.ReachedEnd);
    }

    [Fact]
    public void Node_destroyed_before_its_first_frame_never_starts()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create(w =>
        {
            var p = AddProbe(w, journal, "dup");
            // Destroyed while the world is still being set up, so the node is still created and
            // enabled, and the frame then disables and destroys it without a start or an update.
            w.Destroy(p.Node);
        });
        host.RunFrame();
        Assert.Equal(new[] { "dup:create", "dup:enable", "dup:disable", "dup:destroy" }, journal);
    }

    [Fact]
    public void Inactive_node_creates_its_behaviours_on_first_activation()
    {
        var journal = new List<string>();
        Node? parent = null;
        using var host = TestWorld.Create(w =>
        {
            parent = w.CreateNode("parent");
            // Inactive before the child is added, which holds back even the child's create
            // handler. The two frames below therefore leave the journal empty.
            parent.SetActive(false);
            AddProbe(w, journal, "child", parent);
        });
        host.RunFrames(2);
        Assert.Empty(journal);
        parent!.SetActive(true);
        Assert.Equal(new[] { "child:create", "child:enable" }, journal);
        // Switched off again before a frame has run, so the pending start must be dropped and not
        // carried out by the next frame.
        parent.SetActive(false);
        Assert.Equal("child:disable", journal[^1]);
        host.RunFrame();
        Assert.DoesNotContain("child:start", journal);
    }

    private sealed class Thrower : Behaviour
    {
        public int Calls;
        protected internal override void OnUpdate()
        {
            Calls++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_handler_is_logged_and_the_behaviour_keeps_running()
    {
        Thrower? t = null;
        using var host = TestWorld.Create(w => t = w.CreateNode("t").AddComponent<Thrower>());
        host.RunFrames(3);
        // A behaviour that throws is neither disabled nor removed: three frames give three calls,
        // and each one logs its own error.
        Assert.Equal(3, t!.Calls);
        Assert.Equal(3, host.World.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("boom")));
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Two overloads share a name, so the argument passed to Invoke has to select the right
        /// one.
        /// </summary>
        public void Hit() => Got.Add("hit");
        public void Hit(int n) => Got.Add("hit" + n);
        /// <summary>
        /// Private on purpose of the test below, which reaches it by name all the same.
        /// </summary>
        private void Secret(string s) => Got.Add("secret:" + s);
    }

    [Fact]
    public void Named_invocation_reaches_every_component_with_the_operation()
    {
        using var host = TestWorld.Create();
        var n = host.World.CreateNode("n");
        var a = n.AddComponent<Receiver>();
        var b = n.AddComponent<Receiver>();
        // Being disabled stops the frame handlers but not calls by name, so b must end with the
        // same entries as a.
        b.Enabled = false;
        n.Invoke("Hit");
        n.Invoke("Hit", 3);
        n.Invoke("Secret", "x");
        // An empty name reaches no method and adds no entry to either receiver.
        n.Invoke("");
        n.Invoke("Missing");
        Assert.Equal(new[] { "hit", "hit3", "secret:x" }, a.Got);
        Assert.Equal(a.Got, b.Got);
        // Neither of the two components has the method, yet the node warns once for the call and
        // not once per component.
        Assert.Single(host.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Missing'"));
    }
}

public class WindowNoticeTests
{
    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnFocusChanged(bool focused) => Seen.Add("focus " + focused);
        protected internal override void OnPauseChanged(bool paused) => Seen.Add("pause " + paused);
    }

    [Fact]
    public void Focus_changes_reach_behaviours_once_per_change_and_nothing_at_launch()
    {
        Watcher? w = null;
        using var host = TestWorld.Create(world => w = world.CreateNode("w").AddComponent<Watcher>());
        host.RunFrames(2);
        host.Input.SetFocus(false);
        host.RunFrame();
        // Repeats the current state, so it must not produce a second notice.
        host.Input.SetFocus(false);
        host.RunFrame();
        host.Input.SetFocus(true);
        host.RunFrame();
        // Three SetFocus calls give two entries, and the two frames run at launch give none, so a
        // behaviour cannot rely on an initial notice to learn the focus state.
        Assert.Equal(new[] { "focus False", "focus True" }, w!.Seen);
    }
}

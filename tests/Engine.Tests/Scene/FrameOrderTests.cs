/*
 * Records the calls behaviours receive during a frame and compares the journal with the exact
 * expected order. The scenes are set up so that focus, physics, contacts, clicks, routines,
 * delayed calls, tweens and clip events can be made to fall in one chosen frame. The remaining
 * tests add or enable a behaviour at different moments and check which frame holds its first start
 * call. Journals are usually cleared just before the frame under test, because creation and
 * enabling write to them inside the call that causes them.
 */
using System.Collections;
using System.Numerics;

namespace Tarnwick.Engine.Tests.Scene;

/// <summary>The order of the phases of one frame, and which frame a newcomer's first-frame handler runs in.</summary>
public class FrameOrderTests
{
    /// <summary>
    /// Half of the 720 by 1280 size given to the buttons below, so a press here lands on them.
    /// </summary>
    private static readonly Vector2 Middle = new(360, 640);

    /// <summary>Writes every kind of call it receives to a journal as "tag:what".</summary>
    private sealed class Recorder : Behaviour
    {
        public string Tag = "";
        public List<string> Journal = new();
        public bool ScheduleNextUpdate;

        private void Note(string what) => Journal.Add($"{Tag}:{what}");

        protected internal override void OnStart()
        {
            Note("start");
            // The routine and the tween begin with the recorder's first frame, so that frame must
            // be over before the journal of the measured frame is read.
            StartRoutine(EveryFrame());
            // The long span of 100 keeps the tween running through the whole test, so it still
            // notes a step in the measured frame.
            World.Tweens.Value(null, 0f, 1f, 100f, _ => Note("tween"));
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                // Yielding before the note means that starting the routine writes nothing. An
                // entry appears only when the frame loop resumes it.
                yield return null;
                Note("routine");
            }
        }

        protected internal override void OnFocusChanged(bool focused) => Note("focus");
        protected internal override void OnPhysicsStep() => Note("physics");
        protected internal override void OnTriggerEnter(Component other) => Note("contact");
        protected internal override void OnLateUpdate() => Note("late");

        protected internal override void OnUpdate()
        {
            Note("update");
            if (!ScheduleNextUpdate) return;
            // Cleared at once so that a single delayed call is made. With a delay of zero it runs
            // later in the same frame, after the routines.
            ScheduleNextUpdate = false;
            Schedule(() => Note("delayed"), 0f);
        }

        public void Click() => Note("click");

        public void Beat() => Note("clip event");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_frame_loop_order()
    {
        var journal = new List<string>();
        Recorder recorder = null!;
        Node body = null!;
        using var host = TestWorld.Create(w =>
        {
            var node = w.CreateNode("recorder");
            var zone = node.AddComponent<SphereCollider>();
            // A trigger of radius 1 at the origin, while the body of radius 0.5 waits at x = 50.
            // Moving the body to the origin later makes them overlap and raises the contact.
            zone.IsTrigger = true;
            zone.Radius = 1f;
            recorder = node.AddComponent(new Recorder { Tag = "r", Journal = journal }) as Recorder ?? throw new InvalidOperationException();
            // A one-frame clip with an event in its middle: it fires on every frame.
            var beat = new AnimatorController("beat");
            beat.DefaultState = beat.AddState("Beat", 1f / 60f, loop: true).AddEvent(0.5f, "Beat");
            node.AddComponent<Animator>().controller = beat;
            body = w.CreateNode("body", null, new Vector3(50, 0, 0));
            body.AddComponent<SphereCollider>().Radius = 0.5f;
            var canvas = w.CreateNode("canvas").AddComponent<Canvas>().Node;
            var button = w.CreateNode("button", canvas).AddComponent<RectTransform>();
            button.SizeDelta = new Vector2(720, 1280);
            button.Node.AddComponent<Image>();
            button.Node.AddComponent<Button>().OnClick.Bind(recorder, nameof(Recorder.Click));
        });
        // These frames put the recorder's start behind it. The press then gets a frame of its own,
        // so that the release in the next one completes the click.
        host.RunFrames(3);
        host.Input.PointerDownAt(Middle);
        host.RunFrame();

        // Everything at once in the next frame: a focus change, a body entering the zone, the
        // click's release, a newcomer's first frame and a delayed call scheduled by a per-frame handler.
        var newcomer = host.World.CreateNode("newcomer").AddComponent(new Probe { Tag = "n", Journal = journal });
        recorder.ScheduleNextUpdate = true;
        host.World.ReportFocus(false);
        body.Position = Vector3.Zero;
        host.Input.PointerUp();
        // Must come after the newcomer is added, because its create and enable entries are written
        // inside AddComponent and would otherwise head the list.
        journal.Clear();
        host.RunFrame();

        // The newcomer starts after the physics, contact and click phases, which is why it has a
        // start entry but no physics entry. Starts come before the first update of the frame, and
        // late updates come last, after routines, delayed calls, tweens and clip events.
        Assert.Equal(
            [
                "r:focus", "r:physics", "r:contact", "r:click", "n:start", "r:update", "n:update",
                "r:routine", "r:delayed", "r:tween", "r:clip event", "r:late", "n:late",
            ],
            journal);
        Assert.True(newcomer is Probe { HasStarted: true });
    }

    /// <summary>Adds a probe when its zone is entered or when its button is clicked.</summary>
    private sealed class Spawner : Behaviour
    {
        public List<string> Journal = new();
        public Probe? Spawned;

        protected internal override void OnTriggerEnter(Component other) => Spawn("contact");

        public void Click() => Spawn("click");

        private void Spawn(string tag)
        {
            // The frame number is noted before the probe is made, so the journal shows which frame
            // the handler ran in and that create and enable follow inside the same call.
            Journal.Add($"frame {Time.FrameCount}: {tag}");
            Spawned = World.CreateNode(tag).AddComponent(new Probe { Tag = tag, Journal = Journal }) as Probe;
        }
    }

    /// <summary>
    /// Contacts and clicks are both handled before the start phase of their frame. A probe added
    /// there could still catch that phase, and the test pins down that it waits for the next frame
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("contact")]
    [InlineData("click")]
    public void A_behaviour_added_by_a_contact_or_a_click_starts_in_the_next_frame(string how)
    {
        Spawner spawner = null!;
        Node body = null!;
        using var host = TestWorld.Create(w =>
        {
            var node = w.CreateNode("spawner");
            var zone = node.AddComponent<SphereCollider>();
            zone.IsTrigger = true;
            spawner = (Spawner)node.AddComponent(new Spawner());
            body = w.CreateNode("body", null, new Vector3(50, 0, 0));
            body.AddComponent<SphereCollider>();
            var canvas = w.CreateNode("canvas").AddComponent<Canvas>().Node;
            var button = w.CreateNode("button", canvas).AddComponent<RectTransform>();
            button.SizeDelta = new Vector2(720, 1280);
            button.Node.AddComponent<Image>();
            button.Node.AddComponent<Button>().OnClick.Bind(spawner, nameof(Spawner.Click));
        });
        host.RunFrames(2);
        if (how == "click")
        {
            host.Input.PointerDownAt(Middle);
            host.RunFrame();
            // The release is only queued here. The click itself is raised by the frame run below,
            // the same one in which the moved body would make contact.
            host.Input.PointerUp();
        }
        else body.Position = Vector3.Zero;
        // Read before the frame runs, so the handler will see a count one higher.
        var frame = host.World.Time.FrameCount + 1;
        host.RunFrame();
        // The handler has run, since Spawned is set, but the probe's first frame is still to come.
        Assert.False(spawner.Spawned!.HasStarted);
        host.RunFrame();
        // A single start, update and late entry shows that the probe took part in one frame only.
        // It has no physics entry there, as the physics phase precedes its start.
        Assert.Equal(
            [
                $"frame {frame}: {how}", $"{how}:create", $"{how}:enable",
                $"{how}:start", $"{how}:update", $"{how}:late",
            ],
            spawner.Journal);
    }

    private sealed class Enabler : Behaviour
    {
        public Behaviour? Target;

        protected internal override void OnTriggerEnter(Component other)
        {
            // Setting Enabled runs the target's enable handler inside this assignment, in the
            // middle of the contact phase.
            if (Target is not null) Target.Enabled = true;
        }
    }

    [Fact]
    public void A_behaviour_enabled_by_a_contact_gets_its_first_frame_in_the_next_frame()
    {
        var journal = new List<string>();
        Probe sleeper = null!;
        Node body = null!;
        using var host = TestWorld.Create(w =>
        {
            var node = w.CreateNode("zone");
            node.AddComponent<SphereCollider>().IsTrigger = true;
            // Disabled before it is added, so it is created without being enabled and the two
            // frames below do not start it.
            sleeper = (Probe)w.CreateNode("sleeper").AddComponent(new Probe { Tag = "s", Journal = journal, Enabled = false });
            node.AddComponent(new Enabler { Target = sleeper });
            body = w.CreateNode("body", null, new Vector3(50, 0, 0));
            body.AddComponent<SphereCollider>();
        });
        host.RunFrames(2);
        body.Position = Vector3.Zero;
        journal.Clear();
        host.RunFrame();
        // Only the enable entry may appear in the contact's frame, although the start phase of
        // that frame comes later.
        Assert.Equal(["s:enable"], journal);
        journal.Clear();
        host.RunFrame();
        Assert.Equal(["s:start", "s:update", "s:late"], journal);
    }

    private sealed class FocusEar : Behaviour
    {
        public readonly List<string> Heard = new();

        protected internal override void OnFocusChanged(bool focused) => Heard.Add(focused ? "focus" : "blur");

        protected internal override void OnPauseChanged(bool paused) => Heard.Add(paused ? "pause" : "resume");
    }

    [Fact]
    public void A_behaviour_added_since_the_last_frame_hears_the_next_focus_and_pause_change()
    {
        // Two frames pass before the ear exists, so it joins a running world and has not had a
        // first frame when the changes are reported. It must hear them all the same, in the order
        // they were reported.
        using var host = TestWorld.Create();
        host.RunFrames(2);
        var ear = (FocusEar)host.World.CreateNode("ear").AddComponent(new FocusEar());
        host.World.ReportFocus(false);
        host.World.ReportPause(true);
        host.RunFrame();
        Assert.Equal(["blur", "pause"], ear.Heard);
    }

    [Fact]
    public void The_scene_loaded_notice_comes_after_every_creation_and_enable_handler_and_before_the_first_batch()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        host.World.Scenes.Register("Next", w =>
        {
            w.CreateNode("a").AddComponent(new Probe { Tag = "a", Journal = journal });
            w.CreateNode("b").AddComponent(new Probe { Tag = "b", Journal = journal });
        });
        // The active scene's name is read inside the notice, so the entry "loaded Next:Next"
        // proves that the new scene is already the active one by then.
        host.World.Scenes.SceneLoaded += name => journal.Add($"loaded {name}:{host.World.Scenes.ActiveSceneName}");
        // Load only asks for the scene. Its builder runs within the next RunFrame, which ends
        // without starting the new behaviours, and the frame after that gives them their first
        // batch.
        host.World.Scenes.Load("Next");
        host.RunFrame();
        Assert.Equal(["a:create", "b:create", "a:enable", "b:enable", "loaded Next:Next"], journal);
        journal.Clear();
        host.RunFrame();
        Assert.Equal(["a:start", "b:start", "a:update", "b:update", "a:late", "b:late"], journal);
    }
}

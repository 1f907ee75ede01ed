/*
 * Drives scene switches through HeadlessHost and checks what a load replaces, what outlives it and
 * when it happens. Small behaviours record their life cycle in static or public fields, which the
 * tests read after the frames have run. Load and Reload only file a request; the switch comes in
 * RunFrame, so each test runs a frame before it checks the new scene.
 */
using System.Collections;

namespace Tarnwick.Engine.Tests.Scene;

public class SceneLoadTests
{
    private sealed class Singleton : Behaviour
    {
        /// <summary>
        /// Static state belongs to the process and not to a world, so it outlives both a scene
        /// switch and a test.
        /// </summary>
        public static Singleton? Instance;
        public static readonly List<string> Journal = new();
        public string Label = "";

        protected internal override void OnCreate()
        {
            Instance = this;
            Journal.Add("create " + Label);
        }

        protected internal override void OnStart() => Journal.Add("start " + Label);

        protected internal override void OnDestroy() => Journal.Add("destroy " + Label);
    }

    private sealed class Survivor : Behaviour
    {
        public int Ticks;
        /// <summary>
        /// The routine runs to its first yield as soon as it starts, so Ticks is 1 before any frame
        /// has run.
        /// </summary>
        protected internal override void OnCreate() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    [Fact]
    public void A_reload_replaces_the_scene_but_keeps_survivors_preferences_and_statics()
    {
        // Entries left by an earlier use of the static list would break the exact comparison
        // below.
        Singleton.Journal.Clear();
        var n = 0;
        using var host = new HeadlessHost(new WorldOptions());
        var w = host.World;
        Survivor? survivor = null;
        w.Scenes.Register("Game", world =>
        {
            n++;
            // The initializer sets Label before AddComponent is called, so OnCreate can already
            // journal it; n makes the second build "#2".
            world.CreateNode("manager").AddComponent(new Singleton { Label = "#" + n });
            world.CreateNode("level " + n);
        });
        // The survivor is made here and not in the scene builder, because the builder runs again
        // on reload and would make a second one.
        host.Start("Game", world =>
        {
            var keep = world.CreateNode("[Persistent]");
            survivor = keep.AddComponent<Survivor>();
            world.MarkPersistent(keep);
        });
        host.RunFrames(3);
        var first = Singleton.Instance;
        w.Preferences.SetInt("currentlevel", 2);

        w.Scenes.Reload();
        Assert.Same(first, Singleton.Instance); // the switch waits for the end of the frame
        host.RunFrame();

        Assert.NotSame(first, Singleton.Instance);
        // The variable still refers to the old object, so this holds only because == treats a
        // destroyed object as equal to null.
        Assert.True(first == null);
        host.RunFrame();
        Assert.Equal(new[] { "create #1", "start #1", "destroy #1", "create #2", "start #2" }, Singleton.Journal);
        Assert.Equal("Game", w.Scenes.ActiveSceneName);
        // Only what the second build made is listed: the old roots are gone, and the persistent
        // node does not count as a scene root.
        Assert.Equal(new[] { "manager", "level 2" }, w.SceneRoots.Select(r => r.Name));
        Assert.True(EngineObject.Exists(survivor));
        // One tick at the routine's start and one for each of the five frames (3 + 1 + 1).
        Assert.Equal(6, survivor!.Ticks);
        Assert.Equal(2, w.Preferences.GetInt("currentlevel"));
        Assert.Same(survivor.Node, w.FindNode("[Persistent]"));
    }

    [Fact]
    public void The_last_load_request_of_a_frame_wins()
    {
        using var host = new HeadlessHost(new WorldOptions());
        var w = host.World;
        w.Scenes.Register("A", world => world.CreateNode("a"));
        w.Scenes.Register("B", world => world.CreateNode("b"));
        w.Scenes.Register("C", world => world.CreateNode("c"));
        host.Start("A");
        w.Scenes.Load("B");
        w.Scenes.Load("C");
        host.RunFrame();
        Assert.Equal("C", w.Scenes.ActiveSceneName);
        Assert.Equal(new[] { "c" }, w.SceneRoots.Select(r => r.Name));
    }

    private sealed class Loader : Behaviour
    {
        /// <summary>
        /// Kept in fields so that the test can still read them after the switch has destroyed this
        /// behaviour along with its scene.
        /// </summary>
        public readonly List<float> Progress = new();
        public SceneLoadOperation? Op;

        protected internal override void OnStart() => StartRoutine(Load());

        private IEnumerator Load()
        {
            Op = World.Scenes.LoadAsync("Game");
            while (!Op.IsDone)
            {
                Progress.Add(Op.Progress);
                yield return null;
            }
        }
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_below_one_before_switching()
    {
        using var host = new HeadlessHost(new WorldOptions());
        var w = host.World;
        Loader? loader = null;
        w.Scenes.Register("Loading", world => loader = world.CreateNode("splash").AddComponent<Loader>());
        w.Scenes.Register("Game", world => world.CreateNode("game"));
        host.Start("Loading");
        host.RunFrames(4);
        Assert.Equal("Game", w.Scenes.ActiveSceneName);
        Assert.True(loader!.Op!.IsDone);
        Assert.Equal(1f, loader.Op.Progress);
        // One reading strictly between the ends is enough, so a first reading of 0 would not fail
        // the test.
        Assert.Contains(loader.Progress, p => p > 0f && p < 1f);
        Assert.False(EngineObject.Exists(loader));
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_keeps_the_current_one()
    {
        using var host = TestWorld.Create();
        host.World.Scenes.Load("Nowhere");
        host.RunFrame();
        Assert.Equal("Test", host.World.Scenes.ActiveSceneName);
        Assert.Contains(host.World.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'Nowhere'"));
    }
}

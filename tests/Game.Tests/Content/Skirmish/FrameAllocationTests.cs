using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Skirmish;

namespace Tarnwick.Game.Tests.Content.Skirmish;

/// <summary>
/// A battle frame allocates nothing of its own: whatever a frame allocates comes from the battle's
/// events (a unit changing state writes its "old -> new" line, a volume gaining or losing a body or a
/// squad dropping the fallen hands a store a new list, a blow, a sound or an effect makes its delayed
/// call, tween or routine, an arrow is shot with its effect values, a fallen soldier is removed), never
/// from the per-frame work of the
/// engine or of the behaviours: physics and contacts, agents, animators, tweens, squads, life bars.
/// </summary>
public class FrameAllocationTests
{
    public const string ChildMode = "frame-allocations";

    // Note: measured in a fresh process of its own. After hundreds of other tests in the same process
    // an odd frame allocated a few hundred bytes now and then (the garbage and the caches those tests
    // leave behind), which says nothing about a battle's frames.
    [Fact]
    public void Every_battle_frame_without_an_event_allocates_nothing()
    {
        using var child = Tarnwick.Game.Tests.Sdk.ChildProcess.Start(ChildMode);
        var output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(TimeSpan.FromMinutes(2)), "the measuring process did not end");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(child.ExitCode == 0 && lines.Length >= 2, "the measuring process failed:\n" + output);
        Assert.True(lines[0] == "decided", "the battle should be decided");
        var quiet = int.Parse(lines[1], System.Globalization.CultureInfo.InvariantCulture);
        var allocating = lines.Skip(2).ToList();
        Assert.True(quiet > 50, $"only {quiet} frames without an event: the test would prove little");
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {quiet} quiet frames allocated:\n" + string.Join("\n", allocating.Take(20)));
    }

    /// <summary>Fights the battle and prints "decided" (or "undecided"), the number of quiet frames, then one line per quiet frame that allocated.</summary>
    public static int Measure(TextWriter output)
    {
        GameStatics.Reset();
        // Debug lines too: an animation's end or a unit's change of state is an event, whatever
        // level its line is written at.
        var log = new Log { MinimumLevel = LogLevel.Debug };
        using var host = new HeadlessHost(new WorldOptions { Seed = 1, DataFolder = DataFolder.CreateTemporary(), Log = log });
        var lines = 0;
        log.Written += _ => lines++;
        SkirmishScene.Register(host.World, 24);
        host.Start(SkirmishScene.Name);
        var world = host.World;
        var physics = world.GetSystem<PhysicsWorld>();
        var report = world.FindComponent<IBattleReport>()!;
        // Gathering and forming up (every kind of work has run once by then) are behind us.
        host.RunFrames(300);

        var events = new BattleEvents(world);
        var quiet = 0;
        var allocating = new List<string>();
        while (!report.BattleOver && world.Time.FrameCount < 36000)
        {
            events.Snapshot();
            var linesBefore = lines;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (lines != linesBefore || physics.LastStepChanges != 0 || events.Happened()) continue;
            quiet++;
            if (bytes != 0) allocating.Add($"frame {world.Time.FrameCount}: {bytes} bytes");
        }

        output.WriteLine(report.BattleOver ? "decided" : "undecided");
        output.WriteLine(quiet.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var line in allocating) output.WriteLine(line);
        return 0;
    }

    /// <summary>What the battle's events change, taken before a frame and compared after it (outside the measured frame).</summary>
    private sealed class BattleEvents(World world)
    {
        private readonly List<DATA> stores = new();
        private readonly List<object?> lists = new();
        private readonly List<float> lives = new();
        private int behaviours;
        private int roots;
        private long calls, tweens, routines;

        public void Snapshot()
        {
            behaviours = world.Behaviours.Count;
            roots = world.SceneRoots.Length;
            calls = world.Scheduler.Scheduled;
            tweens = world.Tweens.Started;
            routines = world.Routines.Started;
            stores.Clear();
            foreach (var b in world.Behaviours)
                if (b is DATA d && d.IsReady() && (d is DATA_Unit || d is DATA_Squad)) stores.Add(d);
            lists.Clear();
            lives.Clear();
            foreach (var d in stores) Read(d, lists, lives);
        }

        public bool Happened()
        {
            // A marksman's arrow leaves the bow as a root of the scene and comes back to it on landing.
            if (world.Behaviours.Count != behaviours || world.SceneRoots.Length != roots || world.Scheduler.Scheduled != calls ||
                world.Tweens.Started != tweens || world.Routines.Started != routines) return true;
            var i = 0;
            var j = 0;
            foreach (var d in stores)
            {
                if (!EngineObject.Exists(d)) return true;
                if (!ReferenceEquals(d.GetTransformsList("enemies"), lists[i++])) return true;
                if (d is DATA_Squad && !ReferenceEquals(d.GetTransformsList("friendlies"), lists[i++])) return true;
                if (d is DATA_Unit && d.GetFloat("life") != lives[j++]) return true;
            }
            return false;
        }

        private static void Read(DATA d, List<object?> lists, List<float> lives)
        {
            lists.Add(d.GetTransformsList("enemies"));
            if (d is DATA_Squad) lists.Add(d.GetTransformsList("friendlies"));
            if (d is DATA_Unit) lives.Add(d.GetFloat("life"));
        }
    }
}

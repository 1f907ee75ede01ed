using System.Diagnostics;
using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Skirmish;

namespace Tarnwick.Bench;

/// <summary>
/// The benchmark table's measurement, one process per row: the process's first battle (scene load and
/// the first <c>frames</c> frames, as a player meets them, with the compiler still warming up), then
/// <c>battles</c> more fresh battles of the same size whose median is the steady state. Bytes per frame
/// are the allocations of the frames only (the scene load is left out), over the last half of a
/// steady battle's frames, when every unit has been set up and the clash is on. Prints one line:
/// <c>soldiers first_ms steady_ms steady_min_ms steady_max_ms first_bytes steady_bytes load_ms first_frame_ms
/// warm_load_ms warm_first_frame_ms warmup_ms heap_per_soldier</c>: the scene load and the first frame of the first
/// battle, then of the last steady one (compiled code by then, so they show how the load itself scales), the code
/// warm-up's time, and the live heap per soldier: after the timed battles one more battle of the same size is
/// loaded and run to the middle of its frames (every unit has started and the clash is on, where the bytes per
/// frame are measured), and the bytes of managed heap reachable then, less those reachable just before its
/// world was made (each taken after a full, compacting collection), are divided by the soldiers of both
/// sides. It counts everything the world and its scene hold (soldiers, their nodes, components and
/// per-instance data, contacts, paths, the ground, systems, pools), not what the process shares across
/// worlds (compiled code, caches filled by an earlier battle). Not timed, so it leaves the other columns alone. The first battle follows the game's start: the game compiles its code while the splash
/// shows (<see cref="CodeWarmup"/>) and prepares the content every battle shares (<see cref="ContentWarmup"/>: the unit set,
/// the sound clips, the soldiers' models) and fights a small battle out of sight (<see cref="PracticeBattle"/>, which
/// waits for the runtime to finish optimising the hot code), so the table does that first, on the same core, and shows
/// how long it took; TARNWICK_BENCH_COLD=1 leaves it all out (warmup_ms is then 0), to see what the compiler costs a
/// first battle, and TARNWICK_BENCH_NO_PRACTICE=1 only the practice battle.
/// Run it pinned to one core (<c>taskset -c N</c>) to measure what one core does. Diagnostics on standard
/// error: TARNWICK_BENCH_HASH=1 a hash of every unit's position every 50 frames of each battle (two
/// builds that fight the same battle print the same hashes), TARNWICK_BENCH_ALLOCS=1 the types the
/// measured frames allocate, TARNWICK_BENCH_CONTACTS=1 the contacts and colliders at a battle's end,
/// TARNWICK_BENCH_PHYSICS=1 the physics step's parts in ms per frame over the battle's frames (broad
/// phase, contact set, delivery of the events) and their share of the frame, TARNWICK_BENCH_PHASES=1 each phase of
/// the world's frame loop in ms per frame over the battle's frames and its share of the frame (the share per
/// subsystem: physics, behaviours' handlers, navigation and crowd, animation, tweens, ...), TARNWICK_BENCH_JIT=1 the
/// compiler's time and methods in each battle's scene load and in its frames (what a first battle still waits for).
/// </summary>
public static class SkirmishTable
{
    /// <summary>With TARNWICK_BENCH_ALLOCS=1: which types the measured frames allocate (printed to standard error).</summary>
    private static AllocationSampler? Sampler;

    /// <summary>With TARNWICK_BENCH_HASH=1: a hash of every unit's position every 50 frames (to compare two builds' battles).</summary>
    private static readonly bool Hashing = Environment.GetEnvironmentVariable("TARNWICK_BENCH_HASH") == "1";

    /// <summary>With TARNWICK_BENCH_PHYSICS=1: what the physics step's parts cost (printed to standard error).</summary>
    private static readonly bool ClockPhysics = Environment.GetEnvironmentVariable("TARNWICK_BENCH_PHYSICS") == "1";

    /// <summary>With TARNWICK_BENCH_JIT=1: the compiler's time (all threads) and methods in each battle's scene load and frames.</summary>
    private static readonly bool ReportCompiler = Environment.GetEnvironmentVariable("TARNWICK_BENCH_JIT") == "1";

    /// <summary>With TARNWICK_BENCH_PHASES=1: what each phase of the frame loop costs (printed to standard error).</summary>
    private static readonly bool ClockPhases = Environment.GetEnvironmentVariable("TARNWICK_BENCH_PHASES") == "1";

    private static ulong Mix(ulong h, World world)
    {
        var registry = Tarnwick.Game.Actors.ActorsManager.ACTORSMANAGER;
        if (registry is null) return h;
        foreach (var side in new[] { registry.Friendlies, registry.Enemies, registry.Resque })
        {
            if (!EngineObject.Exists(side)) continue;
            foreach (var unit in side!.Children)
            {
                var p = unit.Position;
                foreach (var v in new[] { p.X, p.Y, p.Z })
                {
                    h ^= BitConverter.SingleToUInt32Bits(v);
                    h *= 1099511628211ul;
                }
            }
        }
        return h;
    }

    public static int Run(string[] args)
    {
        if (Environment.GetEnvironmentVariable("TARNWICK_BENCH_ALLOCS") == "1") Sampler = new AllocationSampler();
        var soldiers = 96;
        var frames = 600;
        var battles = 5;
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--soldiers": soldiers = value; break;
                case "--frames": frames = value; break;
                case "--battles": battles = value; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var warmupMs = 0.0;
        if (Environment.GetEnvironmentVariable("TARNWICK_BENCH_COLD") != "1")
        {
            var warmup = Stopwatch.StartNew();
            CodeWarmup.Run(typeof(World).Assembly, typeof(SkirmishScene).Assembly);
            ContentWarmup.Run();
            if (Environment.GetEnvironmentVariable("TARNWICK_BENCH_NO_PRACTICE") != "1")
            {
                var practice = PracticeBattle.Run();
                if (practice.Failure is not null) Console.Error.WriteLine(practice.Summary);
            }
            warmupMs = warmup.Elapsed.TotalMilliseconds;
        }
        var first = Battle(soldiers, frames, out var firstBytes, out var loadMs, out var firstFrameMs);
        var steady = new List<double>();
        long steadyBytes = 0;
        double warmLoadMs = 0, warmFirstFrameMs = 0;
        for (var b = 0; b < battles; b++)
        {
            steady.Add(Battle(soldiers, frames, out var bytes, out warmLoadMs, out warmFirstFrameMs));
            steadyBytes = bytes;
        }
        if (steady.Count == 0) steady.Add(first);
        steady.Sort();
        Sampler?.Report(Console.Error);
        var median = steady[steady.Count / 2];
        var heapPerSoldier = LiveHeapPerSoldier(soldiers, frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{soldiers} {first:F3} {median:F3} {steady[0]:F3} {steady[^1]:F3} {firstBytes} {steadyBytes} {loadMs:F1} {firstFrameMs:F1} {warmLoadMs:F1} {warmFirstFrameMs:F1} {warmupMs:F0} {heapPerSoldier}"));
        return 0;
    }

    /// <summary>
    /// Bytes of live managed heap a battle of this size holds in its middle, per soldier of both sides: a
    /// full collection before the world is made and another after its scene load and the first half of its
    /// frames, the difference divided.
    /// </summary>
    private static long LiveHeapPerSoldier(int soldiersPerSide, int frames)
    {
        GameStatics.Reset();
        var folder = DataFolder.CreateTemporary();
        try
        {
            var before = GC.GetTotalMemory(forceFullCollection: true);
            using var world = new World(new WorldOptions { Seed = 1, DataFolder = folder, Log = new Log() });
            SkirmishScene.Register(world, soldiersPerSide);
            world.Scenes.LoadNow(SkirmishScene.Name);
            for (var i = 0; i < frames / 2; i++) world.RunFrame(1f / 60f);
            var after = GC.GetTotalMemory(forceFullCollection: true);
            var placed = new Tarnwick.Game.Content.Skirmish.SkirmishLayout(soldiersPerSide).Soldiers;
            GC.KeepAlive(world);
            return (after - before) / (2L * placed);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One fresh battle: ms per frame over all frames (load included), bytes per frame over the second half.</summary>
    private static double Battle(int soldiers, int frames, out long bytesPerFrame, out double loadMs, out double firstFrameMs)
    {
        firstFrameMs = 0;
        GameStatics.Reset();
        var folder = DataFolder.CreateTemporary();
        try
        {
            using var world = new World(new WorldOptions { Seed = 1, DataFolder = folder, Log = new Log() });
            var jitStart = System.Runtime.JitInfo.GetCompilationTime();
            var methodsStart = System.Runtime.JitInfo.GetCompiledMethodCount();
            var clock = Stopwatch.StartNew();
            SkirmishScene.Register(world, soldiers);
            world.Scenes.LoadNow(SkirmishScene.Name);
            loadMs = clock.Elapsed.TotalMilliseconds;
            var jitLoaded = System.Runtime.JitInfo.GetCompilationTime();
            var methodsLoaded = System.Runtime.JitInfo.GetCompiledMethodCount();
            var physics = world.GetSystem<PhysicsWorld>();
            physics.ClockParts = ClockPhysics;
            if (ClockPhases) world.PhaseClock = new FramePhaseClock();
            long before = 0;
            var trace = 14695981039346656037ul;
            for (var i = 0; i < frames; i++)
            {
                if (i == frames / 2)
                {
                    before = GC.GetAllocatedBytesForCurrentThread();
                    if (Sampler is not null) Sampler.Recording = true;
                }
                var frameStart = clock.Elapsed.TotalMilliseconds;
                world.RunFrame(1f / 60f);
                if (i == 0) firstFrameMs = clock.Elapsed.TotalMilliseconds - frameStart;
                if (Hashing && i % 50 == 0) trace = Mix(trace, world);
            }
            if (Sampler is not null) Sampler.Recording = false;
            var after = GC.GetAllocatedBytesForCurrentThread();
            if (Hashing) Console.Error.WriteLine($"position trace of {soldiers} a side over {frames} frames: {trace:x16}");
            if (Environment.GetEnvironmentVariable("TARNWICK_BENCH_CONTACTS") == "1")
                Console.Error.WriteLine($"contacts at the end: {world.GetSystem<PhysicsWorld>().ContactCount}, colliders {world.GetSystem<PhysicsWorld>().ColliderCount}");
            var ms = clock.Elapsed.TotalMilliseconds / frames;
            if (ReportCompiler)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"compiler in a battle of {soldiers} a side: scene load {(jitLoaded - jitStart).TotalMilliseconds:F1} ms ({methodsLoaded - methodsStart} methods), frames {(System.Runtime.JitInfo.GetCompilationTime() - jitLoaded).TotalMilliseconds:F1} ms ({System.Runtime.JitInfo.GetCompiledMethodCount() - methodsLoaded} methods)"));
            if (ClockPhysics)
            {
                var perFrame = 1000.0 / Stopwatch.Frequency / frames;
                double broad = physics.BroadPhaseTicks * perFrame, contacts = physics.ContactTicks * perFrame, delivery = physics.DeliveryTicks * perFrame;
                var frameMs = (clock.Elapsed.TotalMilliseconds - loadMs) / frames;
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"physics of {soldiers} a side, ms/frame: broad phase {broad:F4} ({100 * broad / frameMs:F1} %), contact set {contacts:F4} ({100 * contacts / frameMs:F1} %), delivery {delivery:F4} ({100 * delivery / frameMs:F1} %), frame {frameMs:F4}"));
            }
            if (world.PhaseClock is { } phases) PrintPhases(Console.Error, soldiers, phases, (clock.Elapsed.TotalMilliseconds - loadMs) / frames);
            bytesPerFrame = (after - before) / (frames - frames / 2);
            return ms;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void PrintPhases(TextWriter output, int soldiers, FramePhaseClock phases, double frameMs)
    {
        var perFrame = 1000.0 / Stopwatch.Frequency / Math.Max(1, phases.Frames);
        var line = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture, $"frame phases of {soldiers} a side, ms/frame (share of {frameMs:F4}):"));
        for (var i = 0; i < FramePhaseClock.Names.Length; i++)
        {
            var ms = phases.Ticks[i] * perFrame;
            line.Append(string.Create(CultureInfo.InvariantCulture, $"{(i == 0 ? " " : ", ")}{FramePhaseClock.Names[i]} {ms:F4} ({100 * ms / frameMs:F1} %)"));
        }
        output.WriteLine(line.ToString());
    }
}

using System.Diagnostics;
using Tarnwick.Engine;
using Tarnwick.Game.Content.Skirmish;

namespace Tarnwick.Game.Content;

/// <summary>
/// A small battle fought out of sight while the splash shows, so that the player's first battle runs the
/// runtime's optimised code from its start. Compiling every method ahead (<see cref="CodeWarmup"/>) gives
/// the first, quick version of each; the runtime compiles the hot ones again, optimised, only once they
/// have run often, and a first battle would spend its first seconds waiting for that. The practice runs
/// the battle's hot code often enough, then waits until the compiler has gone quiet.
/// <para>It leaves the player's run alone: its own world (no window, no audio device, a log that goes
/// nowhere, preferences it never writes), its own game session begun on its own thread (which starts with
/// none of the caller's), and its own temporary data folder, deleted afterwards. What it shares with the
/// player's battle is what every world shares: compiled code and the read-only tables made once per process.
/// Anything that goes wrong in it only leaves it out.</para>
/// </summary>
public sealed class PracticeBattle
{
    /// <summary>Soldiers a side: every kind of soldier fights, and the hot code runs hundreds of times a frame.</summary>
    public const int SoldiersPerSide = 32;

    /// <summary>Fixed steps of 1/60 s: the clash is on well before the end (5 s of game time).</summary>
    public const int Frames = 300;

    /// <summary>The compiler counts as quiet once it has compiled nothing for this long (longer than the runtime's wait before it recompiles hot code).</summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(250);

    /// <summary>The longest the practice waits for the compiler to go quiet.</summary>
    private static readonly TimeSpan MostWait = TimeSpan.FromSeconds(3);

    private readonly Thread thread;
    private volatile bool stopping;
    private volatile bool done;

    // Started without the caller's flow of control (UnsafeStart), so the thread sees no game session of the caller's.
    private PracticeBattle() => thread = new Thread(Fight) { IsBackground = true, Name = "Practice battle" };

    /// <summary>True once the practice has ended: fought, stopped or given up.</summary>
    public bool IsDone => done;

    /// <summary>The frames fought (read it once <see cref="IsDone"/> is true).</summary>
    public int FramesRun { get; private set; }

    /// <summary>Why the practice was given up (read it once <see cref="IsDone"/> is true); none when it was fought or stopped.</summary>
    public string? Failure { get; private set; }

    /// <summary>The temporary data folder the practice fought in (deleted when it ends); none before it made one.</summary>
    public string? Folder { get; private set; }

    /// <summary>How long it took, the wait for the compiler included.</summary>
    public TimeSpan Elapsed { get; private set; }

    /// <summary>The one line a game's log gets about it (read it once <see cref="IsDone"/> is true).</summary>
    public string Summary =>
        Failure is { } why ? $"Warm-up: the practice battle was left out: {why}"
        : FramesRun < Frames ? $"Warm-up: the practice battle stopped after {FramesRun} of {Frames} frames, {Elapsed.TotalSeconds:0.00} s: the game went on first."
        : $"Warm-up: a practice battle of {SoldiersPerSide} a side ran {Frames} frames in {Elapsed.TotalSeconds:0.00} s.";

    /// <summary>Fights on a background thread of the lowest priority.</summary>
    public static PracticeBattle Start()
    {
        var practice = new PracticeBattle();
        practice.thread.Priority = ThreadPriority.Lowest;
        practice.thread.UnsafeStart();
        return practice;
    }

    /// <summary>Fights on a thread of its own and returns when done.</summary>
    public static PracticeBattle Run()
    {
        var practice = new PracticeBattle();
        practice.thread.UnsafeStart();
        practice.thread.Join();
        return practice;
    }

    /// <summary>
    /// Ends the practice at its next frame (its world and folder are let go as usual) and waits for it up to
    /// <paramref name="wait"/>: once the player's battle starts, the practice would only take the battle's time.
    /// </summary>
    public void Stop(TimeSpan wait)
    {
        stopping = true;
        thread.Join(wait);
    }

    /// <summary>Asks the practice to end at its next frame, without waiting.</summary>
    public void RequestStop() => stopping = true;

    private void Fight()
    {
        var clock = Stopwatch.StartNew();
        string? folder = null;
        try
        {
            GameSession.Begin();
            Folder = folder = DataFolder.CreateTemporary("practice");
            using (var world = new World(new WorldOptions { Seed = 1, DataFolder = folder, Log = new Log(), ReadOnlyPreferences = true }))
            {
                SkirmishScene.Register(world, SoldiersPerSide);
                if (!stopping) world.Scenes.LoadNow(SkirmishScene.Name);
                for (; FramesRun < Frames && !stopping; FramesRun++) world.RunFrame(1f / 60f);
            }
            WaitForQuietCompiler();
        }
        // A help, never a reason not to play: whatever goes wrong only leaves the practice out.
        catch (Exception e)
        {
            Failure = $"{e.GetType().Name}: {OutsideText.LogLine(e.Message)}";
        }
        finally
        {
            if (folder is not null)
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Elapsed = clock.Elapsed;
            done = true;
        }
    }

    private void WaitForQuietCompiler()
    {
        var waited = Stopwatch.StartNew();
        var count = System.Runtime.JitInfo.GetCompiledMethodCount();
        var since = waited.Elapsed;
        while (!stopping && waited.Elapsed < MostWait && waited.Elapsed - since < Quiet)
        {
            Thread.Sleep(20);
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == count) continue;
            count = now;
            since = waited.Elapsed;
        }
    }
}

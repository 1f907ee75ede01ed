using System.Diagnostics;

namespace Tarnwick.Engine;

/// <summary>
/// Work that runs outside the frame loop on real time (a network request, say) and that the game's
/// clock should not outrun. A window's clock is real time, so such work keeps pace by itself. A run
/// without a real clock (headless) steps game time as fast as it can: there the host calls
/// <see cref="WaitOut"/> before every frame, which holds the clock while any registered operation is
/// still in flight. Each operation ends by its own time limit; <see cref="MaxWait"/> is only the
/// backstop for one that never does.
/// </summary>
public sealed class OutsideWork(World world) : WorldSystem(world)
{
    private readonly List<IAsyncOperation> pending = new();

    /// <summary>The longest a single <see cref="WaitOut"/> holds the clock.</summary>
    public TimeSpan MaxWait { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>True while a registered operation has not finished.</summary>
    public bool InFlight
    {
        get
        {
            pending.RemoveAll(static o => o.IsDone);
            return pending.Count > 0;
        }
    }

    /// <summary>Registers an operation the clock waits for in a run without a real clock.</summary>
    public void Add(IAsyncOperation operation)
    {
        if (!operation.IsDone) pending.Add(operation);
    }

    /// <summary>Blocks the calling thread while an operation is in flight, up to <see cref="MaxWait"/>; true when none is left.</summary>
    public bool WaitOut()
    {
        if (!InFlight) return true;
        var clock = Stopwatch.StartNew();
        while (InFlight)
        {
            if (clock.Elapsed >= MaxWait)
            {
                // Given up for good, so a stuck operation holds one frame, never every frame.
                World.Log.Warning($"Outside work still unfinished after {MaxWait.TotalSeconds:0.#} s; the clock goes on without it.");
                pending.Clear();
                return false;
            }
            Thread.Sleep(1);
        }
        return true;
    }
}

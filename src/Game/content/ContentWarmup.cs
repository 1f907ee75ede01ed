using System.Runtime.CompilerServices;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Content;

/// <summary>
/// Prepares, once per process, the content every battle shares and never changes, so that the first
/// battle's scene load does not wait for it: the shipped unit set (and with it the first use of the file
/// reader), the synthesized sound clips and the soldiers' models. The window runs it on a background
/// thread while the splash shows, beside the code warm-up (the practice battle, <see cref="PracticeBattle"/>,
/// comes after both); everything it fills is made once and read only, so it may run beside a world.
/// </summary>
public static class ContentWarmup
{
    /// <summary>Prepares on the calling thread and returns when done.</summary>
    public static void Run()
    {
        _ = UnitsLoader.Shipped;
        _ = SoundLibrary.All;
        RuntimeHelpers.RunClassConstructor(typeof(SoldierModels).TypeHandle);
    }

    /// <summary>Prepares on a background thread of the lowest priority.</summary>
    public static void Start()
    {
        var thread = new Thread(RunContained) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Content warm-up" };
        thread.Start();
    }

    // A bad shipped file is reported by the world that reads it; here it only leaves the preparation undone.
    private static void RunContained()
    {
        try { Run(); }
        catch (Exception e) when (e is Levels.LevelFileException or IOException or UnauthorizedAccessException) { }
    }
}

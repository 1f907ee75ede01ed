using System.Runtime.InteropServices;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// Hands the draw calls issued so far to the graphics driver without waiting for them. A software
/// rasteriser bins a frame's triangles on the calling thread and fills pixels on its own threads only
/// once the commands are flushed; flushing between large draws lets those threads fill the first
/// part of the frame while this thread still sets up the rest, instead of all of it at the swap.
/// Every flush also costs the rasteriser a pass of its own over the screen, so it pays only after
/// a large batch of triangles (<see cref="WorthTriangles"/>); a light frame is drawn in one pass.
/// When the GL library cannot be found the flush is skipped (the frame looks the same, only the
/// overlap is lost).
/// </summary>
public static unsafe class GraphicsFlush
{
    /// <summary>Triangles after which a flush pays for its own pass (and before which a frame's setup is too short to overlap).</summary>
    public const int WorthTriangles = 8192;

    private static readonly delegate* unmanaged<void> Flush = Find();

    public static bool IsAvailable => Flush != null;

    /// <summary>Flushes the driver's command stream (what the library still batches itself is not included).</summary>
    public static void Submit()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var address))
                return (delegate* unmanaged<void>)address;
        return null;
    }
}

using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>Writes the composed frame (3D and interface) to a PNG file, before the buffers are swapped.</summary>
public static class FrameCapture
{
    /// <summary>Writes the frame under an absolute path (a relative one is taken from the current folder); returns whether it worked.</summary>
    public static bool WritePng(string path, Log log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Everything queued must reach the framebuffer before it is read back.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) log.Info($"Capture: wrote '{full}'.");
            else log.Error($"Capture: could not write '{full}'.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Capture: could not write '{path}': {e.Message}");
            return false;
        }
    }
}

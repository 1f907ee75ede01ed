/*
 * Holds the current framebuffer size, which starts as given and changes through Resize, where each
 * side is raised to at least 1.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>The framebuffer size in pixels.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;

    public Vector2 Size => new(Width, Height);

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

namespace Tarnwick.Engine.Desktop;

/// <summary>What the last frame drew.</summary>
public struct FrameStats
{
    public int Instances;
    public int Triangles;
    public int DrawCalls;
    public int Models;

    /// <summary>Models drawn as far pictures (also counted in <see cref="Models"/>).</summary>
    public int Impostors;

    public int Sprites;
    public int Shadows;
    public int Culled;
}

using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// World-wide drawing settings. They belong to the world, not to a scene, so they survive scene
/// loads: the shadow option set in the menu stays in force in the next level.
/// </summary>
public sealed class RenderSettings(World world) : WorldSystem(world)
{
    /// <summary>All shadows when on, none when off.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Light that reaches every surface (RGB, 0–1), brighter on faces that look up.</summary>
    public Vector4 Ambient { get; set; } = new(0.42f, 0.46f, 0.55f, 1f);

    /// <summary>Height of the ground that mesh shadows fall on (a rigged model casts its shadow at its own feet).</summary>
    public float GroundHeight { get; set; }

    /// <summary>How dark a ground shadow is at its centre, 0 (invisible) to 1 (black).</summary>
    public float ShadowStrength { get; set; } = 0.45f;

    /// <summary>Direction used when the scene has no <see cref="DirectionalLight"/>: from above, slightly from the front left.</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
}

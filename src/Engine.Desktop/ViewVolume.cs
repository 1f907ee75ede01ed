/*
 * Copies a camera's position, axes and extents once, then tests spheres against them, so it must
 * be rebuilt when the camera moves.
 */
using System.Numerics;

namespace Tarnwick.Engine.Desktop;

/// <summary>A conservative visibility test against the main camera's view, for skipping what is off screen.</summary>
public readonly struct ViewVolume
{
    private readonly Vector3 position, right, up, forward;
    private readonly float tanX, tanY, secX, secY, halfWidth, halfHeight, far;
    private readonly bool orthographic;

    public ViewVolume(Camera camera, float aspect)
    {
        var node = camera.Node;
        position = node.Position;
        right = node.Right;
        up = node.Up;
        forward = node.Forward;
        orthographic = camera.Orthographic;
        far = camera.FarClip;
        halfHeight = camera.OrthographicSize;
        halfWidth = halfHeight * aspect;
        tanY = MathF.Tan(camera.FieldOfView * VectorMath.Deg2Rad * 0.5f);
        tanX = tanY * aspect;
        // Secant of the half angle: pushing a slanted side plane out by the radius moves its x
        // limit by radius * secX. With tanX 1 and radius 1 that is 1.41, not 1.
        secX = MathF.Sqrt(1f + tanX * tanX);
        secY = MathF.Sqrt(1f + tanY * tanY);
    }

    /// <summary>False only when a sphere is wholly outside the view.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var d = centre - position;
        var z = Vector3.Dot(d, forward);
        // The front limit is the camera's own plane rather than the near clip, so a sphere between
        // the two still counts as seen.
        if (z < -radius || z > far + radius) return false;
        var x = MathF.Abs(Vector3.Dot(d, right));
        var y = MathF.Abs(Vector3.Dot(d, up));
        if (orthographic) return x <= halfWidth + radius && y <= halfHeight + radius;
        return x <= z * tanX + radius * secX && y <= z * tanY + radius * secY;
    }
}

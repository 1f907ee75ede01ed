using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A camera on a node: it looks along the node's +z with +y up; screen x maps to the camera's right
/// and screen y (up) to its up. The main camera is the first enabled one flagged main.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Candidate for the main camera.</summary>
    public bool IsMain = true;

    public bool Orthographic;

    /// <summary>Half the vertical extent of an orthographic view, in world units.</summary>
    public float OrthographicSize = 10f;

    /// <summary>Vertical field of view of a perspective view, in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    /// <summary>Colour the frame is cleared to (RGBA, 0–1).</summary>
    public Vector4 Background = new(0.53f, 0.72f, 0.88f, 1f);

    /// <summary>The main camera of a world, or none.</summary>
    public static Camera? Main(World world)
    {
        Camera? best = null;
        foreach (var c in world.GetSystem<CameraRegistry>().Cameras)
            if (c.IsMain && c.IsActiveAndEnabled) { best = c; break; }
        return best;
    }

    protected internal override void OnAttached() => World.GetSystem<CameraRegistry>().Add(this);

    protected internal override void OnReleased() => World.GetSystem<CameraRegistry>().Remove(this);

    /// <summary>A ray from the camera through a screen point (pixels, y up, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 pixel, Vector2 screenSize)
    {
        var w = MathF.Max(1f, screenSize.X);
        var h = MathF.Max(1f, screenSize.Y);
        var ndcX = 2f * pixel.X / w - 1f;
        var ndcY = 2f * pixel.Y / h - 1f;
        var aspect = w / h;
        var node = Node;
        var rot = node.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(VectorMath.WorldUp, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        if (Orthographic)
        {
            var origin = node.Position + right * (ndcX * OrthographicSize * aspect) + up * (ndcY * OrthographicSize);
            return new Ray(origin, forward);
        }
        var tan = MathF.Tan(FieldOfView * VectorMath.Deg2Rad * 0.5f);
        var dir = Vector3.Normalize(forward + right * (ndcX * tan * aspect) + up * (ndcY * tan));
        return new Ray(node.Position, dir);
    }

    /// <summary>The screen point (pixels, y up) of a world point, and whether it is in front of the camera.</summary>
    public (Vector2 pixel, bool inFront) WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var local = Vector3.Transform(world - Node.Position, Quaternion.Inverse(Node.Rotation));
        var aspect = screenSize.X / MathF.Max(1f, screenSize.Y);
        float ndcX, ndcY;
        if (Orthographic)
        {
            ndcX = local.X / (OrthographicSize * aspect);
            ndcY = local.Y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * VectorMath.Deg2Rad * 0.5f);
            var z = MathF.Max(1e-5f, local.Z);
            ndcX = local.X / (z * tan * aspect);
            ndcY = local.Y / (z * tan);
        }
        return (new Vector2((ndcX + 1f) * 0.5f * screenSize.X, (ndcY + 1f) * 0.5f * screenSize.Y), local.Z > 0);
    }
}

/// <summary>The cameras of a world in registration order.</summary>
public sealed class CameraRegistry(World world) : WorldSystem(world)
{
    private readonly List<Camera> cameras = new();

    public IReadOnlyList<Camera> Cameras => cameras;

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);
}

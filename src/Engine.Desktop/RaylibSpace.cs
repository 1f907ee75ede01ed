using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// The one place where engine space (left-handed: x right, y up, z forward; row-vector matrices)
/// meets the graphics library's space (right-handed, column-vector matrices): z is mirrored.
/// The mirror also reverses triangle winding, which is why engine meshes run clockwise.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 Direction(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>An engine world matrix as the library's matrix (mirrored, then transposed).</summary>
    public static Matrix4x4 Transform(in Matrix4x4 engine)
    {
        var m = engine;
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M33 = -m.M33;
        m.M43 = -m.M43;
        return Matrix4x4.Transpose(m);
    }

    /// <summary>
    /// An instance matrix for the instanced shader: the transform with the colour stored in its
    /// bottom row, which an affine transform leaves at (0, 0, 0, 1) and the shader restores.
    /// </summary>
    public static Matrix4x4 Instance(in Matrix4x4 engine, Vector4 color)
    {
        var t = Transform(engine);
        t.M41 = color.X;
        t.M42 = color.Y;
        t.M43 = color.Z;
        t.M44 = color.W;
        return t;
    }

    public static Camera3D Camera(Camera camera)
    {
        var node = camera.Node;
        var position = node.Position;
        return new Camera3D(
            Point(position),
            Point(position + node.Forward),
            Direction(node.Up),
            camera.Orthographic ? 2f * camera.OrthographicSize : camera.FieldOfView,
            camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
    }

    /// <summary>A colour as bytes; out-of-range channels are clamped and broken ones read as 0.</summary>
    public static Color Color(Vector4 rgba) => new(Channel(rgba.X), Channel(rgba.Y), Channel(rgba.Z), Channel(rgba.W));

    private static byte Channel(float v) => float.IsFinite(v) ? (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f) : (byte)0;
}

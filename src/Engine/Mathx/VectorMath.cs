using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Vector and angle helpers with the engine's equality and normalisation rules.</summary>
public static class VectorMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>World up (+y).</summary>
    public static readonly Vector3 WorldUp = new(0f, 1f, 0f);

    /// <summary>Engine vector equality: squared distance below 1e-10.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    public static bool Approximately(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Approximate float comparison scaled to the magnitude of the operands.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Equal to the bit: unlike <c>==</c>, 0 and -0 differ and a NaN equals the same NaN.</summary>
    public static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <inheritdoc cref="SameBits(Vector3, Vector3)"/>
    public static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    /// <inheritdoc cref="SameBits(Vector3, Vector3)"/>
    public static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>Normalises; a vector of length at most 1e-5 gives zero.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static Vector2 Normalized(Vector2 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var delta = target - current;
        var dist = delta.Length();
        if (dist <= maxDelta || dist == 0f) return target;
        return current + delta / dist * maxDelta;
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static bool HasInfinity(Vector3 v) =>
        float.IsInfinity(v.X) || float.IsInfinity(v.Y) || float.IsInfinity(v.Z);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static Vector3 Infinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>
    /// Rotation from Euler angles in degrees, applied roll (z), then pitch (x), then yaw (y).
    /// A yaw of θ maps forward (0,0,1) to (sin θ, 0, cos θ); a positive pitch looks down.
    /// </summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad));

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360), for the roll-pitch-yaw order of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var m00 = 1 - 2 * (y * y + z * z);
        var m02 = 2 * (x * z + y * w);
        var m10 = 2 * (x * y + z * w);
        var m11 = 1 - 2 * (x * x + z * z);
        var m12 = 2 * (y * z - x * w);
        var m20 = 2 * (x * z - y * w);
        var m22 = 1 - 2 * (x * x + y * y);
        float pitch, yaw, roll;
        var sinPitch = Math.Clamp(-m12, -1f, 1f);
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(m02, m22);
            roll = MathF.Atan2(m10, m11);
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(-m20, m00);
            roll = 0f;
        }
        return new Vector3(WrapDegrees(pitch * Rad2Deg), WrapDegrees(yaw * Rad2Deg), WrapDegrees(roll * Rad2Deg));
    }

    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float WrapDegrees(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0) r += 360f;
        if (r >= 360f) r -= 360f;
        // Values within rounding of a full turn read as 0.
        if (r > 359.9999f) r = 0f;
        return r;
    }

    /// <summary>A rotation whose +z points along <paramref name="forward"/> with +y as close to world up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Normalized(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Looking straight along the up axis: pick any stable right vector.
            r = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Signed yaw in degrees of a direction on the ground plane (0 = +z, 90 = +x).</summary>
    public static float YawOf(Vector3 direction) => WrapDegrees(MathF.Atan2(direction.X, direction.Z) * Rad2Deg);

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
}

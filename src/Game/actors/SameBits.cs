using System.Numerics;

namespace Tarnwick.Game.Actors;

/// <summary>
/// Bit-for-bit equality of the values a per-frame memo compares: it tells apart 0 and -0 and finds a
/// NaN equal to the same NaN, so a skipped recomputation can only ever be one that would give the same bits.
/// </summary>
public static class SameBits
{
    public static bool Of(Vector3 a, Vector3 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    public static bool Of(Quaternion a, Quaternion b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    public static bool Of(in Matrix4x4 a, in Matrix4x4 b) =>
        Bits(a.M11) == Bits(b.M11) && Bits(a.M12) == Bits(b.M12) && Bits(a.M13) == Bits(b.M13) && Bits(a.M14) == Bits(b.M14) &&
        Bits(a.M21) == Bits(b.M21) && Bits(a.M22) == Bits(b.M22) && Bits(a.M23) == Bits(b.M23) && Bits(a.M24) == Bits(b.M24) &&
        Bits(a.M31) == Bits(b.M31) && Bits(a.M32) == Bits(b.M32) && Bits(a.M33) == Bits(b.M33) && Bits(a.M34) == Bits(b.M34) &&
        Bits(a.M41) == Bits(b.M41) && Bits(a.M42) == Bits(b.M42) && Bits(a.M43) == Bits(b.M43) && Bits(a.M44) == Bits(b.M44);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}

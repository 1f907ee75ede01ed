using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Actors;

/// <summary>
/// Sets a node's world position the way <see cref="Node.Position"/> does, but leaves out a write that
/// would change nothing: one of the same value, under the same parent with the same world matrix, to a
/// node whose local position is still what the last write left. Such a write works out the same local
/// position again (through the inverted parent matrix) and only marks the node's subtree for
/// recomputation. For a behaviour that writes the same node every frame, mostly without a change.
/// </summary>
public struct PositionWrite
{
    private Node? node;
    private Node? parent;
    private Vector3 value;
    private Vector3 local;
    private Matrix4x4 parentMatrix;

    public void Set(Node target, Vector3 position)
    {
        var above = target.Parent;
        if (above is null)
        {
            // A root's world position is its local one: nothing to spare.
            target.Position = position;
            node = null;
            return;
        }
        var matrix = above.WorldMatrix;
        if (ReferenceEquals(node, target) && ReferenceEquals(parent, above) && SameBits(position, value) &&
            SameBits(target.LocalPosition, local) && SameBits(matrix, parentMatrix))
            return;
        target.Position = position;
        node = target;
        parent = above;
        value = position;
        local = target.LocalPosition;
        parentMatrix = matrix;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    private static bool SameBits(in Matrix4x4 a, in Matrix4x4 b) =>
        Bits(a.M11) == Bits(b.M11) && Bits(a.M12) == Bits(b.M12) && Bits(a.M13) == Bits(b.M13) && Bits(a.M14) == Bits(b.M14) &&
        Bits(a.M21) == Bits(b.M21) && Bits(a.M22) == Bits(b.M22) && Bits(a.M23) == Bits(b.M23) && Bits(a.M24) == Bits(b.M24) &&
        Bits(a.M31) == Bits(b.M31) && Bits(a.M32) == Bits(b.M32) && Bits(a.M33) == Bits(b.M33) && Bits(a.M34) == Bits(b.M34) &&
        Bits(a.M41) == Bits(b.M41) && Bits(a.M42) == Bits(b.M42) && Bits(a.M43) == Bits(b.M43) && Bits(a.M44) == Bits(b.M44);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}

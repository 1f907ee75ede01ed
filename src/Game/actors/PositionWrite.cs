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
        if (ReferenceEquals(node, target) && ReferenceEquals(parent, above) && SameBits.Of(position, value) &&
            SameBits.Of(target.LocalPosition, local) && SameBits.Of(matrix, parentMatrix))
            return;
        target.Position = position;
        node = target;
        parent = above;
        value = position;
        local = target.LocalPosition;
        parentMatrix = matrix;
    }
}

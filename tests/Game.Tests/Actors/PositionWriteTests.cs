/*
 * Compares PositionWrite.Set with a plain assignment to Node.Position on two identically built
 * trees. Each round writes the same value to both children, compares them bit for bit, then
 * disturbs both trees in the same way, so that the next write starts from a changed state. One
 * PositionWrite serves all rounds, so anything it wrongly kept from an earlier write would show up
 * as a difference between the twins.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Tests.Actors;

public class PositionWriteTests
{
    /// <summary>What happens to the twin trees between two writes of the same world position.</summary>
    public enum Between
    {
        Nothing,
        ParentMoved,
        ParentTurned,
        ParentScaled,
        ChildMovedByOthers,
        ChildReparented,
        ValueChanged,
    }

    // Two identical trees: one child written through PositionWrite, its twin through Node.Position.
    // Whatever happens between the writes, both children must end up with the same local and world position.
    [Theory]
    [InlineData(Between.Nothing)]
    [InlineData(Between.ParentMoved)]
    [InlineData(Between.ParentTurned)]
    [InlineData(Between.ParentScaled)]
    [InlineData(Between.ChildMovedByOthers)]
    [InlineData(Between.ChildReparented)]
    [InlineData(Between.ValueChanged)]
    public void A_write_gives_the_node_what_a_plain_world_write_gives_it(Between between)
    {
        using var host = GameTestHost.Start(_ => { });
        var world = host.World;
        var (parent, child, otherParent) = Tree(world, "a");
        var (twinParent, twin, twinOtherParent) = Tree(world, "b");
        var write = new PositionWrite();
        var value = new Vector3(1.1f, 0.3f, -2.7f);

        for (var round = 0; round < 3; round++)
        {
            write.Set(child, value);
            twin.Position = value;
            AssertSame(twin, child);

            // Between.Nothing has no case and passes straight through, so the same value is then
            // written again to an untouched tree.
            switch (between)
            {
                case Between.ParentMoved:
                    parent.Position += new Vector3(0.37f, 0f, 0.11f);
                    twinParent.Position += new Vector3(0.37f, 0f, 0.11f);
                    break;
                case Between.ParentTurned:
                    parent.EulerAngles += new Vector3(0f, 17f, 0f);
                    twinParent.EulerAngles += new Vector3(0f, 17f, 0f);
                    break;
                case Between.ParentScaled:
                    parent.LocalScale *= 1.3f;
                    twinParent.LocalScale *= 1.3f;
                    break;
                case Between.ChildMovedByOthers:
                    child.LocalPosition = new Vector3(5f, 5f, 5f);
                    twin.LocalPosition = new Vector3(5f, 5f, 5f);
                    break;
                case Between.ChildReparented:
                    // Round 0 moves the child to the other parent, round 1 brings it back and
                    // round 2 moves it out again, so both directions are followed by a write.
                    child.SetParent(round % 2 == 0 ? otherParent : parent);
                    twin.SetParent(round % 2 == 0 ? twinOtherParent : twinParent);
                    break;
                case Between.ValueChanged:
                    value += new Vector3(0.01f, 0f, 0f);
                    break;
            }
        }
        // The last disturbance comes after the last comparison in the loop, so one more write is
        // needed to check its effect.
        write.Set(child, value);
        twin.Position = value;
        AssertSame(twin, child);
    }

    /// <summary>
    /// The parent is shifted, turned and scaled, so a child's local position differs from its world
    /// position and every world write has to go through a real conversion.
    /// </summary>
    private static (Node Parent, Node Child, Node OtherParent) Tree(World world, string name)
    {
        var parent = world.CreateNode(name + "-parent");
        parent.Position = new Vector3(3.3f, 0.5f, -1.9f);
        parent.EulerAngles = new Vector3(0f, 33f, 0f);
        parent.LocalScale = new Vector3(1.7f, 1.7f, 1.7f);
        var other = world.CreateNode(name + "-other");
        other.Position = new Vector3(-4f, 0f, 2f);
        var child = world.CreateNode(name + "-child");
        child.SetParent(parent);
        return (parent, child, other);
    }

    private static void AssertSame(Node expected, Node actual)
    {
        Assert.Equal(Bits(expected.LocalPosition), Bits(actual.LocalPosition));
        Assert.Equal(Bits(expected.Position), Bits(actual.Position));
    }

    /// <summary>
    /// Raw bits allow no rounding tolerance and also tell 0 from -0, which float equality does not.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}

/*
 * Checks what a node does once the frame that destroys it has ended. One theory runs Touch twice
 * for each member name, first while the node is still alive and then after RunFrame, so the member
 * is seen to work before it raises. The other test lets a behaviour's update handler hit the same
 * exception and counts its calls and the logged errors.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Scene;

/// <summary>Reading or writing members of a destroyed node raises, and a handler doing so is only abandoned.</summary>
public class DestroyedObjectTests
{
    /// <summary>
    /// Each name must match a case in Touch. A name without one would touch nothing, and the theory
    /// would fail because no exception is raised.
    /// </summary>
    public static TheoryData<string> Members() => new()
    {
        "Position", "LocalPosition", "Rotation", "LocalScale", "EulerAngles", "LossyScale", "WorldMatrix", "Children",
        "set Position", "set LocalRotation", "SetActive", "SetParent", "AddComponent",
    };

    private static void Touch(Node n, string member)
    {
        // Reads are done here, and the names of writes and calls fall to the empty default. The
        // second switch handles those and lets the read names pass without a match, so one call
        // touches one member.
        object _ = member switch
        {
            "Position" => n.Position,
            "LocalPosition" => n.LocalPosition,
            "Rotation" => n.Rotation,
            "LocalScale" => n.LocalScale,
            "EulerAngles" => n.EulerAngles,
            "LossyScale" => n.LossyScale,
            "WorldMatrix" => n.WorldMatrix.Translation,
            "Children" => n.Children,
            _ => "",
        };
        switch (member)
        {
            case "set Position": n.Position = Vector3.One; break;
            case "set LocalRotation": n.LocalRotation = Quaternion.Identity; break;
            case "SetActive": n.SetActive(false); break;
            case "SetParent": n.SetParent(null); break;
            case "AddComponent": n.AddComponent<Probe>(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Members_of_a_destroyed_node_raise_but_its_existence_tests_do_not(string member)
    {
        using var host = TestWorld.Create();
        var node = host.World.CreateNode("gone");
        host.World.Destroy(node);
        Touch(node, member); // alive until the end of the frame
        host.RunFrame();

        Assert.Throws<ObjectDestroyedException>(() => Touch(node, member));
        Assert.Equal("gone (destroyed)", node.ToString());
        // In the AddComponent case the node did receive a Probe while it was alive, and the lookup
        // must still give null.
        Assert.Null(node.GetComponent<Probe>());
        Assert.False(EngineObject.Exists(node));
        // The variable still holds the object, so this is true through the type's own equality and
        // not because the reference is null.
        Assert.True(node == null);
    }

    private sealed class Reader : Behaviour
    {
        public Node? Target;
        public int Reads;

        protected internal override void OnUpdate()
        {
            // Counted before the read, so a call that raises is counted too.
            Reads++;
            _ = Target!.Position;
        }
    }

    [Fact]
    public void A_handler_reading_a_destroyed_node_is_abandoned_logged_and_called_again_next_frame()
    {
        Reader reader = null!;
        using var host = TestWorld.Create(w => reader = (Reader)w.CreateNode("reader").AddComponent(new Reader { Target = w.CreateNode("target") }));
        host.RunFrame();
        host.World.Destroy(reader.Target);
        host.RunFrames(3);
        // One frame before Destroy and three after make four calls. The target still lives during
        // the first of those three, so the other two raise, which gives the two errors below.
        Assert.Equal(4, reader.Reads);
        var errors = host.World.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("Reader.OnUpdate on 'reader': ObjectDestroyedException", e.Message));
    }
}

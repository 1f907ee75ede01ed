/*
 * Checks the conventions of the node transform: what Euler angles mean, how LookAt turns a node,
 * what reparenting keeps, and which nodes component searches visit. Each test makes its own small
 * world and reads results back through the public properties. Near allows for rounding in computed
 * vectors, while identity and unchanged values are compared exactly.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Scene;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row gives the angles in degrees and then the expected Forward, which is +Z when
    /// unrotated. Yaw 90 turns it to +X, and positive pitch turns it down: at 45 degrees y is -sin
    /// 45 and z is cos 45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(45f, 0f, 0f, 0f, -0.70710677f, 0.70710677f)]
    public void Euler_angles_follow_the_axis_conventions(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = TestWorld.Create();
        var n = host.World.CreateNode("n");
        n.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), n.Forward);
    }

    /// <summary>
    /// Pitch stays well below 90 degrees, where yaw and roll could no longer be told apart. Yaw 350
    /// must come back as 350 and not as -10.
    /// </summary>
    [Theory]
    [InlineData(30f, 200f, 0f)]
    [InlineData(10f, 350f, 20f)]
    [InlineData(0f, 270f, 0f)]
    public void Euler_angles_read_back_in_zero_to_360(float x, float y, float z)
    {
        using var host = TestWorld.Create();
        var n = host.World.CreateNode("n");
        n.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), n.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void Look_at_turns_forward_toward_the_point_and_ignores_zero_directions()
    {
        using var host = TestWorld.Create();
        var n = host.World.CreateNode("n");
        n.Position = new Vector3(1, 0, 1);
        n.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, n.Forward);
        n.LookAt(new Vector3(5, 0, 1));
        Near(Vector3.UnitX, n.Forward);
        Near(VectorMath.WorldUp, n.Up);
        var before = n.Rotation;
        // The node's own position gives a zero direction, so the rotation must stay exactly the
        // same.
        n.LookAt(n.Position);
        Assert.Equal(before, n.Rotation);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_by_default_and_appends_last()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var a = w.CreateNode("a");
        a.Position = new Vector3(10, 0, 0);
        a.EulerAngles = new Vector3(0, 90, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        var first = w.CreateNode("first", a);
        var unit = w.CreateNode("unit");
        unit.Position = new Vector3(3, 1, 4);
        unit.SetParent(a);
        Near(new Vector3(3, 1, 4), unit.Position);
        // The parent's scale is 2, so a world scale of 1 means the local scale was adjusted to
        // 0.5.
        Near(Vector3.One, unit.LossyScale);
        Assert.Same(unit, a.GetChild(1));
        Assert.Same(first, a.GetChild(0));
        // An index past the last child gives null and does not throw.
        Assert.Null(a.GetChild(5));

        var reset = w.CreateNode("reset");
        reset.LocalPosition = new Vector3(1, 0, 0);
        reset.SetParent(a, keepWorldPlacement: false);
        // Local (1, 0, 0) is doubled to (2, 0, 0), turned by yaw 90 to (0, 0, -2), then moved by
        // (10, 0, 0).
        Near(new Vector3(10, 0, -2), reset.Position);

        unit.SetParent(null);
        Near(new Vector3(3, 1, 4), unit.Position);
        Assert.Contains(unit, w.SceneRoots);
    }

    [Fact]
    public void Component_searches_skip_inactive_descendants_but_not_the_node_itself()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var root = w.CreateNode("root");
        var sleeping = w.CreateNode("sleeping", root);
        var deep = w.CreateNode("deep", sleeping);
        var probe = deep.AddComponent<Probe>();
        sleeping.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        // The search starts at deep itself, so its inactive parent does not matter.
        Assert.Same(probe, deep.GetComponentInChildren<Probe>());
        Assert.Same(probe, deep.GetComponent<Probe>());
        sleeping.SetActive(true);
        probe.Enabled = false;
        // Only the active state of nodes limits the search: a disabled component is still
        // returned.
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(probe, deep.GetComponentInParent<Probe>());
        // The parent search goes upward only, and the probe sits below root.
        Assert.Null(root.GetComponentInParent<Probe>());
        Assert.Null(w.FindNode("nothing"));
        Assert.Same(deep, w.FindNode("deep"));
    }
}

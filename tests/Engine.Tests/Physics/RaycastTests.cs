/*
 * Checks the ray queries of PhysicsWorld against distances and points worked out by hand. Each
 * test makes its own world, places colliders in it, mostly through Put, and casts rays given
 * directly or derived from a screen position and the main camera. Queries that cannot be answered
 * must come back empty and leave a warning in the world's log, so those tests look at both.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// The setup action runs last, once the collider is attached to a node already placed and
    /// layered, so it changes a live component. Without one, the collider keeps its default size.
    /// </summary>
    private static T Put<T>(World w, string name, Vector3 at, int layer, Action<T>? setup = null) where T : Collider, new()
    {
        var n = w.CreateNode(name);
        n.Layer = layer;
        n.Position = at;
        var c = n.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    [Fact]
    public void All_hits_come_nearest_first_with_point_distance_and_layer_and_a_mask_keeps_only_its_layers()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        // Made far to near, so creation order is not distance order.
        Put<CapsuleCollider>(w, "capsule", new Vector3(15f, 0f, 0f), 10, c => { c.Radius = 0.5f; c.Height = 4f; });
        Put<BoxCollider>(w, "box", new Vector3(10f, 1f, 0f), 0, b => b.Size = new Vector3(2f, 2f, 2f));
        // A trigger is hit like a solid volume. Its near side lies at 5 − 1 = 4, the box's at 10 −
        // 1 = 9 and the capsule's at 15 − 0.5 = 14.5.
        Put<SphereCollider>(w, "sensor", new Vector3(5f, 1f, 0f), 10, s => { s.Radius = 1f; s.IsTrigger = true; });
        Put<SphereCollider>(w, "off", new Vector3(7f, 1f, 0f), 10, s => s.Enabled = false);
        // Its lowest point is at y = 2.5, well above the ray at y = 1, so it must not be hit.
        Put<SphereCollider>(w, "beside", new Vector3(7f, 3f, 0f), 10, s => s.Radius = 0.5f);
        var physics = w.GetSystem<PhysicsWorld>();
        // The direction has length 2 on purpose: distances must come out in world units, not in
        // multiples of the direction.
        var ray = new Ray(new Vector3(0f, 1f, 0f), new Vector3(2f, 0f, 0f));

        var all = physics.RaycastAll(ray, 1000f);
        Assert.Equal(new[] { "sensor", "box", "capsule" }, all.Select(h => h.Node.Name));
        Assert.Equal(new[] { 4f, 9f, 14.5f }, all.Select(h => MathF.Round(h.Distance, 4)));
        Assert.Equal(new[] { 10, 0, 10 }, all.Select(h => h.Layer));
        Assert.True(Vector3.Distance(new Vector3(9f, 1f, 0f), all[1].Point) < 1e-4f);
        // The normal points out of the face that was entered, back towards the ray's origin.
        Assert.True(Vector3.Distance(-Vector3.UnitX, all[1].Normal) < 1e-4f);

        var units = physics.RaycastAll(ray, 1000f, LayerMask.Of(10));
        Assert.Equal(new[] { "sensor", "capsule" }, units.Select(h => h.Node.Name));
        // The length limit of 12 lets the box at 9 through and cuts off the capsule at 14.5.
        Assert.Equal(new[] { "sensor", "box" }, physics.RaycastAll(ray, 12f).Select(h => h.Node.Name));
        Assert.Empty(physics.RaycastAll(ray, 1000f, LayerMask.Of(8)));
    }

    /// <summary>
    /// With its caps the capsule spans y = 0 to 3, so a ray from y = 10 travels 7 down to it and
    /// one from y = −10 travels 10 up. The slanted case passes 0.3 above the upper segment end,
    /// where the cap is √(0.25 − 0.09) = 0.4 deep, giving 5 − 0.4 = 4.6.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> CapsuleRays => new()
    {
        // Capsule from y = 0.5 to 2.5 (height 3, radius 0.5) at the origin.
        { "side of the body", new Vector3(-5f, 1.5f, 0f), Vector3.UnitX, 4.5f },
        { "top cap from above", new Vector3(0f, 10f, 0f), new Vector3(0f, -1f, 0f), 7f },
        { "bottom cap from below", new Vector3(0f, -10f, 0f), new Vector3(0f, 1f, 0f), 10f },
        { "end cap at a slant", new Vector3(-5f, 2.5f + 0.3f, 0f), Vector3.UnitX, 5f - MathF.Sqrt(0.25f - 0.09f) },
    };

    [Theory]
    [MemberData(nameof(CapsuleRays))]
    public void Rays_hit_a_capsule_on_its_body_and_its_ends(string name, Vector3 origin, Vector3 direction, float distance)
    {
        using var host = TestWorld.Create();
        Put<CapsuleCollider>(host.World, "c", new Vector3(0f, 1.5f, 0f), 0, c => { c.Radius = 0.5f; c.Height = 3f; });
        var hits = host.World.GetSystem<PhysicsWorld>().RaycastAll(new Ray(origin, direction), 100f);
        // Exactly one hit is required: body and caps must not report separately, nor the far side
        // as a second hit.
        Assert.True(hits.Length == 1, name);
        Assert.Equal(distance, hits[0].Distance, 3);
    }

    [Fact]
    public void A_ray_starting_inside_a_volume_does_not_hit_it_and_bad_rays_are_refused_with_a_warning()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        Put<SphereCollider>(w, "around", Vector3.Zero, 0, s => s.Radius = 5f);
        Put<BoxCollider>(w, "ahead", new Vector3(0f, 0f, 8f), 0);
        var physics = w.GetSystem<PhysicsWorld>();
        Assert.Equal(new[] { "ahead" }, physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100f).Select(h => h.Node.Name));
        // A NaN origin and a zero direction give no usable ray; both must yield an empty result
        // rather than an exception.
        Assert.Empty(physics.RaycastAll(new Ray(new Vector3(float.NaN, 0f, 0f), Vector3.UnitZ), 100f));
        Assert.Empty(physics.RaycastAll(new Ray(Vector3.Zero, Vector3.Zero), 100f));
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("ray"));
    }

    /// <summary>
    /// A pitch of 90° turns the view straight down. The field of view of 60° is the vertical one,
    /// which is why the test below works with half of it, 30°.
    /// </summary>
    private static Camera LookDown(World w, float height)
    {
        var cam = w.CreateNode("Main Camera");
        cam.Position = new Vector3(0f, height, 0f);
        cam.EulerAngles = new Vector3(90f, 0f, 0f);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f;
        return c;
    }

    [Fact]
    public void A_ray_from_the_main_camera_through_the_pointer_finds_the_ground_under_it_past_a_unit()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        LookDown(w, 10f);
        Put<PlaneCollider>(w, "ground", Vector3.Zero, 8, p => p.Size = new Vector2(100f, 100f));
        var unit = Put<CapsuleCollider>(w, "unit", new Vector3(0f, 1f, 0f), 10, c => { c.Radius = 0.3f; c.Height = 2f; c.IsTrigger = true; });
        var physics = w.GetSystem<PhysicsWorld>();
        var size = w.Screen.Size;
        var tan = MathF.Tan(30f * VectorMath.Deg2Rad);

        // The unit's top is at y = 2, 8 below the camera, and the ground is 10 below, so the unit
        // comes first without hiding the ground.
        var centre = physics.RaycastAllFromScreen(size / 2f, 1000f);
        Assert.Equal(new[] { "unit", "ground" }, centre.Select(h => h.Node.Name));
        var ground = centre.First(h => h.Layer == 8);
        Assert.True(Vector3.Distance(Vector3.Zero, ground.Point) < 1e-3f, $"{ground.Point}");

        // Screen up is world +z and screen right is world +x for a camera looking down with no yaw.
        var top = physics.RaycastAllFromScreen(new Vector2(size.X / 2f, size.Y), 1000f).First(h => h.Layer == 8);
        // The top edge is 30° off the centre line, so from height 10 it meets the ground at 10 ·
        // tan 30° ≈ 5.77.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 10f * tan), top.Point) < 1e-3f, $"{top.Point}");
        var right = physics.RaycastAllFromScreen(new Vector2(size.X, size.Y / 2f), 1000f).First(h => h.Layer == 8);
        // Sideways the reach grows by the screen's width over its height, since the field of view
        // is measured vertically.
        Assert.True(Vector3.Distance(new Vector3(10f * tan * size.X / size.Y, 0f, 0f), right.Point) < 1e-3f, $"{right.Point}");
        Assert.Same(unit, centre[0].Collider);
    }

    [Fact]
    public void Without_a_main_camera_a_screen_ray_finds_nothing_and_says_so()
    {
        using var host = TestWorld.Create();
        Put<PlaneCollider>(host.World, "ground", Vector3.Zero, 8);
        Assert.Empty(host.World.GetSystem<PhysicsWorld>().RaycastAllFromScreen(new Vector2(10f, 10f), 1000f));
        Assert.Contains(host.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("camera"));
    }

    [Fact]
    public void A_mesh_ground_on_a_scaled_turned_node_is_hit_where_its_triangles_are()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        // A ramp: a 2×2 quad rising from y = 0 at z = −1 to y = 1 at z = +1, in local space.
        var mesh = new CollisionMesh(
            new[] { new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, -1f), new Vector3(1f, 1f, 1f), new Vector3(-1f, 1f, 1f) },
            new[] { 0, 1, 2, 0, 2, 3 });
        var node = w.CreateNode("ramp");
        node.Layer = 8;
        // Scaling makes the quad 10 × 10 in plan and 2 high. World x = 2.5 is therefore local z =
        // 0.5, where the local height is 0.75, doubled to 1.5.
        node.LocalScale = new Vector3(5f, 2f, 5f);
        node.EulerAngles = new Vector3(0f, 90f, 0f);
        node.AddComponent<MeshCollider>().Mesh = mesh;
        var physics = w.GetSystem<PhysicsWorld>();

        // Turned by 90°, the local +z (high side) points to world +x: at x = 2.5 the ramp is 3/4 up, 1.5 high.
        Assert.True(physics.Raycast(new Ray(new Vector3(2.5f, 10f, 0f), new Vector3(0f, -1f, 0f)), 100f, out var hit));
        Assert.Equal(1.5f, hit.Point.Y, 3);
        Assert.Equal(8, hit.Layer);
        // The edges taken in index order have the cross product (0, −4, 2) in local space, which
        // points down, yet the reported normal must point up against the falling ray.
        Assert.True(hit.Normal.Y > 0f);
        // The scaled ramp ends at z = ±5, so a ray at z = 6 passes beside it.
        Assert.False(physics.Raycast(new Ray(new Vector3(0f, 10f, 6f), new Vector3(0f, -1f, 0f)), 100f, out _));
    }

    [Fact]
    public void A_mesh_with_broken_triangles_keeps_the_good_ones_and_warns()
    {
        using var host = TestWorld.Create();
        // Index 9 lies beyond the three vertices, so the second triangle is dropped and the first
        // is kept.
        var mesh = new CollisionMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 2, 0, 1, 9 });
        Assert.Equal(1, mesh.TriangleCount);
        Assert.Equal(1, mesh.DroppedTriangles);
        // The mesh is built without a world and so has no log to write to; the warning appears
        // once it is given to a collider on a node.
        host.World.CreateNode("m").AddComponent<MeshCollider>().Mesh = mesh;
        Assert.Contains(host.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("malformed"));
    }
}

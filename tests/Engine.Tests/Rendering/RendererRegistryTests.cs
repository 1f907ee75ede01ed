/*
 * Checks what RendererRegistry lists while nodes are created, copied, disabled, destroyed or
 * replaced by a scene load, and how a RiggedModel picks its pose. Each test builds its own world
 * through TestWorld.Create, whose callback fills the scene, and then reads the systems from that
 * world. After a Destroy or a scene load the tests run one frame before they look at the result,
 * whereas enabling and deactivating are checked at once.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Rendering;

public class RendererRegistryTests
{
    [Fact]
    public void Renderers_register_on_live_nodes_once_and_leave_when_destroyed()
    {
        // Assigned inside the callback that fills the world, hence the nullable type here and the
        // null-forgiving marks later.
        Node? template = null;
        using var host = TestWorld.Create(w =>
        {
            template = w.CreateTemplate("Soldier");
            var unit = w.CreateNode("unit", template);
            unit.AddComponent<RiggedModel>().Kind = TestModels.Figure;
            // The template holds one model and one sprite on separate child nodes, so each copy
            // must add exactly one entry to both lists.
            w.CreateNode("Bar", template).AddComponent<SpriteRenderer>();
            w.CreateNode("Rock").AddComponent<MeshRenderer>().Mesh = MeshKind.Sphere;
        });
        var world = host.World;
        var registry = world.GetSystem<RendererRegistry>();
        // Templates are inert: nothing of theirs is drawn.
        Assert.Empty(registry.Models);
        Assert.Single(registry.Meshes);

        // ToList creates the copies once and keeps them; a lazy Select would instantiate new ones
        // each time it was enumerated.
        var copies = Enumerable.Range(0, 5).Select(_ => world.Instantiate(template!)).ToList();
        Assert.Equal(5, registry.Models.Count);
        Assert.Equal(5, registry.Sprites.Count);
        Assert.All(registry.Models, m => Assert.Same(TestModels.Figure, m.Kind));

        // Two copies that are not neighbours go, which shows that removing one entry does not drop
        // or keep the wrong one.
        world.Destroy(copies[1]);
        world.Destroy(copies[3]);
        host.RunFrame();
        Assert.Equal(3, registry.Models.Count);
        Assert.Equal(3, registry.Sprites.Count);
        Assert.All(registry.Models, m => Assert.True(EngineObject.Exists(m)));
        // Compared as sets, so the test does not depend on the order the registry keeps after a
        // removal.
        var survivors = new[] { copies[0], copies[2], copies[4] }.Select(c => c.Find("unit")!.GetComponent<RiggedModel>()).ToHashSet();
        Assert.True(survivors.SetEquals(registry.Models));
    }

    [Fact]
    public void A_disabled_drawer_stays_registered_but_reads_as_hidden()
    {
        MeshRenderer? tile = null;
        using var host = TestWorld.Create(w => tile = w.CreateNode("Tile").AddComponent<MeshRenderer>());
        var registry = host.World.GetSystem<RendererRegistry>();
        tile!.Enabled = false;
        // Being listed does not mean being visible: whoever walks the list has to check
        // IsActiveAndEnabled as well.
        Assert.Contains(tile, registry.Meshes);
        Assert.False(tile.IsActiveAndEnabled);
    }

    [Fact]
    public void The_main_light_is_the_first_active_one()
    {
        DirectionalLight? first = null, second = null;
        using var host = TestWorld.Create(w =>
        {
            // Creation order matters here, as the light made first must win while both are active.
            first = w.CreateNode("Sun").AddComponent<DirectionalLight>();
            second = w.CreateNode("Moon").AddComponent<DirectionalLight>();
        });
        var registry = host.World.GetSystem<RendererRegistry>();
        Assert.Same(first, registry.MainLight);
        first!.Node.SetActive(false);
        Assert.Same(second, registry.MainLight);
        // With the first light inactive and the second destroyed, no candidate is left and
        // MainLight reads null.
        host.World.Destroy(second!.Node);
        host.RunFrame();
        Assert.Null(registry.MainLight);
        // The first light is found again without being added anew, so deactivating its node did
        // not cost it its place.
        first.Node.SetActive(true);
        Assert.Same(first, registry.MainLight);
    }

    [Fact]
    public void The_shadow_setting_survives_a_scene_load_and_the_old_scenes_renderers_do_not()
    {
        using var host = TestWorld.Create(w => w.CreateNode("Rock").AddComponent<MeshRenderer>());
        host.World.Scenes.Register("Next", w => w.CreateNode("Tree").AddComponent<MeshRenderer>());
        // Set before the load and read after it, so the value has to outlive the scene it was set
        // in.
        host.World.GetSystem<RenderSettings>().Shadows = false;
        host.World.Scenes.Load("Next");
        host.RunFrame();
        Assert.False(host.World.GetSystem<RenderSettings>().Shadows);
        var mesh = Assert.Single(host.World.GetSystem<RendererRegistry>().Meshes);
        Assert.Equal("Tree", mesh.Node.Name);
    }

    /// <summary>
    /// A pose source that returns whatever the test puts in Value.
    /// </summary>
    private sealed class FixedPose : Component, IPoseSource
    {
        public ModelPose Value;

        public ModelPose Pose => Value;
    }

    [Fact]
    public void A_model_takes_its_pose_from_the_source_on_its_node_and_stands_at_rest_without_one()
    {
        RiggedModel? model = null;
        using var host = TestWorld.Create(w => model = w.CreateNode("unit").AddComponent<RiggedModel>());
        Assert.Equal(default, model!.CurrentPose);

        // The model finds this source on its own node, without PoseSource being set.
        var source = model.Node.AddComponent(new FixedPose { Value = new ModelPose { Walk = 1f, WalkPhase = 0.5f } });
        Assert.Equal(1f, model.CurrentPose.Walk);

        var other = new FixedPose { Value = new ModelPose { Swing = 0.7f } };
        host.World.CreateNode("elsewhere").AddComponent(other);
        // An explicitly assigned source wins over the one on the node, even though it sits on a
        // different node.
        model.PoseSource = other;
        Assert.Equal(0.7f, model.CurrentPose.Swing);

        // A destroyed source reads as none: back to the one on the node, then to rest.
        host.World.Destroy(other.Node);
        host.RunFrame();
        Assert.Equal(1f, model.CurrentPose.Walk);
        // Only the component is destroyed this time; the node and its model stay alive to be asked
        // again.
        host.World.Destroy(source);
        host.RunFrame();
        Assert.Equal(default, model.CurrentPose);
    }
}

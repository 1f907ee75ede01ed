/*
 * Checks that a toggle inverts each mesh renderer on the formation node and its descendants, at
 * two levels of depth, and leaves renderers elsewhere alone.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Tests.Formation;

public sealed class ToggleFormationIndicatorsTests
{
    [Fact]
    public void Each_toggle_flips_every_mesh_under_the_formation()
    {
        MeshRenderer[] meshes = null!;
        MeshRenderer outside = null!;
        ToggleFormationIndicators toggle = null!;
        using var host = GameTestHost.Start(w =>
        {
            var formation = w.CreateNode("Formation");
            var slot = w.CreateNode("slot", formation);
            meshes = new[]
            {
                formation.AddComponent<MeshRenderer>(),
                slot.AddComponent<MeshRenderer>(),
                w.CreateNode("marker", slot).AddComponent<MeshRenderer>(),
            };
            // One mesh starts off so that inverting can be told from setting all to one value: on,
            // off, on becomes off, on, off, and a second toggle restores it.
            meshes[1].Enabled = false;
            // Sits outside the formation's tree and must stay on.
            outside = w.CreateNode("elsewhere").AddComponent<MeshRenderer>();
            toggle = w.CreateNode("Toggle").AddComponent<ToggleFormationIndicators>();
            toggle.formation = formation;
        });

        toggle.Toggle();
        Assert.Equal(new[] { false, true, false }, Array.ConvertAll(meshes, m => m.Enabled));
        Assert.True(outside.Enabled);
        toggle.Toggle();
        Assert.Equal(new[] { true, false, true }, Array.ConvertAll(meshes, m => m.Enabled));
    }
}

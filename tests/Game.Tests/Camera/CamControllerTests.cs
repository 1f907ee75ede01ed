/*
 * Checks the camera controller's preset views and how it picks and follows a friendly unit. The
 * scene helper builds an actor registry, one friendly soldier and a camera made from a template,
 * and the tests then move or destroy units and run frames. The controller acts during those
 * frames, so positions are read only after a run. The registry's friendly node supplies the units
 * to track, in the order they were created.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Cameras;
using EngineCamera = Tarnwick.Engine.Camera;

namespace Tarnwick.Game.Tests.Cameras;

public sealed class CamControllerTests
{
    /// <summary>A camera node built from a template so the controller's fields are set before it is created.</summary>
    private static (HeadlessHost Host, CamController Controller, Node Unit) Scene(bool mode3D, float offsetZ = 0f)
    {
        CamController controller = null!;
        Node unit = null!;
        var host = GameTestHost.Start(w =>
        {
            var registry = w.CreateNode("Actors").AddComponent<ActorsManager>();
            registry.Friendlies = w.CreateNode("FRIENDLY");
            // Its x of 3 is off the camera's line, which lets the tests show that the camera does
            // not follow sideways.
            unit = w.CreateNode("soldier", registry.Friendlies, new Vector3(3, 0, 7));
            var template = w.CreateTemplate("Main Camera");
            template.AddComponent<EngineCamera>();
            var c = template.AddComponent<CamController>();
            c.mode3D = mode3D;
            c.offset = new Vector3(0, 0, offsetZ);
            controller = w.Instantiate(template).GetComponent<CamController>()!;
        });
        return (host, controller, unit);
    }

    [Theory]
    [InlineData(false, 0f, 20f, 11f, 90f, true)]
    [InlineData(true, 0f, 14f, -8f, 45f, false)]
    public void The_preset_view_is_applied_when_the_controller_is_created(bool mode3D, float x, float y, float z, float pitch, bool orthographic)
    {
        var (host, controller, _) = Scene(mode3D);
        // A variable from a deconstruction cannot be declared with using, so a second one disposes
        // of the host.
        using var _h = host;
        var camera = controller.Node.GetComponent<EngineCamera>()!;

        Assert.Same(controller, CamController.Instance);
        Assert.Equal(new Vector3(x, y, z), camera.Node.Position);
        Assert.Equal(pitch, camera.Node.EulerAngles.X, 3);
        Assert.Equal(orthographic, camera.Orthographic);
        // Straight down (or 45° down) means the view axis points to −y.
        Assert.True(camera.Node.Forward.Y < -0.7f);
    }

    [Fact]
    public void The_camera_keeps_its_height_and_tracks_the_first_friendly_units_depth()
    {
        var (host, controller, unit) = Scene(mode3D: true, offsetZ: 0.8f);
        using var _h = host;
        host.RunFrame();
        Assert.Same(unit, controller.target);
        // Only z follows the unit, 8 behind it: 7 − 8 = −1 here and 20 − 8 = 12 after the move.
        // The x and the height stay as preset.
        Assert.Equal(new Vector3(0, 14, 7 - 8), controller.Node.Position);

        unit.Position = new Vector3(-5, 0, 20);
        host.RunFrame();
        Assert.Equal(new Vector3(0, 14, 12), controller.Node.Position);
    }

    [Fact]
    public void Without_a_target_the_camera_stays_and_looks_for_a_legacy_slot()
    {
        var (host, controller, unit) = Scene(mode3D: false, offsetZ: 1f);
        using var _h = host;
        host.RunFrame();
        host.World.Destroy(unit);
        // Lets the loss of the unit take effect before the position is noted, so the three later
        // frames compare like with like.
        host.RunFrame();
        var before = controller.Node.Position;
        host.RunFrames(3);
        Assert.Equal(before, controller.Node.Position);
        Assert.Null(controller.GetActiveFormationUnit());
    }

    [Fact]
    public void When_the_tracked_unit_falls_and_no_legacy_slot_holds_one_the_next_friendly_unit_is_tracked()
    {
        var (host, controller, unit) = Scene(mode3D: true, offsetZ: 0.8f);
        using var _h = host;
        // Created after the soldier, so it comes second among the friendly units and is not
        // tracked while the soldier lives.
        var second = host.World.CreateNode("second", ActorsManager.ACTORSMANAGER!.Friendlies, new Vector3(0, 0, 30));
        host.RunFrame();
        Assert.Same(unit, controller.target);
        host.World.Destroy(unit);
        // Gives the controller a few frames to drop the destroyed target, find no legacy slot and
        // fall back on the next friendly unit.
        host.RunFrames(3);
        Assert.Same(second, controller.target);
        Assert.Equal(30f - 8f, controller.Node.Position.Z, 3);
    }
}

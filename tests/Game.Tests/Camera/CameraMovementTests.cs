/*
 * Checks the follow camera, which eases towards a static Destination computed from the squad's
 * position and the joystick's facing. The destination lies at height 15 and 12 units behind the
 * squad, moves 6 forward once there is a facing, and falls back to the field centre when the squad
 * is gone. A held pointer raises cameraSpeed and a released one lowers it. SteeringScene supplies
 * the squad, the input and the camera, and pointer changes take effect as frames run.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Cameras;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Tests.Formation;

namespace Tarnwick.Game.Tests.Cameras;

public sealed class CameraMovementTests
{
    private static bool Near(Vector3 a, Vector3 b, float tolerance = 1e-3f) => Vector3.Distance(a, b) < tolerance;

    [Fact]
    public void Without_a_facing_the_camera_settles_straight_behind_the_squad_and_then_snaps()
    {
        using var s = new SteeringScene(withFollowCamera: true);
        var squad = s.Squad.Node.Position;
        Assert.True(Near(new Vector3(squad.X, 15, squad.Z - 12), CameraMovement.Destination()));
        // Each second closes about 0.75 of the gap with the pointer up.
        var gap = Vector3.Distance(s.Follow!.Node.Position, CameraMovement.Destination());
        s.Host.RunSeconds(1f);
        var after = Vector3.Distance(s.Follow.Node.Position, CameraMovement.Destination());
        // Closing the gap at a rate of 0.75 per second, frame by frame, leaves about e^-0.75 =
        // 0.47 of it after one second, which is the middle of this range.
        Assert.InRange(after / gap, 0.44f, 0.50f);
        s.Host.RunSeconds(20f);
        // Easing alone would only come ever nearer; exact equality needs the final snap.
        Assert.Equal(CameraMovement.Destination(), s.Follow.Node.Position);
        Assert.Equal(0f, s.Follow.cameraSpeed);
        // The camera's orientation is the scene's.
        Assert.Equal(90f, s.Follow.Node.EulerAngles.X, 3);
    }

    [Fact]
    public void The_joystick_facing_leads_the_camera_six_units_forward()
    {
        using var s = new SteeringScene(withFollowCamera: true);
        s.Host.Input.PointerDownAt(new Vector2(300, 300));
        s.Host.RunFrame();
        // A drag of 80 straight up the screen becomes a facing along +z, which is still there
        // after the release.
        s.Host.Input.MovePointer(new Vector2(300, 380));
        s.Host.RunFrames(2);
        s.Host.Input.PointerUp();
        s.Host.RunFrame();
        Assert.Equal(new Vector3(0, 0, 1), s.Indicator.GetFacing());
        var squad = s.Squad.Node.Position;
        Assert.True(Near(new Vector3(squad.X, 15, squad.Z - 12 + 6), CameraMovement.Destination()));
    }

    [Fact]
    public void Holding_the_pointer_raises_the_catch_up_speed_to_15_in_a_second_and_releasing_brings_it_back()
    {
        using var s = new SteeringScene(withFollowCamera: true);
        s.Follow!.Node.Position = new Vector3(0, 15, -200);
        s.Host.Input.PointerDownAt(new Vector2(360, 640));
        s.Host.RunSeconds(0.5f);
        // The speed climbs by 15 per second, so half a second gives 7.5.
        Assert.Equal(7.5f, s.Follow.cameraSpeed, 1);
        s.Host.RunSeconds(0.6f);
        // 1.1 s of holding would reach 16.5, so this shows the cap. In the same way 1.05 s of
        // release would take off 15.75, and the speed stops at 0.
        Assert.Equal(15f, s.Follow.cameraSpeed);
        s.Host.Input.PointerUp();
        s.Host.RunSeconds(1.05f);
        Assert.Equal(0f, s.Follow.cameraSpeed);
    }

    [Fact]
    public void Without_the_squad_the_camera_glides_to_the_field_centre()
    {
        using var s = new SteeringScene(withFollowCamera: true);
        s.World.Destroy(s.Squad.Node);
        s.Host.RunFrame();
        Assert.Equal(new Vector3(0, 15, 0), CameraMovement.Destination());
        s.Host.RunSeconds(25f);
        Assert.Equal(new Vector3(0, 15, 0), s.Follow!.Node.Position);
    }

    [Fact]
    public void Until_the_squads_parent_is_known_the_camera_does_not_move()
    {
        using var s = new SteeringScene(withFollowCamera: true);
        var at = new Vector3(7, 30, 7);
        // The camera's own reference and the static one are both cleared, so neither can supply a
        // parent.
        s.Follow!.squads = null;
        Squads.squadsParent = null;
        s.Follow.Node.Position = at;
        s.Host.RunSeconds(2f);
        Assert.Equal(at, s.Follow.Node.Position);
    }
}

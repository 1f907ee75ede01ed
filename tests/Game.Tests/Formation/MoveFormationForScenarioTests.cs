/*
 * Checks that instantiating the scenario set-up moves the formation, resizes its gathering sphere
 * and turns the follow camera off, with the formation and camera found by their node names.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Cameras;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Tests.Formation;

public sealed class MoveFormationForScenarioTests
{
    /// <summary>
    /// The second flag moves z from 10 to 50 and sets radius 40; the third sets radius 20 and wins
    /// when both are on. With neither, the radius keeps its starting 3.
    /// </summary>
    [Theory]
    [InlineData(false, false, 10f, 3f)]
    [InlineData(true, false, 50f, 40f)]
    [InlineData(false, true, 10f, 20f)]
    [InlineData(true, true, 50f, 20f)]
    public void The_scenario_places_the_formation_sizes_its_volume_and_stops_the_follow_camera(bool second, bool third, float z, float radius)
    {
        Node formation = null!;
        CameraMovement follow = null!;
        using var host = GameTestHost.Start(w =>
        {
            formation = w.CreateNode(MoveFormationForScenario.FormationNodeName, null, new Vector3(4, 0, 4));
            formation.AddComponent<SphereCollider>().Radius = 3f;
            follow = w.CreateNode(MoveFormationForScenario.CameraNodeName).AddComponent<CameraMovement>();
            // The flags are set on the template, so the instance already carries them when it
            // runs.
            var template = w.CreateTemplate("Scenario");
            var setup = template.AddComponent<MoveFormationForScenario>();
            setup.isSecond = second;
            setup.isThird = third;
            w.Instantiate(template);
        });
        host.RunFrame();
        Assert.Equal(new Vector3(0, 0, z), formation.Position);
        Assert.Equal(radius, formation.GetComponent<SphereCollider>()!.Radius);
        Assert.False(follow.Enabled);
    }
}

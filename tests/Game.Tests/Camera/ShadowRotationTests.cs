/*
 * Checks that a shadow node takes its unit's world position plus a fixed offset, and its yaw.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Cameras;

namespace Tarnwick.Game.Tests.Cameras;

public sealed class ShadowRotationTests
{
    [Fact]
    public void The_shadow_follows_its_unit_with_the_shared_offset()
    {
        Node unit = null!;
        Node shadow = null!;
        using var host = GameTestHost.Start(w =>
        {
            var parent = w.CreateNode("rig", null, new Vector3(100, 0, 0));
            unit = w.CreateNode("unit", parent, new Vector3(1, 2, 3));
            shadow = w.CreateNode("shadow");
            shadow.AddComponent<ShadowRotation>().rotation = unit;
        });
        unit.EulerAngles = new Vector3(0, 30, 0);
        host.RunFrame();

        // The rig at x = 100 plus the local 1 gives 101, so world position is what counts. The
        // offset is added unrotated although the unit has turned by 30°.
        var expected = new Vector3(101, 2, 3) + new Vector3(-0.09f, -0.01f, -0.05f);
        Assert.True(Vector3.Distance(expected, shadow.Position) < 1e-4f);
        Assert.Equal(30f, shadow.EulerAngles.Y, 3);
    }
}

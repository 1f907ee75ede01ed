/*
 * Flies a node carrying a TrailRenderer along x and checks which points the trail keeps, how they
 * fade and when they are dropped. Trail builds the subject with a 0.5 s life and 0.25 spacing; Fly
 * then moves the node 0.1 before each frame, or 6 units a second. Points run from oldest to
 * newest, and while emitting the newest sits on the node. Several tests interrupt the flight and
 * check that starting again leaves no points from before.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Effects;

public class TrailRendererTests
{
    private static (HeadlessHost host, TrailRenderer trail) Trail()
    {
        TrailRenderer? trail = null;
        var host = TestWorld.Create(w =>
        {
            trail = w.CreateNode("arrow").AddComponent<TrailRenderer>();
            trail.time = 0.5f;
            trail.minVertexDistance = 0.25f;
            trail.startWidth = 0.2f;
            trail.endWidth = 0f;
        });
        return (host, trail!);
    }

    /// <summary>Moves the node 0.1 along x before each frame.</summary>
    private static void Fly(HeadlessHost host, TrailRenderer trail, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            trail.Node.Position += new Vector3(0.1f, 0f, 0f);
            host.RunFrame();
        }
    }

    [Fact]
    public void A_moving_node_leaves_spaced_points_and_the_newest_follows_it()
    {
        var (host, trail) = Trail();
        using var _ = host;
        Fly(host, trail, 20);
        var points = trail.Points.ToArray();
        Assert.Equal(trail.Node.Position, points[^1].Position);
        Assert.Equal(0f, points[^1].Age);
        Assert.Equal(0.2f, points[^1].Width, 5);
        // The newest point is left out because it follows the node and may be closer than the
        // minimum spacing. Steps of 0.1 first pass 0.25 on the third move, so fixed points lie
        // about 0.3 apart.
        for (var i = 1; i < points.Length - 1; i++)
        {
            Assert.InRange(Vector3.Distance(points[i - 1].Position, points[i].Position), 0.25f, 0.35f);
            Assert.True(points[i - 1].Age > points[i].Age, "oldest first");
            Assert.True(points[i - 1].Alpha < points[i].Alpha, "older points are fainter");
            Assert.True(points[i - 1].Width < points[i].Width);
        }
        // Only the last 0.5 s of the flight is left: 30 frames would be 3 units; 20 frames are all still there.
        Assert.InRange(points[^1].Position.X - points[0].Position.X, 1.5f, 2.1f);
        Fly(host, trail, 40);
        var kept = trail.Points.ToArray();
        // 60 frames have run, but 0.5 s covers only the last 30 of them: 30 × 0.1 = 3 units, give
        // or take one point spacing.
        Assert.InRange(kept[^1].Position.X - kept[0].Position.X, 2.6f, 3.1f);
        Assert.All(kept, p => Assert.True(p.Age < trail.time));
    }

    [Fact]
    public void Switched_off_the_trail_fades_away_and_switched_on_it_starts_fresh()
    {
        var (host, trail) = Trail();
        using var _ = host;
        Fly(host, trail, 20);
        trail.emitting = false;
        var count = trail.PointCount;
        Fly(host, trail, 5);
        Assert.True(trail.PointCount <= count);
        Assert.True(trail.Points[^1].Age > 0f, "nothing follows the node any more");
        // 0.55 s is longer than the trail's 0.5 s, so even the newest point has expired.
        host.RunSeconds(0.55f);
        Assert.Equal(0, trail.PointCount);

        Fly(host, trail, 10);
        Assert.Equal(0, trail.PointCount);
        // Put back at the start and launched again: no streak back to where it was.
        trail.Node.Position = Vector3.Zero;
        trail.emitting = true;
        Assert.Equal(0, trail.PointCount);
        host.RunFrame();
        Assert.All(trail.Points.ToArray(), p => Assert.Equal(Vector3.Zero, p.Position));
    }

    [Fact]
    public void Switching_emitting_on_clears_points_even_before_they_faded()
    {
        var (host, trail) = Trail();
        using var _ = host;
        Fly(host, trail, 10);
        trail.emitting = false;
        host.RunFrame();
        // One frame after switching off, the points are far from expired, so the clearing below
        // comes from the switch and not from fading.
        Assert.True(trail.PointCount > 2);
        trail.emitting = true;
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Disabling_and_enabling_or_reactivating_starts_a_fresh_trail()
    {
        var (host, trail) = Trail();
        using var _ = host;
        Fly(host, trail, 10);
        trail.Enabled = false;
        Fly(host, trail, 10);
        Assert.True(trail.PointCount > 2, "a disabled trail keeps its points, frozen");
        // Enabling clears the frozen points; otherwise the strip would bridge the unit flown while
        // disabled.
        trail.Enabled = true;
        Assert.Equal(0, trail.PointCount);
        Fly(host, trail, 10);
        trail.Node.SetActive(false);
        trail.Node.SetActive(true);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_fading()
    {
        var (host, trail) = Trail();
        using var _ = host;
        Fly(host, trail, 10);
        // With emitting off no point follows the node, so ageing is the one thing that could
        // change the snapshot.
        trail.emitting = false;
        var before = trail.Points.ToArray();
        host.World.Time.TimeScale = 0f;
        host.RunFrames(120);
        Assert.Equal(before, trail.Points.ToArray());
    }

    [Fact]
    public void The_strip_keeps_at_most_its_point_budget()
    {
        var (host, trail) = Trail();
        using var _ = host;
        trail.maxPoints = 5;
        // 50 frames last 0.83 s, so nothing expires. Five units at about 0.3 spacing would leave
        // some 17 points, which makes maxPoints the limit that counts.
        trail.time = 10f;
        Fly(host, trail, 50);
        Assert.Equal(5, trail.PointCount);
        Assert.Equal(trail.Node.Position, trail.Points[^1].Position);
    }
}

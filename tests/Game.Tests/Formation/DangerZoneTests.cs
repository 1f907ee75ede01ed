/*
 * Checks when a DangerZone shows, places, pulses and hides its marker as Z is pressed. Each test
 * builds its own Scene, a headless world whose constructor wires the zone to a marker node and a
 * friendly root and then runs one frame. From there a test taps Z, lets frames or seconds pass,
 * and reads the marker and the zone's startTimer flag. The seed, the offset switch and the
 * presence of units are the inputs that vary.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Tests.Formation;

public sealed class DangerZoneTests
{
    private static readonly Vector3 LeaderAt = new(4, 0, 6);

    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host;
        public DangerZone Zone = null!;
        public Node Marker = null!;
        public Node Friendly = null!;

        /// <summary>
        /// The friendly root exists in either case; withLeader only decides whether it has
        /// children. "leader" is created before "second", which stands far off at (-20, 0, -20), so
        /// a marker placed by the wrong child misses the expected range.
        /// </summary>
        public Scene(int seed = 1, bool offset = true, bool withLeader = true)
        {
            Host = GameTestHost.Start(w =>
            {
                var registry = w.CreateNode("Actors").AddComponent<ActorsManager>();
                Friendly = w.CreateNode("FRIENDLY");
                registry.Friendlies = Friendly;
                if (withLeader)
                {
                    w.CreateNode("leader", Friendly, LeaderAt);
                    w.CreateNode("second", Friendly, new Vector3(-20, 0, -20));
                }
                w.CreateNode("Ground").AddComponent<NavSurface>().Size = new Vector2(60, 60);
                var zoneNode = w.CreateNode("DangerZone");
                Marker = w.CreateNode("Radius", zoneNode);
                // Starts hidden, so an active marker later on shows that the key press turned it
                // on.
                Marker.SetActive(false);
                Zone = zoneNode.AddComponent<DangerZone>();
                Zone.radius = Marker;
                Zone.offset = offset;
            }, seed);
            Host.RunFrame();
        }

        public void PressZ()
        {
            Host.Input.TapKey(Keys.Z);
            Host.RunFrame();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_marker_has_a_random_size_and_stands_near_the_leader(int seed)
    {
        using var s = new Scene(seed);
        // Ten presses on one scene check that each new roll keeps to the ranges. The size is read
        // from the zone's node, while the offset is the marker's world position less the leader's,
        // so it includes any effect of the zone's scale.
        for (var i = 0; i < 10; i++)
        {
            s.PressZ();
            Assert.True(s.Marker.ActiveSelf);
            var scale = s.Zone.Node.LocalScale;
            Assert.InRange(scale.X, 1f, 5f);
            Assert.Equal(scale.X, scale.Z);
            Assert.Equal(1f, scale.Y);
            var offset = s.Marker.Position - LeaderAt;
            Assert.InRange(offset.X, -2f, 2f);
            Assert.InRange(offset.Z, -2f, 2f);
        }
    }

    [Fact]
    public void Without_the_offset_the_marker_stands_on_the_leader()
    {
        using var s = new Scene(offset: false);
        s.PressZ();
        Assert.True(Vector3.Distance(LeaderAt, s.Marker.Position) < 1e-4f);
    }

    [Fact]
    public void The_marker_pulses_and_hides_about_two_seconds_after_the_key()
    {
        using var s = new Scene();
        s.PressZ();
        var seen = new HashSet<float>();
        // PressZ has already run one frame, so the marker must stay visible for 119 frames
        // counting that one, and be hidden after 123.
        for (var i = 0; i < 118; i++)
        {
            s.Host.RunFrame();
            Assert.True(s.Marker.ActiveSelf, $"hidden {i + 1} frames after the key");
            Assert.InRange(s.Marker.LocalScale.X, 0.85f, 1.15f);
            // Rounding to three decimals merges tiny float differences, so more than five entries
            // means sizes that really differ.
            seen.Add(MathF.Round(s.Marker.LocalScale.X, 3));
        }
        Assert.True(seen.Count > 5, "the marker should pulse");
        s.Host.RunFrames(4);
        Assert.False(s.Marker.ActiveSelf);
        Assert.False(s.Zone.startTimer);
    }

    [Fact]
    public void A_second_key_press_restarts_the_countdown()
    {
        using var s = new Scene();
        s.PressZ();
        // The second press comes at 1.5 s. At 3 s the first countdown would be long over, so a
        // visible marker proves the restart; 0.6 s more makes 2.1 s since the second press.
        s.Host.RunSeconds(1.5f);
        s.PressZ();
        s.Host.RunSeconds(1.5f);
        Assert.True(s.Marker.ActiveSelf);
        s.Host.RunSeconds(0.6f);
        Assert.False(s.Marker.ActiveSelf);
    }

    [Fact]
    public void Without_a_friendly_unit_the_marker_shows_with_no_countdown()
    {
        using var s = new Scene(withLeader: false);
        s.PressZ();
        // Three seconds outlast the usual two, so a countdown started by mistake would have hidden
        // the marker.
        s.Host.RunSeconds(3f);
        Assert.True(s.Marker.ActiveSelf);
        Assert.False(s.Zone.startTimer);
    }
}

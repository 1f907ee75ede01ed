/*
 * Runs a ParticleSystem frame by frame in a headless world and checks counts, ages, motion,
 * colour, looping, stopping and pooling against values worked out by hand. Effect builds the usual
 * subject: ten particles at time 0, a 0.4 s life, speed 2 and a 0.5 s cycle, with no spread in
 * life or speed, so results can be compared closely. A typical test takes the host and system from
 * it, calls Play, runs frames and reads Particles or ParticleCount. The test owns the host and
 * must dispose it, which is what the discarded using variable is for. Expected numbers assume 60
 * frames a second.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Effects;

public class ParticleSystemTests
{
    /// <summary>
    /// The configure callback runs last, so a test can override any default set here. The system is
    /// captured inside the world's setup callback, so that callback must have run before Create
    /// returns.
    /// </summary>
    private static (HeadlessHost host, ParticleSystem fx) Effect(Action<ParticleSystem>? configure = null, Vector3 position = default)
    {
        ParticleSystem? fx = null;
        var host = TestWorld.Create(w =>
        {
            fx = w.CreateNode("fx", null, position).AddComponent<ParticleSystem>();
            fx.duration = 0.5f;
            fx.bursts = [new ParticleBurst(0f, 10)];
            // Equal ends reduce the range to one value, so the whole burst dies on the same frame.
            fx.startLifetime = new Vector2(0.4f, 0.4f);
            fx.startSpeed = new Vector2(2f, 2f);
            configure?.Invoke(fx);
        });
        return (host, fx!);
    }

    [Fact]
    public void A_burst_flies_for_its_lifetime_and_the_system_then_stops_without_deactivating_its_node()
    {
        var (host, fx) = Effect();
        using var _ = host;
        Assert.False(fx.isPlaying);
        fx.Play();
        Assert.True(fx.isPlaying);
        host.RunFrame();
        Assert.Equal(10, fx.ParticleCount);
        foreach (var p in fx.Particles)
        {
            // The age is already one frame here: a burst at time 0 is emitted and advanced within
            // the same frame.
            Assert.Equal(host.FrameDuration, p.Age, 5);
            Assert.Equal(2f, p.Velocity.Length(), 4);
        }
        // Lifetime 0.4 s = 24 frames; the cycle lasts 0.5 s = 30 frames.
        host.RunFrames(22);
        // 23 frames have run, so the age is 23/60 = 0.383 s, still short of 0.4 s. The next frame
        // removes the whole burst.
        Assert.Equal(10, fx.ParticleCount);
        host.RunFrame();
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.isPlaying, "the cycle still runs");
        // This brings the total to 29 frames, 0.483 s into the cycle; frame 30 reaches 0.5 s and
        // ends it.
        host.RunFrames(5);
        Assert.True(fx.isPlaying);
        host.RunFrame();
        Assert.False(fx.isPlaying);
        Assert.True(fx.Node.ActiveSelf);
        host.RunFrames(60);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Playing_again_restarts_from_the_beginning()
    {
        var (host, fx) = Effect();
        using var _ = host;
        fx.Play();
        host.RunFrames(15);
        Assert.Equal(15f / 60f, fx.time, 4);
        Assert.All(fx.Particles.ToArray(), p => Assert.Equal(0.25f, p.Age, 3));
        // Play on a running system clears the old particles and resets the time at once, before
        // another frame runs.
        fx.Play();
        Assert.Equal(0, fx.ParticleCount);
        Assert.Equal(0f, fx.time);
        host.RunFrame();
        Assert.Equal(10, fx.ParticleCount);
        Assert.All(fx.Particles.ToArray(), p => Assert.Equal(host.FrameDuration, p.Age, 5));
        Assert.Equal(1f / 60f, fx.time, 5);
    }

    [Fact]
    public void A_pooled_effect_jumps_to_its_new_place_and_bursts_there()
    {
        // With no spread the particles go straight up, so their X stays that of the node they
        // started from.
        var (host, fx) = Effect(f => f.spreadAngle = 0f);
        using var _ = host;
        fx.Play();
        host.RunFrames(5);
        fx.Node.Position = new Vector3(10f, 0f, 0f);
        fx.Play();
        host.RunFrame();
        foreach (var p in fx.Particles)
        {
            Assert.Equal(10f, p.Position.X, 4);
            // One frame at speed 2 is 2/60 = 0.033 units, which shows the burst left from the new
            // position.
            Assert.Equal(2f * host.FrameDuration, p.Position.Y, 4);
        }
    }

    [Fact]
    public void Particles_fall_under_gravity_and_fade_and_grow_over_their_lives()
    {
        var (host, fx) = Effect(f =>
        {
            f.spreadAngle = 0f;
            f.gravity = 1f;
            f.startSize = new Vector2(0.2f, 0.2f);
            f.endSizeFactor = 3f;
            f.startColor = new Vector4(1f, 0f, 0f, 1f);
            f.endColor = new Vector4(0f, 0f, 1f, 0f);
        });
        using var _ = host;
        fx.Play();
        // 12 frames are 0.2 s, half of the 0.4 s life. Size is then 0.2 times the midpoint of 1
        // and 3, or 0.4, and colour is halfway between its two ends.
        host.RunFrames(12);
        var p = fx.Particles[0];
        var t = 12f / 60f;
        Assert.Equal(2f - ParticleSystem.StandardGravity * t, p.Velocity.Y, 3);
        // Integrated per frame: close to the exact curve.
        Assert.Equal(2f * t - 0.5f * ParticleSystem.StandardGravity * t * t, p.Position.Y, 1);
        Assert.Equal(0.5f, p.Fraction, 3);
        Assert.Equal(0.4f, p.Size, 3);
        Assert.Equal(new Vector4(0.5f, 0f, 0.5f, 0.5f), p.Color);
    }

    [Fact]
    public void A_spread_of_180_degrees_sends_particles_every_way_from_within_the_shape()
    {
        var (host, fx) = Effect(f =>
        {
            f.bursts = [new ParticleBurst(0f, 200)];
            f.spreadAngle = 180f;
            f.shapeRadius = 0.5f;
        }, new Vector3(0f, 5f, 0f));
        using var _ = host;
        fx.Play();
        host.RunFrame();
        var ps = fx.Particles.ToArray();
        Assert.Equal(200, ps.Length);
        Assert.Contains(ps, p => p.Velocity.Y < -1f);
        Assert.Contains(ps, p => p.Velocity.Y > 1f);
        Assert.Contains(ps, p => p.Velocity.X < -1f);
        var start = new Vector3(0f, 5f, 0f);
        // Position minus velocity times age gives back the starting point, which must lie within
        // shapeRadius of the node. This works only while the velocity stays constant.
        Assert.All(ps, p => Assert.True(Vector3.Distance(p.Position - p.Velocity * p.Age, start) <= 0.5f + 1e-3f));
        // 200 evenly spread velocities of length 2 nearly cancel: their mean is typically about
        // 2/√200 = 0.14, well below the limit.
        var mean = ps.Aggregate(Vector3.Zero, (a, p) => a + p.Velocity) / ps.Length;
        Assert.True(mean.Length() < 0.5f, $"mean direction {mean}");
    }

    [Fact]
    public void A_looping_system_with_a_rate_keeps_emitting_until_stopped_and_caps_its_particles()
    {
        var (host, fx) = Effect(f =>
        {
            f.loop = true;
            f.bursts = [];
            f.emissionRate = 60f;
            f.startLifetime = new Vector2(2f, 2f);
            f.maxParticles = 100;
        });
        using var _ = host;
        fx.Play();
        host.RunSeconds(1f);
        Assert.InRange(fx.ParticleCount, 58, 62);
        // At 60 a second and 2 s of life the count would level off near 120, so the cap of 100 is
        // what holds it.
        host.RunSeconds(1.5f);
        Assert.Equal(100, fx.ParticleCount);
        Assert.True(fx.isPlaying);
        // Stop ends emission but leaves the living particles to age out; 2.1 s outlasts their 2 s.
        fx.Stop();
        Assert.False(fx.isPlaying);
        Assert.Equal(100, fx.ParticleCount);
        host.RunSeconds(2.1f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void Bursts_fire_at_their_times_on_every_loop()
    {
        var (host, fx) = Effect(f =>
        {
            f.loop = true;
            f.bursts = [new ParticleBurst(0f, 1), new ParticleBurst(0.25f, 2)];
            // A life of 10 s outlasts the one-second run, so no particle dies and the counts only
            // add up.
            f.startLifetime = new Vector2(10f, 10f);
        });
        using var _ = host;
        fx.Play();
        var counts = new List<int>();
        for (var i = 0; i < 60; i++)
        {
            host.RunFrame();
            counts.Add(fx.ParticleCount);
        }
        // Frame 1: the burst at 0; frame 15 reaches 0.25 s; frame 30 wraps to the next cycle.
        Assert.Equal(1, counts[0]);
        Assert.Equal(1, counts[13]);
        Assert.Equal(3, counts[14]);
        Assert.Equal(3, counts[28]);
        Assert.Equal(4, counts[29]);
        Assert.Equal(6, counts[44]);
        Assert.Equal(7, counts[59]);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_particles()
    {
        var (host, fx) = Effect();
        using var _ = host;
        fx.Play();
        host.RunFrames(5);
        var before = fx.Particles.ToArray();
        host.World.Time.TimeScale = 0f;
        // 120 frames would be four whole cycles, yet the system must still be playing afterwards.
        host.RunFrames(120);
        Assert.Equal(before, fx.Particles.ToArray());
        Assert.True(fx.isPlaying);
        host.World.Time.TimeScale = 1f;
        host.RunFrames(60);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void An_inactive_effect_clears_and_refuses_to_play_and_plays_on_activation_when_asked()
    {
        var (host, fx) = Effect();
        using var _ = host;
        fx.Play();
        host.RunFrame();
        fx.Node.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.isPlaying);
        fx.Play();
        Assert.False(fx.isPlaying);
        Assert.Contains(host.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("fx"));
        // Reactivating does not resume the earlier play. The flag set next is read on activation,
        // so the node has to go off and on again.
        fx.Node.SetActive(true);
        Assert.False(fx.isPlaying);
        fx.playOnEnable = true;
        fx.Node.SetActive(false);
        fx.Node.SetActive(true);
        Assert.True(fx.isPlaying);
    }

    [Fact]
    public void Every_copy_of_an_effect_template_plays_on_its_own()
    {
        Node? template = null;
        using var host = TestWorld.Create(w =>
        {
            template = w.CreateTemplate("Dust");
            TestPresets.Puff.Apply(template.AddComponent<ParticleSystem>());
        });
        var pool = Enumerable.Range(0, 10).Select(_ => host.World.Instantiate(template!).GetComponent<ParticleSystem>()!).ToList();
        Assert.All(pool, p => Assert.False(p.isPlaying));
        pool[3].Play();
        host.RunFrame();
        Assert.Equal(6, pool[3].ParticleCount);
        Assert.All(pool.Where((_, i) => i != 3), p => Assert.Equal(0, p.ParticleCount));
        Assert.Equal(0.5f, pool[3].duration);
        // The ten copies are counted, but the template they came from is not.
        Assert.Equal(10, host.World.GetSystem<EffectsSystem>().ParticleSystems.Count);
    }

    [Fact]
    public void A_bad_duration_is_replaced_with_a_warning()
    {
        var (host, fx) = Effect(f => f.duration = 0f);
        using var _ = host;
        fx.Play();
        Assert.Equal(1f, fx.duration);
        Assert.Contains(host.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("duration"));
    }

    [Fact]
    public void Particle_randomness_does_not_disturb_the_world_random_source()
    {
        using var a = TestWorld.Create(seed: 9);
        using var b = TestWorld.Create(seed: 9);
        var fx = a.World.CreateNode("fx").AddComponent<ParticleSystem>();
        // Sparks uses ranges that need random picks. Had they come from the world's source, world
        // a would be further along its sequence than b, and the next draws would differ.
        TestPresets.Sparks.Apply(fx).Play();
        a.RunFrames(3);
        b.RunFrames(3);
        Assert.Equal(b.World.Random.Range(0, 1_000_000), a.World.Random.Range(0, 1_000_000));
    }
}

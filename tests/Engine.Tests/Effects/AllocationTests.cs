/*
 * Measures that the animation, effects and audio steps allocate no managed memory once running.
 * Twenty units with an animator, particles, a trail and a looping sound are started and warmed up
 * through the host. The steps are then called directly, so that the host's own frame work stays
 * out of the measurement.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Effects;

/// <summary>The per-frame steps of animation, effects and audio run without allocating once warmed up.</summary>
public class AllocationTests
{
    [Fact]
    public void Animation_effects_and_audio_steps_allocate_nothing_per_frame()
    {
        using var host = TestWorld.Create(w =>
        {
            w.CreateNode("Main Camera").AddComponent<Camera>();
            for (var i = 0; i < 20; i++)
            {
                var unit = w.CreateNode($"unit{i}", null, new Vector3(i, 0f, 5f));
                unit.AddComponent<Animator>().controller = Animation.TestControllers.Walker();
                var fx = TestPresets.Sparks.Apply(unit.AddComponent<ParticleSystem>());
                fx.loop = true;
                fx.emissionRate = 30f;
                unit.AddComponent<TrailRenderer>();
                var p = unit.AddComponent<AudioPlayer>();
                p.clip = Audio.AudioFixtures.Sine(0.9f, 240f);
                p.loop = true;
                p.spatialBlend = 1f;
                p.priority = i;
            }
        });
        var world = host.World;
        foreach (var p in world.GetSystem<AudioSystem>().Players) p.Play();
        foreach (var fx in world.GetSystem<EffectsSystem>().ParticleSystems) fx.Play();
        // With 20 players and 8 voices, the voice selection has to do real work in every measured
        // step.
        world.GetSystem<AudioSystem>().MaxVoices = 8;
        // These frames let first-time compilation and growing buffers happen before the
        // measurement starts.
        host.RunFrames(30);

        var animation = world.GetSystem<AnimationSystem>();
        var effects = world.GetSystem<EffectsSystem>();
        var audio = world.GetSystem<AudioSystem>();
        var buffer = new float[2 * 1024];
        var trails = effects.Trails;
        const float dt = 1f / 60f;
        // The counter covers only the current thread, so what other threads allocate does not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 120; frame++)
        {
            // Moving the nodes gives the trails new points to record. The index loop avoids an
            // enumerator, which could allocate and spoil the count.
            for (var i = 0; i < trails.Count; i++) trails[i].Node.Position += new Vector3(0.05f, 0f, 0f);
            animation.AnimationStep(dt);
            effects.AnimationStep(dt);
            audio.AfterLateUpdate(dt);
            audio.Mix(buffer, 44100);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(8, audio.VoiceCount);
        // Sound in the buffer and live particles prove that the steps did work, so zero bytes is
        // not the result of an idle scene.
        Assert.Contains(buffer, s => s != 0f);
        Assert.All(effects.ParticleSystems, p => Assert.True(p.ParticleCount > 0));
    }
}

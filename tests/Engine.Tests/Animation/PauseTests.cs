/*
 * Checks which systems obey the world's time scale. One world holds an animated unit with
 * particles and a looping sound; the test runs it, records its state, sets the scale to 0 for 120
 * frames, and compares. Animation, events and particles must stand still while the audio clock
 * moves on.
 */
namespace Tarnwick.Engine.Tests.Animation;

public class PauseTests
{
    [Fact]
    public void Time_scale_zero_freezes_animation_and_particles_but_audio_plays_on()
    {
        Animator? animator = null;
        EventRecorder? recorder = null;
        ParticleSystem? fx = null;
        AudioPlayer? music = null;
        using var host = TestWorld.Create(w =>
        {
            var unit = w.CreateNode("unit");
            animator = unit.AddComponent<Animator>();
            animator.controller = TestControllers.Walker();
            recorder = unit.AddComponent<EventRecorder>();
            recorder.Animator = animator;
            fx = Effects.TestPresets.Puff.Apply(unit.AddComponent<ParticleSystem>());
            music = w.CreateNode("music").AddComponent<AudioPlayer>();
            music.clip = Audio.AudioFixtures.Sine(8f, 220f);
            music.loop = true;
        });
        animator!.SetBool("IsMoving", true);
        fx!.Play();
        music!.Play();
        host.RunFrames(10);

        host.World.Time.TimeScale = 0f;
        // The particles are copied into an array so that the later comparison is against values
        // from this moment.
        var (state, time, steps, particles, pose) = (animator.CurrentStateName, animator.NormalizedTime, recorder!.Fired.Count, fx.Particles.ToArray(), animator.Pose);
        var played = music.time;
        // Parameters changed during the pause must not switch the state yet; they take effect in
        // the first frame after it.
        animator.SetBool("IsMoving", false);
        animator.SetBool("IsAttacking", true);
        host.RunFrames(120);

        Assert.Equal(state, animator.CurrentStateName);
        Assert.Equal(time, animator.NormalizedTime);
        Assert.Equal(steps, recorder.Fired.Count);
        Assert.Equal(pose, animator.Pose);
        Assert.Equal(particles, fx.Particles.ToArray());
        // 120 frames of 1/60 s are 2 s of playback, unscaled.
        Assert.Equal(played + 2f, music.time, 3);

        host.World.Time.TimeScale = 1f;
        host.RunFrame();
        Assert.Equal("IsAttacking", animator.CurrentStateName);
        Assert.NotEqual(particles, fx.Particles.ToArray());
    }
}

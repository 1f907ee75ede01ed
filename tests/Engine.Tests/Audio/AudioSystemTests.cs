/*
 * Checks how the audio system turns playing players into sound: attenuation, gains, panning,
 * resampling, voice limits and its output settings. Most tests start players in a headless scene,
 * run a frame so the system takes in the current state, and then read gains from the players or
 * call Mix on an interleaved stereo buffer. Clips of one constant value make each output sample
 * equal the total gain times that value. Where a setting changes midway, a frame is run before the
 * result is checked.
 */
using System.Numerics;
using static Tarnwick.Engine.Tests.Audio.AudioFixtures;

namespace Tarnwick.Engine.Tests.Audio;

public class AudioSystemTests
{
    /// <summary>
    /// The range is 1 to 10. Linear at 5.5 gives (10 - 5.5) / (10 - 1) = 0.5. Logarithmic is
    /// minimum over distance, so 4 gives 0.25, and beyond the maximum it holds its last value: 100
    /// counts as 10 and gives 0.1, not silence. Below the minimum the gain stays 1.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 5.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 10f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 50f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.1f)]
    [InlineData(AudioRolloffMode.Custom, 5f, 0.5555556f)]
    public void Attenuation_follows_the_roll_off_between_min_and_max_distance(AudioRolloffMode mode, float distance, float expected)
    {
        // Custom without a curve falls back to linear.
        Assert.Equal(expected, AudioSystem.Attenuation(mode, distance, 1f, 10f), 4);
    }

    [Fact]
    public void A_custom_curve_gets_the_distance_as_a_fraction_of_the_maximum()
    {
        // The curve receives 5 / 20 = 0.25 and returns 0.75. The minimum distance plays no part; a
        // linear roll-off from 1 to 20 would give about 0.79.
        Assert.Equal(0.75f, AudioSystem.Attenuation(AudioRolloffMode.Custom, 5f, 1f, 20f, x => 1f - x), 5);
    }

    [Fact]
    public void The_mix_applies_volume_listener_volume_and_group_volume()
    {
        using var host = AudioScene(out _);
        var audio = host.World.GetSystem<AudioSystem>();
        var player = AddPlayer(host.World, Constant(1f, 0.5f));
        player.volume = 0.5f;
        player.outputGroup = new AudioMixerGroup("SFX");
        Assert.Equal(1f, player.outputGroup.volume);
        player.Play();
        host.RunFrame();
        // 64 floats are 32 stereo frames, or 32 ms at 1000 Hz, so the clip cannot run out during
        // the three mixes. Each sample should be clip value 0.5 × player volume 0.5 × listener
        // volume 1 × group volume 1 = 0.25.
        var buffer = new float[64];
        audio.Mix(buffer, 1000);
        Assert.All(buffer, s => Assert.Equal(0.25f, s, 4));

        audio.ListenerVolume = 0.5f;
        host.RunFrame();
        audio.Mix(buffer, 1000);
        Assert.All(buffer, s => Assert.Equal(0.125f, s, 4));

        audio.ListenerVolume = 0f;
        host.RunFrame();
        audio.Mix(buffer, 1000);
        Assert.All(buffer, s => Assert.Equal(0f, s));
        Assert.True(player.isPlaying, "a muted player keeps playing");
    }

    [Fact]
    public void A_3D_player_fades_with_distance_and_pans_towards_its_side()
    {
        using var host = AudioScene(out var listener);
        var audio = host.World.GetSystem<AudioSystem>();
        var clip = Constant(2f, 0.5f);
        var right = AddPlayer(host.World, clip, new Vector3(3f, 0f, 0f), "right");
        var far = AddPlayer(host.World, clip, new Vector3(0f, 0f, 40f), "far");
        foreach (var p in new[] { right, far })
        {
            p.spatialBlend = 1f;
            p.rolloffMode = AudioRolloffMode.Linear;
            p.minDistance = 1f;
            p.maxDistance = 21f;
            p.Play();
        }
        host.RunFrame();
        // Linear from 1 to 21 at distance 3 gives (21 - 3) / 20 = 0.9. The far player at 40 is
        // past the maximum, so it is inaudible yet still counts as playing.
        Assert.Equal(0.9f, right.EffectiveVolume, 4);
        Assert.Equal(0f, far.EffectiveVolume);
        Assert.False(far.IsAudible);
        Assert.True(far.isPlaying);

        var buffer = new float[32];
        audio.Mix(buffer, 1000);
        var (left, rightChannel) = (buffer[0], buffer[1]);
        Assert.True(rightChannel > left * 4f, $"left {left}, right {rightChannel}");
        // The louder side gets the full gain, 0.5 × 0.9 = 0.45, so panning does not weaken the
        // near channel. The far player adds nothing to this sum.
        Assert.Equal(0.45f, rightChannel, 3);

        // Turning the listener around swaps the sides.
        listener.Rotation = VectorMath.FromEuler(new Vector3(0f, 180f, 0f));
        host.RunFrame();
        audio.Mix(buffer, 1000);
        Assert.True(buffer[0] > buffer[1] * 4f);
    }

    [Fact]
    public void Without_a_listener_component_the_main_camera_is_the_listener()
    {
        Node? cam = null;
        // The scene is built here and not by the shared fixture, because that one adds a listener
        // component and would hide the fallback.
        using var host = TestWorld.Create(w =>
        {
            cam = w.CreateNode("Main Camera", null, new Vector3(5f, 10f, -3f));
            cam.AddComponent<Camera>();
        });
        var audio = host.World.GetSystem<AudioSystem>();
        host.RunFrame();
        Assert.Equal(new Vector3(5f, 10f, -3f), audio.ListenerPosition);
    }

    [Fact]
    public void The_mix_resamples_by_clip_rate_and_pitch()
    {
        using var host = AudioScene(out _);
        var audio = host.World.GetSystem<AudioSystem>();
        var player = AddPlayer(host.World, Sine(1f, 441f, 22050));
        player.Play();
        host.RunFrame();
        // 8820 stereo frames at 44100 Hz are 0.2 s of sound. A 441 Hz sine crosses zero twice per
        // cycle, so about 882 crossings per second are expected, and 1764 at pitch 2. The ranges
        // leave room for crossings cut off at the buffer's ends.
        var buffer = new float[2 * 8820];
        audio.Mix(buffer, 44100);
        Assert.InRange(CrossingRate(buffer, 0, 44100), 870f, 895f);

        player.pitch = 2f;
        // Playing again rewinds the 1 s clip, so the second measurement also starts from its
        // beginning.
        player.Play();
        host.RunFrame();
        audio.Mix(buffer, 44100);
        Assert.InRange(CrossingRate(buffer, 1, 44100), 1745f, 1785f);
    }

    [Fact]
    public void The_mix_continues_where_the_last_buffer_ended()
    {
        using var host = AudioScene(out _);
        var audio = host.World.GetSystem<AudioSystem>();
        // Sample i holds i / 1000 and the clip rate equals the output rate, so an output value
        // tells which clip sample was read.
        var ramp = new AudioClip("ramp", Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray(), 1000);
        var player = AddPlayer(host.World, ramp);
        player.Play();
        host.RunFrame();
        var a = new float[20];
        var b = new float[20];
        // Both mixes follow the same frame, so the second must carry on from the first one's read
        // position. Ten stereo frames read samples 0 to 9: a[18] is the left value of the tenth
        // frame, 0.009, and b[0] is the next sample, 0.010.
        audio.Mix(a, 1000);
        audio.Mix(b, 1000);
        Assert.Equal(0f, a[0]);
        Assert.Equal(0.009f, a[18], 4);
        Assert.Equal(0.010f, b[0], 4);
    }

    [Fact]
    public void Out_of_voices_the_largest_priority_number_is_dropped_first()
    {
        using var host = AudioScene(out _);
        var audio = host.World.GetSystem<AudioSystem>();
        audio.MaxVoices = 2;
        var clip = Constant(1f, 0.1f);
        var background = AddPlayer(host.World, clip, name: "background");
        var important = AddPlayer(host.World, clip, name: "important");
        var normal = AddPlayer(host.World, clip, name: "normal");
        (background.priority, important.priority, normal.priority) = (200, 0, 128);
        foreach (var p in new[] { background, important, normal }) p.Play();
        host.RunFrame();
        Assert.Equal((false, true, true), (background.IsAudible, important.IsAudible, normal.IsAudible));
        Assert.Equal(2, audio.VoiceCount);
        Assert.True(background.isPlaying, "a dropped player keeps its place and time");
        var buffer = new float[8];
        audio.Mix(buffer, 1000);
        // Two voices of 0.1 add up to 0.2; a third one would have made it 0.3.
        Assert.Equal(0.2f, buffer[0], 4);

        // Equal priorities: the quieter one goes.
        background.priority = 0;
        background.volume = 0.2f;
        normal.priority = 0;
        host.RunFrame();
        Assert.Equal((false, true, true), (background.IsAudible, important.IsAudible, normal.IsAudible));

        // Stopping a player frees its voice, and the next frame hands it to the background player
        // without a new Play call.
        normal.Stop();
        host.RunFrame();
        Assert.True(background.IsAudible);
    }

    [Fact]
    public void Audio_keeps_its_own_clock_at_time_scale_zero()
    {
        using var host = AudioScene(out _);
        host.World.Time.TimeScale = 0f;
        var player = AddPlayer(host.World, Constant(0.5f));
        player.Play();
        // 16 frames are about 0.27 s, and 32 are about 0.53 s, just past the 0.5 s clip, so the
        // sound ends although scaled time stands still.
        host.RunFrames(16);
        Assert.Equal(16f / 60f, player.time, 4);
        host.RunFrames(16);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void The_listener_volume_survives_a_scene_load_and_players_on_surviving_nodes_keep_playing()
    {
        using var host = AudioScene(out _);
        var audio = host.World.GetSystem<AudioSystem>();
        var keeper = AddPlayer(host.World, Constant(2f), name: "AudioManager");
        // Only the keeper is marked to outlive the reload. The other player belongs to the scene,
        // so it must be destroyed and also leave the system's player list.
        host.World.MarkPersistent(keeper.Node);
        var dropped = AddPlayer(host.World, Constant(2f), name: "scene sound");
        keeper.Play();
        dropped.Play();
        audio.ListenerVolume = 0f;
        host.World.Scenes.Reload();
        host.RunFrame();
        Assert.Equal(0f, audio.ListenerVolume);
        Assert.Same(audio, host.World.GetSystem<AudioSystem>());
        Assert.True(keeper.isPlaying);
        Assert.False(EngineObject.Exists(dropped));
        Assert.DoesNotContain(dropped, audio.Players);
        Assert.Contains(keeper, audio.Players);
    }

    [Fact]
    public void The_output_configuration_can_be_read_changed_and_re_applied()
    {
        using var host = AudioScene(out _);
        var audio = host.World.GetSystem<AudioSystem>();
        var applied = new List<int>();
        audio.ConfigurationChanged += c => applied.Add(c.dspBufferSize);
        var config = audio.GetConfiguration();
        Assert.Equal(AudioConfiguration.DefaultBufferSize, config.dspBufferSize);
        // GetConfiguration hands out a copy: the edit has no effect on the system until Reset is
        // called with it.
        config.dspBufferSize = 512;
        Assert.Equal(AudioConfiguration.DefaultBufferSize, audio.GetConfiguration().dspBufferSize);
        Assert.True(audio.Reset(config));
        Assert.Equal(512, audio.GetConfiguration().dspBufferSize);
        // A refused size returns false, logs a warning naming it, and leaves the last accepted 512
        // in force. It raises no event and does not count as a reset, which the last two checks
        // confirm.
        config.dspBufferSize = 300;
        Assert.False(audio.Reset(config));
        Assert.Equal(512, audio.GetConfiguration().dspBufferSize);
        Assert.Contains(host.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("300"));
        Assert.Equal(new[] { 512 }, applied);
        Assert.Equal(1, audio.ConfigurationResets);
    }

    [Fact]
    public void A_bad_output_rate_gives_silence_and_one_warning()
    {
        using var host = AudioScene(out _);
        var audio = host.World.GetSystem<AudioSystem>();
        AddPlayer(host.World, Constant(1f)).Play();
        host.RunFrame();
        // The buffer starts filled with ones, so zeros afterwards prove that Mix wrote silence and
        // did not just return.
        var buffer = Enumerable.Repeat(1f, 16).ToArray();
        audio.Mix(buffer, 0);
        audio.Mix(buffer, -5);
        Assert.All(buffer, s => Assert.Equal(0f, s));
        // Two calls with bad rates share one warning, so a mix called over and over cannot flood
        // the log.
        Assert.Single(host.World.Log.Lines, l => l.Level == LogLevel.Warning);
    }
}

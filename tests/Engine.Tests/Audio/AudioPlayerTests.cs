/*
 * Checks when an audio player counts as playing, where its position stands, and what starts or
 * ends it. A test builds its own headless scene, adds a player through the imported fixtures, and
 * then steps frames by hand, because the position moves as frames run. Tests that want round
 * numbers set the frame duration, and the others rely on the host's default, which their
 * expectations put at 1/60 s. The clips hold a constant value, since only their length matters
 * here.
 */
using static Tarnwick.Engine.Tests.Audio.AudioFixtures;

namespace Tarnwick.Engine.Tests.Audio;

public class AudioPlayerTests
{
    [Fact]
    public void A_player_plays_its_clip_to_the_end_and_can_be_reused_with_another_clip()
    {
        using var host = AudioScene(out _);
        host.FrameDuration = 0.05f;
        var player = AddPlayer(host.World, Constant(0.5f));
        Assert.False(player.isPlaying);
        player.Play();
        Assert.True(player.isPlaying);

        var times = new List<float>();
        // The count limit ends the loop if the player never stops, so such a failure shows up in
        // the assertion below and not as a hang.
        while (player.isPlaying && times.Count < 100)
        {
            host.RunFrame();
            times.Add(player.time);
        }
        // Started between frames: every following frame plays 0.05 s, and the 10th reaches 0.5 s.
        Assert.Equal(10, times.Count);
        // Positions are rounded because repeated float additions of 0.05 drift slightly from the
        // exact decimals.
        Assert.Equal(new[] { 0.05f, 0.1f, 0.15f }, times.Take(3).Select(t => MathF.Round(t, 4)));
        // Reaching the end rewinds the position to zero; it does not stay at the clip's length.
        Assert.Equal(0f, player.time);

        player.clip = Constant(0.2f, name: "short");
        player.Play();
        Assert.True(player.isPlaying);
        Assert.Equal(0f, player.time);
        // Four frames of 0.05 s are exactly the 0.2 s of the new clip, so the player must have
        // finished by now.
        host.RunFrames(4);
        Assert.False(player.isPlaying);
        host.RunFrames(3);
        Assert.False(player.isPlaying, "players never start by themselves");
    }

    /// <summary>
    /// Calls Play from inside an update, so the start falls within a frame; the other tests start
    /// their players between frames.
    /// </summary>
    private sealed class PlayInFrame : Behaviour
    {
        public AudioPlayer? Player;
        public long Frame;

        protected internal override void OnUpdate()
        {
            if (Time.FrameCount == Frame) Player!.Play();
        }
    }

    [Fact]
    public void A_player_started_by_a_handler_counts_that_frame_as_its_time_zero()
    {
        using var host = AudioScene(out _);
        var player = AddPlayer(host.World, Constant(1f));
        var starter = player.Node.AddComponent<PlayInFrame>();
        (starter.Player, starter.Frame) = (player, 3);
        // The handler fires in the third frame, and the position is still zero when that frame
        // ends. Only the next frame adds its 1/60 s.
        host.RunFrames(3);
        Assert.True(player.isPlaying);
        Assert.Equal(0f, player.time);
        host.RunFrame();
        Assert.Equal(1f / 60f, player.time, 5);
    }

    [Fact]
    public void Play_on_a_playing_player_restarts_from_the_beginning()
    {
        using var host = AudioScene(out _);
        var player = AddPlayer(host.World, Constant(1f));
        player.Play();
        host.RunFrames(30);
        Assert.Equal(0.5f, player.time, 3);
        player.Play();
        Assert.Equal(0f, player.time);
        host.RunFrames(2);
        Assert.Equal(2f / 60f, player.time, 4);
    }

    [Fact]
    public void A_delayed_start_counts_as_playing_during_the_delay_and_keeps_real_time()
    {
        using var host = AudioScene(out _);
        host.FrameDuration = 0.1f;
        // With scaled time frozen, both the delay and the playback can only advance on unscaled
        // frame time.
        host.World.Time.TimeScale = 0f;
        var player = AddPlayer(host.World, Constant(0.3f));
        player.PlayDelayed(0.45f);
        Assert.True(player.isPlaying);
        Assert.True(player.IsDelayed);
        // Four frames make 0.4 s, which is still short of the 0.45 s delay.
        host.RunFrames(4);
        Assert.True(player.IsDelayed);
        Assert.True(player.isPlaying);
        Assert.Equal(0f, player.time);
        // The delay ends 0.05 s into the fifth frame: the rest of that frame is played.
        host.RunFrame();
        Assert.False(player.IsDelayed);
        Assert.Equal(0.05f, player.time, 4);
        // Two more frames bring the position from 0.05 to 0.25 s, inside the 0.3 s clip. The frame
        // after that would reach 0.35 s and so ends it.
        host.RunFrames(2);
        Assert.True(player.isPlaying);
        host.RunFrame();
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void A_looping_player_wraps_its_position_and_only_stop_ends_it()
    {
        using var host = AudioScene(out _);
        host.FrameDuration = 0.1f;
        var player = AddPlayer(host.World, Constant(0.25f));
        player.loop = true;
        player.Play();
        // 31 frames play 3.1 s, which is twelve full passes of 0.25 s (3.0 s) with 0.1 s left over
        // as the position.
        host.RunFrames(31);
        Assert.True(player.isPlaying);
        Assert.Equal(0.1f, player.time, 3);
        Assert.InRange(player.time, 0f, 0.25f);
        player.Stop();
        Assert.False(player.isPlaying);
        Assert.Equal(0f, player.time);
    }

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2f, 5)]
    [InlineData(0.5f, 20)]
    [InlineData(-2f, 5)]
    public void Pitch_changes_how_fast_the_clip_plays_out(float pitch, int frames)
    {
        using var host = AudioScene(out _);
        host.FrameDuration = 0.1f;
        var player = AddPlayer(host.World, Constant(1f));
        player.pitch = pitch;
        player.Play();
        // The player must survive one frame less than expected and end on the next. The 1 s clip
        // takes 1 / (0.1 × |pitch|) frames, so pitch 0.5 needs 20, and -2 needs 5 just as 2 does,
        // because only the magnitude sets the duration.
        host.RunFrames(frames - 1);
        Assert.True(player.isPlaying);
        host.RunFrame();
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void A_player_without_a_clip_never_plays_and_says_why()
    {
        using var host = AudioScene(out _);
        var player = AddPlayer(host.World, null);
        player.Play();
        player.PlayDelayed(0.2f);
        host.RunFrames(20);
        Assert.False(player.isPlaying);
        // Play and PlayDelayed each log one warning at the call, and the 20 frames in between add
        // no more.
        Assert.Equal(2, host.World.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("without a clip")));
    }

    [Fact]
    public void Setting_another_clip_stops_the_player_until_it_is_played_again()
    {
        using var host = AudioScene(out _);
        var player = AddPlayer(host.World, Constant(1f));
        player.Play();
        host.RunFrames(5);
        // Assigning the clip that is already set must not interrupt playback; only a different
        // clip stops the player.
        player.clip = player.clip;
        Assert.True(player.isPlaying);
        player.clip = Constant(1f, name: "other");
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void Deactivating_or_disabling_stops_a_player_and_an_inactive_player_refuses_to_play()
    {
        using var host = AudioScene(out _);
        var player = AddPlayer(host.World, Constant(1f));
        player.Play();
        player.Node.SetActive(false);
        Assert.False(player.isPlaying);
        player.Play();
        Assert.False(player.isPlaying);
        Assert.Contains(host.World.Log.Lines, l => l.Message.Contains("disabled or inactive"));
        // Reactivating the node does not resume the sound or make up for the refused Play; a new
        // call is needed.
        player.Node.SetActive(true);
        host.RunFrames(3);
        Assert.False(player.isPlaying);
        player.Play();
        player.Enabled = false;
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void Many_players_on_one_node_share_one_clip()
    {
        using var host = AudioScene(out _);
        var audio = host.World.GetSystem<AudioSystem>();
        var clip = Constant(0.5f);
        var node = host.World.CreateNode("AUDIO_SOURCES");
        var players = Enumerable.Range(0, 4).Select(_ => node.AddComponent<AudioPlayer>()).ToList();
        foreach (var (p, i) in players.Select((p, i) => (p, i)))
        {
            p.clip = clip;
            p.PlayDelayed(i * 0.1f);
        }
        // The starts are staggered by 0.1 s, so the positions are now about 0.45, 0.35, 0.25 and
        // 0.15 s. The first is still inside the 0.5 s clip, so all four hold a voice.
        host.RunSeconds(0.45f);
        Assert.All(players, p => Assert.True(p.isPlaying));
        // The one started first has played longest: the pool's "oldest" choice.
        Assert.Equal(players[0], players.MaxBy(p => p.time));
        Assert.Equal(4, audio.VoiceCount);
    }

    [Fact]
    public void A_template_copy_of_a_playing_player_starts_silent()
    {
        using var host = AudioScene(out _);
        var player = AddPlayer(host.World, Constant(1f));
        player.volume = 0.3f;
        player.Play();
        host.RunFrames(3);
        // Instantiate carries over settings such as volume and the clip reference, but not the
        // playing state or the position.
        var copy = host.World.Instantiate(player.Node).GetComponent<AudioPlayer>()!;
        Assert.False(copy.isPlaying);
        Assert.Equal(0f, copy.time);
        Assert.Equal(0.3f, copy.volume);
        Assert.Same(player.clip, copy.clip);
    }

    [Fact]
    public void Settings_are_clamped_to_their_ranges()
    {
        using var host = AudioScene(out _);
        var p = AddPlayer(host.World, null);
        p.volume = 2f;
        p.pitch = -7f;
        p.spatialBlend = 3f;
        p.minDistance = -1f;
        p.spread = 720f;
        // Out-of-range values land on the nearest limit: volume 2 becomes 1, pitch -7 becomes -3,
        // blend 3 becomes 1 and spread 720 becomes 360.
        Assert.Equal((1f, -3f, 1f, 360f), (p.volume, p.pitch, p.spatialBlend, p.spread));
        Assert.True(p.minDistance > 0f);
        // NaN fails every ordered comparison, so a plain range clamp can let it through; the
        // volume must still read 1.
        p.volume = float.NaN;
        Assert.Equal(1f, p.volume);
        Assert.Equal((1f, 500f, AudioRolloffMode.Logarithmic), (1f, p.maxDistance, p.rolloffMode));
    }
}

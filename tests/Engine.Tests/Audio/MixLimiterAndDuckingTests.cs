/*
 * Checks two parts of the audio mix: the SoftLimit curve applied to the sum, and the ducking of
 * one mixer group by the level of another. The limiter curve is tested as a plain function. The
 * other tests build a headless scene, start or stop players, run one frame and then pull samples
 * with Mix, at the 1000 Hz rate of the clips. Because those clips hold a constant value, a sample
 * in the buffer shows the gains directly.
 */
using static Tarnwick.Engine.Tests.Audio.AudioFixtures;

namespace Tarnwick.Engine.Tests.Audio;

public class MixLimiterAndDuckingTests
{
    /// <summary>
    /// The knee itself is among the cases, so the unchanged range includes its upper end.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(-0.45f)]
    [InlineData(AudioSystem.LimiterKnee)]
    public void The_limiter_leaves_a_mix_below_its_knee_unchanged(float x) => Assert.Equal(x, AudioSystem.SoftLimit(x));

    [Fact]
    public void Above_the_knee_the_limiter_bends_smoothly_towards_the_ceiling_and_never_reaches_it()
    {
        // Starting from the knee makes the first output, for 0.61, lie above it; after that each
        // output must exceed the one before.
        float previous = AudioSystem.LimiterKnee;
        foreach (var x in new[] { 0.61f, 0.7f, 0.9f, 1f, 1.5f, 2f })
        {
            var y = AudioSystem.SoftLimit(x);
            Assert.True(y > previous && y < AudioSystem.LimiterCeiling, $"{x} -> {y}");
            // The curve is odd, so both halves of a wave are bent alike.
            Assert.Equal(-y, AudioSystem.SoftLimit(-x));
            previous = y;
        }
        // Far above, the float curve settles on the ceiling itself, still below full scale.
        Assert.Equal(AudioSystem.LimiterCeiling, AudioSystem.SoftLimit(1000f));
        // No corner at the knee: the slope just above it is still about 1.
        var slope = (AudioSystem.SoftLimit(AudioSystem.LimiterKnee + 1e-3f) - AudioSystem.LimiterKnee) / 1e-3f;
        Assert.InRange(slope, 0.99f, 1.0001f);
        // NaN must become silence instead of passing into the output.
        Assert.Equal(0f, AudioSystem.SoftLimit(float.NaN));
    }

    [Fact]
    public void Two_loud_players_sum_into_the_limiter_instead_of_a_hard_clamp()
    {
        using var host = AudioScene(out _);
        var audio = host.World.GetSystem<AudioSystem>();
        var clip = Constant(1f, 0.7f);
        AddPlayer(host.World, clip, name: "a").Play();
        AddPlayer(host.World, clip, name: "b").Play();
        host.RunFrame();
        var buffer = new float[64];
        audio.Mix(buffer, 1000);
        // The two players add up to 0.7 + 0.7 = 1.4 before limiting. All samples must match
        // exactly, from the first one on, so the clips start without a fade.
        Assert.All(buffer, s => Assert.Equal(AudioSystem.SoftLimit(1.4f), s));
        Assert.All(buffer, s => Assert.InRange(s, 0.9f, AudioSystem.LimiterCeiling));
    }

    private sealed record Pair(AudioMixerGroup Music, AudioMixerGroup Effects, AudioPlayer Song, AudioPlayer Hit);

    /// <summary>
    /// Builds the ducking pair but starts neither player, so a test chooses when the key sounds.
    /// The music group listens to the effects group: a key level of 0.2 or more brings it down to a
    /// gain of 0.25. The 30-second clips outlast the few seconds that the tests mix.
    /// </summary>
    private static Pair Scene(HeadlessHost host)
    {
        var effects = new AudioMixerGroup("Effects");
        var music = new AudioMixerGroup("Music") { duckedBy = effects, duckDepth = 0.25f, duckThreshold = 0.2f, duckAttack = 0.01f, duckRelease = 0.3f };
        var song = AddPlayer(host.World, Constant(30f, 0.4f), name: "song");
        song.outputGroup = music;
        song.loop = true;
        var hit = AddPlayer(host.World, Constant(30f, 0.5f), name: "hit");
        hit.outputGroup = effects;
        return new Pair(music, effects, song, hit);
    }

    private static void MixSeconds(AudioSystem audio, float seconds, float[] buffer)
    {
        // The buffer is interleaved stereo, so 200 floats are 100 frames, or 0.1 s at 1000 Hz.
        // Time advances in whole buffers, and the buffer is left holding the last block, which is
        // why callers read buffer[^1] as the settled value.
        for (var t = 0f; t < seconds; t += buffer.Length / 2 / 1000f) audio.Mix(buffer, 1000);
    }

    [Fact]
    public void A_group_ducks_under_its_key_and_comes_back_after_it()
    {
        using var host = AudioScene(out _);
        var audio = host.World.GetSystem<AudioSystem>();
        var (music, effects, song, hit) = Scene(host);
        var buffer = new float[200];

        song.Play();
        host.RunFrame();
        MixSeconds(audio, 0.5f, buffer);
        // The key has not played yet, so the gain must be exactly 1, and 0.4 lies below the
        // limiter's knee and comes through as it is.
        Assert.Equal(1f, music.DuckGain);
        Assert.Equal(0.4f, buffer[^1], 4);

        hit.Play();
        host.RunFrame();
        MixSeconds(audio, 0.2f, buffer);
        // 0.2 s is twenty attack times of 0.01 s, and the key at 0.5 is well over the threshold,
        // so the gain has settled at the full depth. The music then adds 0.4 x 0.25 = 0.1 to the
        // hit's 0.5.
        Assert.Equal(0.25f, music.DuckGain, 2);
        Assert.Equal(0.4f * 0.25f, music.Level, 2);
        Assert.Equal(0.5f, effects.Level, 4);
        Assert.Equal(0.5f + 0.4f * 0.25f, buffer[^1], 2);

        // Once the key falls silent the group climbs back within a few release times, not at once.
        hit.Stop();
        host.RunFrame();
        MixSeconds(audio, 0.5f, buffer);
        // After 0.5 s, under two release times of 0.3 s, the gain must be on its way up but not
        // yet back; the further 2 s bring it to 1.
        Assert.InRange(music.DuckGain, 0.3f, 0.9f);
        MixSeconds(audio, 2f, buffer);
        Assert.Equal(1f, music.DuckGain, 2);
        Assert.Equal(0.4f, buffer[^1], 2);
    }

    [Fact]
    public void A_quiet_key_ducks_the_group_in_proportion_to_its_level()
    {
        using var host = AudioScene(out _);
        var audio = host.World.GetSystem<AudioSystem>();
        var (music, _, song, hit) = Scene(host);
        hit.volume = 0.2f; // 0.1 of full scale: half the threshold
        song.Play();
        hit.Play();
        host.RunFrame();
        var buffer = new float[200];
        MixSeconds(audio, 0.5f, buffer);
        // Full ducking would take 1 - 0.25 = 0.75 off the gain. At half the threshold half of that
        // goes, which leaves 0.625.
        Assert.Equal(1f - 0.75f * 0.5f, music.DuckGain, 3);
    }

    [Fact]
    public void Without_its_key_sounding_a_ducked_group_plays_at_its_own_level()
    {
        using var host = AudioScene(out _);
        var audio = host.World.GetSystem<AudioSystem>();
        var (music, _, song, _) = Scene(host);
        // A player outside the pair does not duck it.
        AddPlayer(host.World, Constant(30f, 0.3f), name: "other").Play();
        song.Play();
        host.RunFrame();
        var buffer = new float[200];
        MixSeconds(audio, 0.5f, buffer);
        Assert.Equal(1f, music.DuckGain);
        // The song's 0.4 and the other player's 0.3 sum to 0.7, so the expected value goes through
        // the limiter too.
        Assert.Equal(AudioSystem.SoftLimit(0.7f), buffer[^1], 4);
    }
}

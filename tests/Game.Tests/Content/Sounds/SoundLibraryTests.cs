/*
 * Checks the game's generated sounds by measuring their samples instead of listening to them. The
 * tests take clips from SoundLibrary, by name or by property, and pass them to the helpers at the
 * end: Rms for loudness, Window for a stretch of time, Brightness for zero crossings and Pitch for
 * the fundamental. The limits are tolerances around the intended character of a sound, so retuning
 * a clip may mean moving them.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Content;

namespace Tarnwick.Game.Tests.Content;

public class SoundLibraryTests
{
    /// <summary>
    /// Clip name with its shortest and longest allowed length in seconds. The name has to match a
    /// clip in SoundLibrary.All.
    /// </summary>
    public static TheoryData<string, float, float> Effects() => new()
    {
        { "SwordHit", 0.3f, 0.6f },
        { "ProjectileImpact", 0.2f, 0.4f },
        { "Hurt", 0.25f, 0.5f },
        { "FriendlyDeath", 0.6f, 1.2f },
        { "EnemyDeath", 0.6f, 1.2f },
        { "CageOpen", 0.5f, 1.2f },
        { "AlarmHorn", 1f, 2.5f },
        { "Footstep1", 0.08f, 0.25f },
        { "Footstep2", 0.08f, 0.25f },
        { "Footstep3", 0.08f, 0.25f },
        { "Footstep4", 0.08f, 0.25f },
    };

    /// <summary>
    /// Single makes a missing name fail, and a name used by two clips as well.
    /// </summary>
    private static AudioClip Clip(string name) => SoundLibrary.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_are_short_loud_enough_and_start_and_stop_without_a_click(string name, float minLength, float maxLength)
    {
        var clip = Clip(name);
        Assert.Equal(ClipSynth.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, minLength, maxLength);
        Assert.InRange(clip.Peak, 0.85f, 0.95f);
        var s = clip.Samples;
        foreach (var x in s) Assert.True(float.IsFinite(x));
        Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"edges {s[0]}, {s[^1]}");
        // Not a burst of silence with a spike: a fair part of the clip carries sound.
        Assert.True(Rms(s) > 0.05f, $"rms {Rms(s)}");
    }

    [Fact]
    public void Clips_are_the_same_on_every_build()
    {
        // The Create methods are called twice to compare separate builds sample by sample; the
        // properties, in contrast, must hand out one shared instance.
        Assert.Equal(SoundLibrary.CreateSwordHit().Samples.ToArray(), SoundLibrary.CreateSwordHit().Samples.ToArray());
        Assert.Equal(SoundLibrary.CreateCageOpen().Samples.ToArray(), SoundLibrary.CreateCageOpen().Samples.ToArray());
        Assert.Equal(SoundLibrary.CreateMusicLoop().Samples.ToArray(), SoundLibrary.MusicLoop.Samples.ToArray());
        Assert.Same(SoundLibrary.SwordHit, SoundLibrary.SwordHit);
    }

    [Fact]
    public void The_blade_rings_bright_while_thuds_steps_and_deaths_sit_low()
    {
        var sword = Brightness(SoundLibrary.SwordHit);
        Assert.True(sword > 1500f, $"sword {sword}");
        foreach (var low in new[] { SoundLibrary.ProjectileImpact, SoundLibrary.EnemyDeath, SoundLibrary.Footsteps[0] })
            Assert.True(Brightness(low) < sword / 2f, $"{low.Name} {Brightness(low)} vs sword {sword}");
        // The enemy growls darker than the friendly soldier cries.
        Assert.True(Brightness(SoundLibrary.EnemyDeath) < Brightness(SoundLibrary.FriendlyDeath) / 2f);
    }

    [Fact]
    public void The_horn_blows_twice_on_one_low_note()
    {
        var horn = SoundLibrary.AlarmHorn;
        // G3 over a sub-octave drone: the waveform repeats at G2, 98 Hz.
        Assert.InRange(Pitch(horn, 0.2f, 0.6f), 95f, 101f);
        // The second window lies in the second blast, so a horn that sounded only once would fail
        // here.
        Assert.InRange(Pitch(horn, 1.2f, 1.6f), 95f, 101f);
        // The gap between the blasts is quiet.
        Assert.True(Rms(Window(horn, 0.8f, 0.9f)) < 0.1f * Rms(Window(horn, 0.3f, 0.5f)));
    }

    [Fact]
    public void Footstep_variants_differ_from_each_other()
    {
        var steps = SoundLibrary.Footsteps;
        Assert.Equal(SoundLibrary.FootstepVariants, steps.Count);
        for (var i = 0; i < steps.Count; i++)
            for (var j = i + 1; j < steps.Count; j++)
                Assert.NotEqual(steps[i].Samples.ToArray(), steps[j].Samples.ToArray());
    }

    [Fact]
    public void The_music_loop_lasts_four_bars_and_joins_without_a_jump()
    {
        var music = SoundLibrary.MusicLoop;
        Assert.Equal(SoundLibrary.MusicLength * ClipSynth.SampleRate, music.SampleCount);
        Assert.Equal(8f, music.Length, 4);
        var s = music.Samples;
        // Despite its name this holds the largest step between neighbouring samples. The jump from
        // the last sample back to the first must stay below it, or the loop would click when it
        // repeats.
        var typicalStep = 0f;
        for (var i = 1; i < s.Length; i++) typicalStep = Math.Max(typicalStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) < typicalStep, "the seam is no larger than any step inside the loop");
        // Four bars of sound, not silence somewhere in the middle.
        for (var bar = 0; bar < 4; bar++) Assert.True(Rms(Window(music, bar * 2f, bar * 2f + 2f)) > 0.05f);
    }

    // ---- measures ----

    private static float Rms(ReadOnlySpan<float> s)
    {
        // The sum is kept in double so that adding many small squares loses little precision. An
        // empty span gives 0, because the divisor is at least 1.
        var sum = 0.0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>
    /// Seconds become sample indices by truncation. The end is clamped to the clip, but the start
    /// is not, so it has to lie within the clip.
    /// </summary>
    private static ReadOnlySpan<float> Window(AudioClip c, float from, float to) =>
        c.Samples[(int)(from * c.SampleRate)..Math.Min(c.SampleCount, (int)(to * c.SampleRate))];

    /// <summary>Zero crossings per second over the loud part of a clip: a rough measure of its brightness.</summary>
    private static float Brightness(AudioClip c)
    {
        var s = c.Samples;
        var threshold = 0.05f * c.Peak;
        int crossings = 0, loud = 0;
        for (var i = 1; i < s.Length; i++)
        {
            // A pair of samples is skipped only when both are below 5% of the peak, so faint noise
            // in the tail adds neither crossings nor time.
            if (Math.Abs(s[i]) < threshold && Math.Abs(s[i - 1]) < threshold) continue;
            loud++;
            if ((s[i] < 0f) != (s[i - 1] < 0f)) crossings++;
        }
        // The factors of 2 cancel, leaving crossings per second of loud sound. A pure tone crosses
        // zero twice per cycle, so 1000 Hz reads as about 2000.
        return crossings / 2f / Math.Max(1, loud) * c.SampleRate * 2f;
    }

    /// <summary>Fundamental frequency of a window by autocorrelation, searched from 50 to 500 Hz.</summary>
    private static float Pitch(AudioClip c, float from, float to)
    {
        var w = Window(c, from, to);
        var best = 0;
        var bestScore = double.MinValue;
        // The lag is a candidate period in samples, from 1/500 s to 1/50 s. For 98 Hz the period
        // is 10.2 ms and twice that, 20.4 ms, falls just outside the search, so the octave below
        // cannot win.
        for (var lag = c.SampleRate / 500; lag <= c.SampleRate / 50; lag++)
        {
            var score = 0.0;
            for (var i = 0; i + lag < w.Length; i++) score += w[i] * w[i + lag];
            // Longer lags overlap fewer samples, so the mean product is compared, not the sum. The
            // window must be longer than the largest lag, 0.02 s.
            score /= w.Length - lag;
            if (score > bestScore) { bestScore = score; best = lag; }
        }
        return (float)c.SampleRate / best;
    }
}

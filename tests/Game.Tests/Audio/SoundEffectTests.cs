/*
 * Checks how a sound effect picks its clip, when it refuses to play, and how the manager's flat
 * and positioned player pools serve it. A test starts a headless host, sets fields on a fresh
 * effect, then alternates plays with simulated time. The host has to be started first, since the
 * manager's instance is read without a null check. Plays with no run call between them fall in the
 * same frame. A play returns the player it used, or null when it was refused, and the assertions
 * read that player or the pools.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Audio;

namespace Tarnwick.Game.Tests.Audio;

public class SoundEffectTests
{
    /// <summary>
    /// Looked up on every use, because a static field would carry one test's manager over into the
    /// next test's host.
    /// </summary>
    private static AudioManager Manager => AudioManager.Instance!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sequence_stops_on_its_last_clip_and_a_pause_starts_it_again(bool threeD)
    {
        using var host = AudioFixture.Start();
        var e = AudioFixture.Effect(3, SoundEffect.Mode.SequentialAutoReset);
        var played = new List<int>();
        void Play()
        {
            // The flat and the positioned play go through the same steps, so both have to advance
            // the effect's one sequence in the same way.
            played.Add(e.IndexOf(threeD ? e.Play3D(Vector3.One) : e.Play()));
            host.RunFrame();
        }

        for (var i = 0; i < 4; i++) Play();
        Assert.Equal(new[] { 0, 1, 2, 2 }, played);

        // After a pause of 0.9 s the sequence still holds clip 2; only the full second below sends
        // it back to clip 0, and the play after that goes on to clip 1.
        host.RunSeconds(0.9f);
        Play();
        Assert.Equal(2, played[^1]);
        host.RunSeconds(1f);
        Play();
        Play();
        Assert.Equal(new[] { 0, 1 }, played.TakeLast(2));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Random_non_last_never_repeats_the_clip_it_played_last(int clips)
    {
        using var host = AudioFixture.Start();
        var e = AudioFixture.Effect(clips, SoundEffect.Mode.RandomNonLast);
        var played = new List<int>();
        for (var i = 0; i < 20; i++) played.Add(e.IndexOf(e.Play()));

        // A lone clip has to repeat, since there is no other to choose. With two clips, avoiding
        // the last one leaves a strict alternation, so the first draw fixes all twenty: 1, 0, 1, 0
        // and so on.
        if (clips == 1) Assert.All(played, p => Assert.Equal(0, p));
        else Assert.Equal(Enumerable.Range(0, 20).Select(i => (played[0] + i) % 2), played);
    }

    [Fact]
    public void Plain_random_does_repeat_clips()
    {
        using var host = AudioFixture.Start();
        var e = AudioFixture.Effect(2);
        var played = new List<int>();
        for (var i = 0; i < 20; i++) played.Add(e.IndexOf(e.Play()));
        // Twenty draws make a chance failure unlikely: with both clips equally likely, only 4 of
        // the 2^20 sequences either alternate throughout or stay on one clip.
        Assert.Contains(played.Zip(played.Skip(1)), pair => pair.First == pair.Second);
        Assert.Contains(0, played);
        Assert.Contains(1, played);
    }

    [Fact]
    public void A_minimum_delay_refuses_a_second_play_in_the_same_frame()
    {
        using var host = AudioFixture.Start();
        var e = AudioFixture.Effect(1);
        e.minDelay = 0.1f;
        // The interval counts from the asset's last play, which is time 0 for a fresh asset.
        Assert.Null(e.Play());
        host.RunSeconds(0.1f);
        Assert.NotNull(e.Play());
        Assert.Null(e.Play());
        // The positioned play is refused too, so both kinds of play obey the same interval.
        Assert.Null(e.Play3D(Vector3.Zero));
        host.RunSeconds(0.05f);
        Assert.Null(e.Play());
        // This makes 0.11 s since the last play that sounded but only 0.06 s since the refused
        // one, so a refusal for the minimum delay must not restart the interval.
        host.RunSeconds(0.06f);
        Assert.NotNull(e.Play());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Dont_play_refuses_a_third_copy_and_only_the_flat_play_restarts_the_interval_clock(bool threeD, bool playsRightAfter)
    {
        using var host = AudioFixture.Start();
        var e = AudioFixture.Effect(1);
        e.concurrentLimit = SoundEffect.ConcurrentLimit.DontPlay;
        e.maxConcurrentSounds = 2;
        e.minDelay = 0.1f;
        AudioPlayer? Play() => threeD ? e.Play3D(Vector3.Zero) : e.Play();
        // Gets past the interval that a fresh effect counts from time 0; without this wait the
        // first play would be refused.
        host.RunSeconds(0.1f);

        var a = Play();
        host.RunSeconds(0.12f);
        var b = Play();
        host.RunSeconds(0.12f);
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.True(a!.isPlaying && b!.isPlaying);
        // 0.12 s have passed since the second copy, more than the minimum delay, so only the limit
        // of two can be the reason for this refusal.
        Assert.Null(Play());

        // Both copies end; the next play comes within the minimum delay of the refused one.
        a.Stop();
        b!.Stop();
        host.RunSeconds(0.05f);
        // 0.17 s after the second copy but 0.05 s after the refused call: the positioned play
        // sounds, while the flat one is still held back because its refused call restarted the
        // clock.
        Assert.Equal(playsRightAfter, Play() != null);
    }

    [Fact]
    public void Restart_oldest_reuses_the_copy_that_has_played_longest()
    {
        using var host = AudioFixture.Start();
        var e = AudioFixture.Effect(3, SoundEffect.Mode.SequentialAutoReset);
        e.concurrentLimit = SoundEffect.ConcurrentLimit.RestartOldest;
        e.maxConcurrentSounds = 2;

        var first = e.Play()!;
        host.RunSeconds(0.3f);
        var second = e.Play()!;
        host.RunSeconds(0.2f);
        Assert.NotSame(first, second);
        var players = Manager.audioSources.Count;

        // The copies are now 0.5 s and 0.2 s old, so the first is the one to be taken over. It
        // gets the sequence's next clip, number 2, and the pool does not grow.
        var third = e.Play();
        Assert.Same(first, third);
        Assert.Equal(2, e.IndexOf(third));
        Assert.Equal(players, Manager.audioSources.Count);
        host.RunFrame();
        Assert.True(first.isPlaying);
        // Without a restart the first copy would stand at about 0.5 s; the second must run on
        // undisturbed from about 0.2 s.
        Assert.True(first.time < 0.1f);
        Assert.True(second.time > 0.15f);
    }

    [Fact]
    public void A_limit_of_zero_never_limits()
    {
        using var host = AudioFixture.Start();
        var e = AudioFixture.Effect(1);
        e.concurrentLimit = SoundEffect.ConcurrentLimit.DontPlay;
        e.maxConcurrentSounds = 0;
        // Compared by reference, so a player lent twice would count once and leave the set short
        // of five.
        var players = new HashSet<AudioPlayer>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < 5; i++)
        {
            players.Add(e.Play()!);
            host.RunFrame();
        }
        Assert.Equal(5, players.Count);
        Assert.All(players, p => Assert.True(p.isPlaying));
    }

    [Fact]
    public void A_flat_play_sets_the_player_from_the_effect()
    {
        using var host = AudioFixture.Start();
        var group = new AudioMixerGroup("sfx");
        var e = AudioFixture.Effect(1);
        e.volume = 0.8f;
        e.priority = 7;
        // Out of range on purpose: the player must end up with a pitch of 3.
        e.pitch = 5f;
        e.looping = true;
        e.mixerAttach = group;

        var p = e.Play(0.5f)!;
        Assert.Same(e.clips[0], p.clip);
        // The call's argument scales the effect's own volume: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, p.volume, 5);
        Assert.Equal(7, p.priority);
        Assert.Equal(3f, p.pitch);
        Assert.True(p.loop);
        Assert.Same(group, p.outputGroup);
        Assert.Equal(0f, p.spatialBlend);
        // Flat players sit together on the manager's shared sources node, unlike positioned ones,
        // which need a node they can move.
        Assert.Same(Manager.sourcesGO, p.Node);
        Assert.Equal(AudioManager.SourcesNodeName, p.Node.Name);
        Assert.Same(e, Manager.sourceEffectMap[p]);
    }

    [Fact]
    public void A_positioned_play_without_settings_uses_the_defaults_and_a_linear_roll_off()
    {
        using var host = AudioFixture.Start();
        var e = AudioFixture.Effect(1);
        e.looping = true;
        var at = new Vector3(10, 0, -4);

        var p = e.Play3D(at)!;
        Assert.True(VectorMath.Approximately(at, p.Node.Position));
        Assert.Equal(AudioManager.Source3DNodeName, p.Node.Name);
        Assert.Same(Manager.Node, p.Node.Parent);
        Assert.Equal(1f, p.spatialBlend);
        Assert.Equal((1f, 0f, 1f, 500f), (p.dopplerLevel, p.spread, p.minDistance, p.maxDistance));
        Assert.Equal(AudioRolloffMode.Linear, p.rolloffMode);
        // The effect's looping flag is set above, yet a positioned play does not take it over.
        Assert.False(p.loop);
        Assert.Contains(p, Manager.audioSources3D);
    }

    [Fact]
    public void A_positioned_play_takes_its_settings_but_ends_with_a_linear_roll_off()
    {
        using var host = AudioFixture.Start();
        var e = AudioFixture.Effect(1);
        e.soundSettings3D = new SoundSettings3D
        {
            dopplerLevel = 0.5f,
            spread = 90,
            minDistance = 2f,
            maxDistance = 50f,
            volumeRolloff = AudioRolloffMode.Logarithmic,
        };
        var p = e.Play3D(Vector3.Zero)!;
        Assert.Equal((0.5f, 90f, 2f, 50f), (p.dopplerLevel, p.spread, p.minDistance, p.maxDistance));
        Assert.Equal(AudioRolloffMode.Linear, p.rolloffMode);
    }

    [Fact]
    public void An_effect_without_clips_warns_and_plays_nothing()
    {
        using var host = AudioFixture.Start();
        var e = new SoundEffect { name = "silence" };
        Assert.Null(e.Play());
        Assert.Null(e.Play3D(Vector3.Zero));
        // One warning for each of the two refused calls; the message carries the effect's name.
        Assert.Equal(2, host.World.Log.Lines.Count(l => l.Level == LogLevel.Warning
            && l.Message == "Trying to play sound effect silence, but no clips are assigned"));
        Assert.Empty(Manager.audioSources);
    }

    [Fact]
    public void The_pools_lend_idle_players_again_and_grow_only_when_all_are_sounding()
    {
        using var host = AudioFixture.Start();
        var e = AudioFixture.Effect(1, clipSeconds: 0.2f);
        var a = e.Play()!;
        // Played in the same frame as the first, so a player must count as busy from the moment it
        // is lent.
        var b = e.Play()!;
        Assert.NotSame(a, b);
        host.RunSeconds(0.3f);
        Assert.False(a.isPlaying);
        // Both 0.2 s clips are over, so idle players are lent again in pool order, the first one
        // first.
        Assert.Same(a, e.Play());
        Assert.Same(b, e.Play());
        Assert.Equal(2, Manager.audioSources.Count);

        var p3 = e.Play3D(Vector3.One)!;
        host.RunSeconds(0.3f);
        // A positioned player is reused even though the new sound is at another place.
        Assert.Same(p3, e.Play3D(Vector3.UnitX));
        Assert.Single(Manager.audioSources3D);
    }

    [Fact]
    public void Muting_applies_from_the_next_play()
    {
        using var host = AudioFixture.Start();
        var e = AudioFixture.Effect(1);
        var before = e.Play()!;
        Manager.OnSoundStateChanged(false);
        Assert.Equal(0f, Manager.GetSoundVolume());
        // The muted play still returns a player, at volume 0, rather than being refused; the copy
        // already sounding keeps its volume of 1.
        var after = e.Play()!;
        Assert.Equal(1f, before.volume);
        Assert.Equal(0f, after.volume);
    }

    [Fact]
    public void Stop_all_silences_only_the_players_of_that_effect()
    {
        using var host = AudioFixture.Start();
        var e = AudioFixture.Effect(1);
        var other = AudioFixture.Effect(1);
        var a = e.Play()!;
        var b = e.Play3D(Vector3.Zero)!;
        var c = other.Play()!;
        e.StopAll();
        Assert.False(a.isPlaying);
        Assert.False(b.isPlaying);
        Assert.True(c.isPlaying);
    }

    [Fact]
    public void A_delayed_play_starts_after_a_drawn_delay_and_counts_as_sounding_meanwhile()
    {
        using var host = AudioFixture.Start();
        var e = AudioFixture.Effect(1);
        e.playDelayed = true;
        // Equal ends of the range leave one possible delay, 0.5 s, so the checks at 0.3 s and 0.6
        // s fall surely before and after the start.
        e.playDelayedSlider = new Vector2(0.5f, 0.5f);
        var p = e.Play()!;
        host.RunSeconds(0.3f);
        // A waiting player has to report itself as playing, or the pool could lend it again before
        // its sound starts.
        Assert.True(p.isPlaying);
        Assert.True(p.IsDelayed);
        host.RunSeconds(0.3f);
        Assert.False(p.IsDelayed);
        Assert.True(p.time > 0f);
    }
}

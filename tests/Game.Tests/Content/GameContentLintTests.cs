/*
 * Checks the sound and effect content that the game builds in code: sound entries must have
 * audible clips, effect templates must be short bursts that can be told apart, and the manager
 * must start the music. Sound entries are looked up by field name through reflection, while the
 * effect and music checks need a running host for their world.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Audio;
using Tarnwick.Game.Content;

namespace Tarnwick.Game.Tests.Content;

public class SoundAndEffectContentTests
{
    /// <summary>
    /// Names are passed instead of effects, so a failing case shows which entry broke; nameof makes
    /// a renamed field a compile error.
    /// </summary>
    public static TheoryData<string> Entries => new()
    {
        nameof(Sounds.damageFromProjectile), nameof(Sounds.damageDefault), nameof(Sounds.getdamaged), nameof(Sounds.cageOpen),
        nameof(Sounds.enemyDeath), nameof(Sounds.allyDeath), nameof(Sounds.playerIsUnderAttack),
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Every_library_entry_has_real_clips(string entry)
    {
        var library = GameSounds.Create();
        var effect = (SoundEffect?)typeof(Sounds).GetField(entry)!.GetValue(library);
        Assert.NotNull(effect);
        // The effect's own name must equal the name of the field that holds it.
        Assert.Equal(entry, effect!.name);
        Assert.NotEmpty(effect.clips);
        Assert.All(effect.clips, c =>
        {
            Assert.True(c.Length > 0.05f, c.Name);
            Assert.True(c.Peak > 0.05f, c.Name);
        });
        Assert.InRange(effect.volume, 0.1f, 1f);
    }

    [Fact]
    public void Each_use_sounds_different()
    {
        var library = GameSounds.Create();
        // Reflection takes in the public fields of the library, so a new one joins this check
        // without being listed above, but it must hold a SoundEffect with at least one clip or the
        // cast or index throws.
        var clips = typeof(Sounds).GetFields().Select(f => ((SoundEffect)f.GetValue(library)!).clips[0]).ToList();
        Assert.Equal(clips.Count, clips.Distinct().Count());
        Assert.Equal(SoundLibrary.FootstepVariants, GameSounds.CreateFootsteps().clips.Length);
    }

    [Fact]
    public void Every_effect_template_is_a_visible_burst_of_its_own_look()
    {
        using var host = GameTestHost.Start(_ => { });
        var w = host.World;
        var templates = new[]
        {
            EffectTemplates.Step(w), EffectTemplates.GetHit(w), EffectTemplates.Attack(w), EffectTemplates.Death(w),
            EffectTemplates.EnemyDeath(w), EffectTemplates.Rescue(w), EffectTemplates.Aggro(w),
        };
        var looks = new HashSet<System.Numerics.Vector4>();
        foreach (var t in templates)
        {
            Assert.True(t.IsTemplate);
            var p = t.GetComponent<ParticleSystem>();
            Assert.NotNull(p);
            Assert.False(p!.loop);
            Assert.True(p.duration > 0f && p.duration <= 1.5f, t.Name);
            Assert.True(p.bursts.Sum(b => b.count) > 0, t.Name);
            Assert.True(p.startColor.W > 0.5f, t.Name);
            looks.Add(p.startColor);
        }
        // The set drops duplicates, so two templates sharing a start colour would leave six looks
        // for seven templates.
        Assert.Equal(templates.Length, looks.Count);
    }

    [Fact]
    public void The_game_manager_plays_the_music_loop()
    {
        using var host = GameTestHost.Start(w => GameSounds.CreateManager(w, GameSounds.Create()));
        // The manager instance and its playing state are read only after one frame has run.
        host.RunFrame();
        var m = AudioManager.Instance!;
        Assert.Same(SoundLibrary.MusicLoop, m.music!.clip);
        Assert.True(m.music.isPlaying);
        Assert.NotNull(m.sfx!.damageDefault);
    }
}

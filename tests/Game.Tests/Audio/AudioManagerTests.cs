/*
 * Checks the audio manager in a running world: music volume, fades and clip swaps, the following
 * of the camera, survival across a scene reload, and the components that start sounds through
 * groups or animation events. Each test starts its own host and reads the manager from its static
 * Instance, so the host must exist before Instance is used. Time advances only through the host's
 * run calls.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Audio;

namespace Tarnwick.Game.Tests.Audio;

public class AudioManagerTests
{
    [Fact]
    public void The_manager_starts_its_music_at_the_scene_volume_and_follows_the_camera()
    {
        using var host = AudioFixture.Start();
        var m = AudioManager.Instance!;
        Assert.True(m.music!.isPlaying);
        Assert.Equal(0.6f, m.defaultMusicVolume);
        Assert.Equal(0.6f, m.musicVolume);
        Assert.Equal(0.6f, m.music.volume);
        Assert.Equal(0.6f, m.FinalMusicVolume);
        Assert.True(VectorMath.Approximately(AudioFixture.CameraAt, m.Node.Position));
        Assert.Equal(512, host.World.GetSystem<AudioSystem>().GetConfiguration().dspBufferSize);
        Assert.NotNull(m.Node.Find(AudioManager.SourcesNodeName));

        // The camera moves after the first check, so the second one passes only if the manager
        // takes the position again in a later frame.
        var cam = Camera.Main(host.World)!.Node;
        cam.Position = new Vector3(-7, 2, 0);
        host.RunFrame();
        Assert.True(VectorMath.Approximately(cam.Position, m.Node.Position));
    }

    [Fact]
    public void After_a_reload_the_first_manager_survives_with_its_pools_and_the_new_one_removes_itself()
    {
        using var host = AudioFixture.Start();
        var first = AudioManager.Instance!;
        var e = AudioFixture.Effect(1);
        // This player is the pool's only entry; finding the same object after the reload shows
        // that the pool was kept and not rebuilt.
        var player = e.Play()!;
        var cameraAt = first.Node.Position;

        host.World.Scenes.Reload();
        host.RunFrames(2);

        Assert.Same(first, AudioManager.Instance);
        Assert.True(EngineObject.Exists(first));
        var managers = host.World.Behaviours.OfType<AudioManager>().ToList();
        Assert.Single(managers);
        Assert.Same(player, Assert.Single(first.audioSources));
        Assert.True(first.music!.isPlaying);
        // The clip lasts 1 s, so after 1.1 s the player is idle and the next play has to borrow it
        // again.
        host.RunSeconds(1.1f);
        Assert.Same(player, e.Play());

        // The camera it recorded went with the old scene: the manager stays where that camera was.
        Camera.Main(host.World)!.Node.Position = new Vector3(50, 0, 50);
        host.RunFrame();
        Assert.True(VectorMath.Approximately(cameraAt, first.Node.Position));
    }

    [Fact]
    public void Changing_to_the_clip_already_held_does_nothing()
    {
        using var host = AudioFixture.Start();
        var m = AudioManager.Instance!;
        m.ChangeMusic(1f, 0.5f, m.music!.clip!);
        // A half-second fade would be well under way by now, with the factor near 0.4; a factor
        // still at 1 shows that none began.
        host.RunSeconds(0.3f);
        Assert.Equal(1f, m.musicFadeVolume);
        Assert.Equal(0.6f, m.music.volume);
    }

    [Fact]
    public void Changing_music_fades_out_swaps_after_the_delay_and_fades_back_in()
    {
        using var host = AudioFixture.Start();
        var m = AudioManager.Instance!;
        var old = m.music!.clip;
        var next = AudioFixture.Clip("next", 5f);
        // The arguments are a 1 s delay before the swap and 0.5 s for each fade. The checks fall
        // at about 0.25 s (half faded), 0.55 s (silent, old clip still held), 1.05 s (new clip
        // playing) and 1.65 s (full volume again).
        m.ChangeMusic(1f, 0.5f, next);

        host.RunSeconds(0.25f);
        Assert.InRange(m.musicFadeVolume, 0.01f, 0.99f);
        // The fade reaches the player through FinalMusicVolume, so the two must agree in the
        // middle of a fade as well as at its ends.
        Assert.Equal(m.FinalMusicVolume, m.music.volume, 5);
        host.RunSeconds(0.3f);
        Assert.Equal(0f, m.musicFadeVolume);
        Assert.Equal(0f, m.music.volume);
        Assert.Same(old, m.music.clip);

        host.RunSeconds(0.5f);
        Assert.Same(next, m.music.clip);
        Assert.True(m.music.isPlaying);
        host.RunSeconds(0.6f);
        Assert.Equal(1f, m.musicFadeVolume);
        Assert.Equal(0.6f, m.music.volume, 5);
    }

    [Fact]
    public void Switching_music_off_and_on_uses_the_scene_volume()
    {
        using var host = AudioFixture.Start();
        var m = AudioManager.Instance!;
        m.OnMusicStateChanged(false);
        Assert.True(m.IsMusicMuted());
        Assert.Equal(0f, m.music!.volume);
        m.OnMusicStateChanged(true);
        Assert.False(m.IsMusicMuted());
        Assert.Equal(0.6f, m.music.volume);
    }

    [Fact]
    public void A_group_plays_every_member_with_its_own_volume_factor()
    {
        using var host = AudioFixture.Start();
        var a = AudioFixture.Effect(1);
        var b = AudioFixture.Effect(1);
        b.volume = 0.5f;
        // The null member must be passed over without ending the loop. The group's factor
        // multiplies each effect's own volume: 1 × 0.8 = 0.8 and 0.5 × 0.8 = 0.4.
        var group = new SoundGroup { soundEffects = { a, null, b }, volume = 0.8f };
        group.Play();
        group.Play3D(new Vector3(1, 2, 3));
        var m = AudioManager.Instance!;
        // Flat and positioned plays draw on separate pools, so each list holds two players, in the
        // order of the group's members.
        Assert.Equal(new[] { 0.8f, 0.4f }, m.audioSources.Select(p => p.volume));
        Assert.Equal(new[] { 0.8f, 0.4f }, m.audioSources3D.Select(p => p.volume));
    }

    [Fact]
    public void Animation_events_play_effects_by_name_at_the_model()
    {
        using var host = AudioFixture.Start(w => w.CreateNode("model", null, new Vector3(0, 1, 9)).AddComponent<AnimationSound>());
        var model = host.World.FindNode("model")!;
        var e = AudioFixture.Effect(1);
        // Methods are found by their name as a string, so renaming one in AnimationSound breaks
        // these calls without a compile error. One effect and one group of a single effect give
        // the two positioned players.
        model.Invoke("PlaySoundEffect3D", e);
        model.Invoke("PlaySoundEffect", e);
        model.Invoke("PlaySoundGroup3D", new SoundGroup { soundEffects = { e } });
        var m = AudioManager.Instance!;
        Assert.Equal(2, m.audioSources3D.Count);
        Assert.All(m.audioSources3D, p => Assert.True(VectorMath.Approximately(new Vector3(0, 1, 9), p.Node.Position)));
        Assert.Single(m.audioSources);
        Assert.False(host.World.HasError());
    }

    [Fact]
    public void The_ready_made_players_start_one_at_random()
    {
        ___AudioManager? helper = null;
        using var host = AudioFixture.Start(w =>
        {
            var n = w.CreateNode("steps");
            helper = n.AddComponent<___AudioManager>();
            helper.steps = Enumerable.Range(0, 3).Select(i =>
            {
                var p = n.AddComponent<AudioPlayer>();
                // The clip's 0.1 s is shorter than the 0.15 s wait in the loop below, so the
                // previous step has ended before the next draw and exactly one player sounds at
                // each check.
                p.clip = AudioFixture.Clip("step" + i, 0.1f);
                return p;
            }).ToArray();
        });
        Assert.Same(helper, ___AudioManager.instance);
        var started = new HashSet<int>();
        for (var i = 0; i < 30; i++)
        {
            helper!.PlayRandomStep();
            Assert.Single(helper.steps, p => p.isPlaying);
            started.Add(Array.FindIndex(helper.steps, p => p.isPlaying));
            host.RunSeconds(0.15f);
        }
        // With even draws, 30 rounds miss one of the three players about once in 64,000 runs.
        Assert.Equal(3, started.Count);
        // The test assigned step players only, so this call must get by without death players and
        // log no error.
        helper!.PlayRandomDeath();
        Assert.False(host.World.HasError());
    }
}

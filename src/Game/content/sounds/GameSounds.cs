using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Audio;

namespace Tarnwick.Game.Content;

/// <summary>
/// The game's sound effects, built from the engine's synthesised clips. The effects are shared assets
/// whose play history (the last play, the last clip) is shared by every caller in a world:
/// <see cref="For"/> is the world's one library, kept across its scene loads; <see cref="Create"/>
/// builds a fresh one. The history decides whether a sound plays and so whether it draws from the
/// world's random source: a library shared by two worlds would let one battle change the next.
/// </summary>
public static class GameSounds
{
    /// <summary>The world's library, made on first use.</summary>
    public static Sounds For(World world) => world.GetSystem<WorldSounds>().Library;

    /// <summary>Heard across the field: hits fade only slowly with distance. A fresh one for each effect, since effects may change theirs.</summary>
    public static SoundSettings3D Battlefield => new() { minDistance = 4f, maxDistance = 60f };

    /// <summary>The battle's sounds: hits, deaths, the cage. The music ducks under them. (The two groups are the run's, shared by its worlds; only the mix reads them.)</summary>
    public static AudioMixerGroup Battle => GameSession.Current.BattleGroup;

    internal static AudioMixerGroup CreateBattleGroup() => new("Battle");

    /// <summary>
    /// The music, pushed down by about 5 dB while the battle's sounds are loud (a melee) and back over a
    /// second or two once they stop. Footsteps and the horn stay outside the battle group, so a march
    /// alone does not duck it.
    /// </summary>
    public static AudioMixerGroup Music => GameSession.Current.MusicGroup;

    internal static AudioMixerGroup CreateMusicGroup(AudioMixerGroup battle) => new("Music")
    {
        duckedBy = battle,
        duckDepth = 0.55f,
        duckThreshold = 0.2f,
        duckAttack = 0.05f,
        duckRelease = 1.5f,
    };

    /// <summary>Seed of the decorating sounds' own random source.</summary>
    public const int DecorationSeed = 4242;

    public static Sounds Create()
    {
        var library = CreateBattle();
        // One source for the decorating sounds of this library: never the world's, which the battle draws from.
        var draws = new RandomSource(DecorationSeed);
        library.buttonClick = new SoundEffect
        {
            name = "buttonClick",
            clips = new[] { SoundLibrary.Click },
            volume = 0.6f,
            randomSource = draws,
            pitchRange = true,
            pitchSlider = new Vector2(0.95f, 1.05f),
            minDelay = 0.03f,
            priority = 0,
        };
        library.captivesJoined = new SoundEffect
        {
            name = "captivesJoined",
            clips = new[] { SoundLibrary.CaptivesJoin },
            volume = 0.7f,
            randomSource = draws,
            minDelay = 0.2f,
        };
        library.victory = new SoundEffect { name = "victory", clips = new[] { SoundLibrary.Victory }, volume = 0.8f, randomSource = draws, priority = 0 };
        library.defeat = new SoundEffect { name = "defeat", clips = new[] { SoundLibrary.Defeat }, volume = 0.8f, randomSource = draws, priority = 0 };
        return library;
    }

    private static Sounds CreateBattle() => new()
    {
        // Many hits land at once in a melee: a few copies at most, the oldest cut off for the newest.
        damageDefault = new SoundEffect
        {
            name = "damageDefault",
            mixerAttach = Battle,
            clips = new[] { SoundLibrary.SwordHit },
            volume = 0.7f,
            pitchRange = true,
            pitchSlider = new Vector2(0.85f, 1.15f),
            minDelay = 0.03f,
            concurrentLimit = SoundEffect.ConcurrentLimit.RestartOldest,
            maxConcurrentSounds = 4,
            soundSettings3D = Battlefield,
        },
        damageFromProjectile = new SoundEffect
        {
            name = "damageFromProjectile",
            mixerAttach = Battle,
            clips = new[] { SoundLibrary.ProjectileImpact },
            volume = 0.8f,
            pitchRange = true,
            pitchSlider = new Vector2(0.9f, 1.1f),
            concurrentLimit = SoundEffect.ConcurrentLimit.DontPlay,
            maxConcurrentSounds = 4,
            soundSettings3D = Battlefield,
        },
        getdamaged = new SoundEffect
        {
            name = "getdamaged",
            mixerAttach = Battle,
            clips = new[] { SoundLibrary.Hurt },
            volume = 0.6f,
            pitchRange = true,
            pitchSlider = new Vector2(0.9f, 1.2f),
            minDelay = 0.1f,
            concurrentLimit = SoundEffect.ConcurrentLimit.DontPlay,
            maxConcurrentSounds = 2,
            soundSettings3D = Battlefield,
        },
        cageOpen = new SoundEffect
        {
            name = "cageOpen",
            mixerAttach = Battle,
            clips = new[] { SoundLibrary.CageOpen },
            soundSettings3D = Battlefield,
        },
        enemyDeath = new SoundEffect
        {
            name = "enemyDeath",
            mixerAttach = Battle,
            clips = new[] { SoundLibrary.EnemyDeath },
            volume = 0.8f,
            pitchRange = true,
            pitchSlider = new Vector2(0.85f, 1.05f),
            concurrentLimit = SoundEffect.ConcurrentLimit.DontPlay,
            maxConcurrentSounds = 3,
            soundSettings3D = Battlefield,
        },
        allyDeath = new SoundEffect
        {
            name = "allyDeath",
            mixerAttach = Battle,
            clips = new[] { SoundLibrary.FriendlyDeath },
            volume = 0.8f,
            pitchRange = true,
            pitchSlider = new Vector2(0.95f, 1.1f),
            concurrentLimit = SoundEffect.ConcurrentLimit.DontPlay,
            maxConcurrentSounds = 3,
            soundSettings3D = Battlefield,
        },
        // Every contact of a hunting squad asks for it: the interval keeps it to one horn call. (The interval
        // also counts from time 0 for a fresh asset, so no horn sounds in the first seconds after launch.)
        playerIsUnderAttack = new SoundEffect
        {
            name = "playerIsUnderAttack",
            clips = new[] { SoundLibrary.AlarmHorn },
            volume = 0.9f,
            minDelay = 3f,
            concurrentLimit = SoundEffect.ConcurrentLimit.DontPlay,
            maxConcurrentSounds = 1,
        },
    };

    /// <summary>Footsteps for the animation events, never the same variant twice in a row.</summary>
    public static SoundEffect CreateFootsteps() => new()
    {
        name = "footsteps",
        clips = SoundLibrary.Footsteps.ToArray(),
        mode = SoundEffect.Mode.RandomNonLast,
        volume = 0.35f,
        pitchRange = true,
        pitchSlider = new Vector2(0.9f, 1.1f),
        minDelay = 0.05f,
        concurrentLimit = SoundEffect.ConcurrentLimit.DontPlay,
        maxConcurrentSounds = 3,
        soundSettings3D = new SoundSettings3D { minDistance = 2f, maxDistance = 25f },
    };

    /// <summary>The persistent audio manager node with the looping music and the game's effects.</summary>
    public static AudioManager CreateManager(World w, Sounds? library = null)
    {
        var node = w.CreateNode("AudioManager");
        var music = node.AddComponent<AudioPlayer>();
        music.clip = SoundLibrary.MusicLoop;
        music.loop = true;
        music.volume = 0.45f;
        music.priority = 0;
        music.outputGroup = Music;
        return (AudioManager)node.AddComponent(new AudioManager { sfx = library ?? For(w), music = music });
    }
}

using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Audio;

/// <summary>
/// A shared description of one sound: candidate clips and how to choose among them, volume, pitch and
/// delay randomisation, a minimum interval between plays and a limit on simultaneous copies. One
/// instance serves every caller, so its play history (last clip, sequence clock, last play) is shared.
/// The manager lends the players; callers pass no player to let it choose.
/// </summary>
public sealed class SoundEffect : ISharedAsset
{
    public enum Mode
    {
        Random = 0,
        RandomNonLast = 1,
        SequentialAutoReset = 2,
    }

    public enum ConcurrentLimit
    {
        None = 0,
        DontPlay = 1,
        RestartOldest = 2,
    }

    /// <summary>The asset's name, used in diagnostics.</summary>
    public string name = "";

    public float volume = 1f;

    /// <summary>Minimum unscaled seconds between two plays.</summary>
    public float minDelay;

    public ConcurrentLimit concurrentLimit = ConcurrentLimit.None;

    /// <summary>Copies that may sound at once under <see cref="ConcurrentLimit.DontPlay"/> and <see cref="ConcurrentLimit.RestartOldest"/>; 0 means unlimited.</summary>
    public int maxConcurrentSounds = 1;

    /// <summary>A pause at least this long sends a sequential effect back to its first clip.</summary>
    public float sequentialResetTime = 1f;

    public Mode mode = Mode.Random;

    public AudioClip[] clips = Array.Empty<AudioClip>();

    public AudioMixerGroup? mixerAttach;

    /// <summary>Loop flag; only two-dimensional plays apply it.</summary>
    public bool looping;

    public bool pitchRange;

    public float pitch = 1f;

    public Vector2 pitchSlider = new(1f, 1f);

    public bool playDelayed;

    public Vector2 playDelayedSlider = new(1f, 1f);

    public int priority;

    public SoundSettings3D? soundSettings3D;

    /// <summary>
    /// Where this effect's draws (clip, pitch, delay) come from; none uses the world's seeded source.
    /// Sounds that only decorate (a button, a panel) get a source of their own, so playing them never
    /// shifts the draws a battle makes.
    /// </summary>
    public RandomSource? randomSource;

    private int lastIndex = -1;
    private float nextResetTime;
    private float lastPlayTime;

    /// <summary>Index of the clip played last, −1 before the first.</summary>
    public int LastIndex => lastIndex;

    /// <summary>Chooses a clip by <see cref="mode"/> and plays it in two dimensions; none when the play is refused.</summary>
    public AudioPlayer? Play(float volumeMultiplier = 1f, AudioPlayer? definedSource = null)
    {
        var world = WorldOf(definedSource);
        if (world is null) return null;
        return Play(ChooseIndex(world), volumeMultiplier, definedSource);
    }

    /// <summary>Plays clip <paramref name="index"/> in two dimensions; none when the play is refused.</summary>
    public AudioPlayer? Play(int index, float volumeMultiplier, AudioPlayer? definedSource = null)
    {
        var world = WorldOf(definedSource);
        if (world is null) return null;
        var manager = Manager;
        if (clips is null || clips.Length == 0)
        {
            WarnNoClips(world);
            return null;
        }
        var now = (float)world.Time.UnscaledTime;
        if (now < lastPlayTime + minDelay) return null;
        lastPlayTime = now;
        // Note: a refusal for concurrency still restarted the interval clock above.
        if (concurrentLimit == ConcurrentLimit.DontPlay && manager != null && !manager!.IsBelowConcurrentLimit(this)) return null;

        index = Math.Clamp(index, 0, clips.Length - 1);
        lastIndex = index;
        var fromManager = !EngineObject.Exists(definedSource);
        var player = fromManager ? manager!.GetFreePlayer(this) : definedSource!;
        player.priority = priority;
        if (fromManager) player.Node.LocalPosition = Vector3.Zero;
        player.clip = clips[index];
        player.volume = volume * SoundVolume * volumeMultiplier;
        player.outputGroup = mixerAttach;
        player.loop = looping;
        player.pitch = DrawPitch(world);
        Start(player, world);
        return player;
    }

    /// <summary>Plays at a world position. Unlike <see cref="Play(float, AudioPlayer?)"/>, a refusal for concurrency leaves the interval clock alone.</summary>
    public AudioPlayer? Play3D(Vector3 position, float volumeMultiplier = 1f, AudioPlayer? definedSource = null)
    {
        var world = WorldOf(definedSource);
        if (world is null) return null;
        var manager = Manager;
        if (clips is null || clips.Length == 0)
        {
            WarnNoClips(world);
            return null;
        }
        var now = (float)world.Time.UnscaledTime;
        if (now < lastPlayTime + minDelay) return null;
        if (concurrentLimit == ConcurrentLimit.DontPlay && manager != null && !manager!.IsBelowConcurrentLimit(this)) return null;
        lastPlayTime = now;
        var index = ChooseIndex(world);
        lastIndex = index;

        var player = EngineObject.Exists(definedSource) ? definedSource : manager!.GetFreePlayer3D(this);
        player.priority = priority;
        player.Node.Position = position;
        player.clip = clips[index];
        player.volume = volume * SoundVolume * volumeMultiplier;
        player.pitch = DrawPitch(world);
        var s = soundSettings3D;
        player.dopplerLevel = s?.dopplerLevel ?? 1f;
        player.spread = s?.spread ?? 0;
        player.rolloffMode = s?.volumeRolloff ?? AudioRolloffMode.Linear;
        player.minDistance = s?.minDistance ?? 1f;
        player.maxDistance = s?.maxDistance ?? 500f;
        player.outputGroup = mixerAttach;
        Start(player, world);
        // Note: the linear curve is put back after every start, whatever the settings asked for.
        player.rolloffMode = AudioRolloffMode.Linear;
        return player;
    }

    /// <summary>Stops every player currently sounding this effect.</summary>
    public void StopAll()
    {
        var manager = Manager;
        if (manager != null) manager!.StopAllSourcesOfEffect(this);
    }

    private int ChooseIndex(World world)
    {
        var n = clips?.Length ?? 0;
        var random = Draws(world);
        var index = random.Range(0, n);
        switch (mode)
        {
            case Mode.SequentialAutoReset:
            {
                var now = (float)world.Time.UnscaledTime;
                int k;
                if (now >= nextResetTime)
                {
                    lastIndex = -1;
                    k = 0;
                }
                else k = lastIndex + 1;
                nextResetTime = now + sequentialResetTime;
                // The sequence stops on its last clip; only a pause brings it back to the first.
                index = k >= n ? n - 1 : k;
                break;
            }
            case Mode.RandomNonLast:
                if (n > 1)
                    while (index == lastIndex) index = random.Range(0, n);
                break;
        }
        return Math.Max(0, index);
    }

    private float DrawPitch(World world) =>
        pitchRange ? Draws(world).Range(pitchSlider.X, pitchSlider.Y) : Math.Clamp(pitch, -3f, 3f);

    private RandomSource Draws(World world) => randomSource ?? world.Random;

    private void Start(AudioPlayer player, World world)
    {
        if (playDelayed) player.PlayDelayed(Draws(world).Range(playDelayedSlider.X, playDelayedSlider.Y));
        else player.Play();
    }

    private void WarnNoClips(World world) =>
        world.Log.Warning("Trying to play sound effect " + name + ", but no clips are assigned");

    private static AudioManager? Manager => EngineObject.Exists(AudioManager.Instance) ? AudioManager.Instance : null;

    private static float SoundVolume
    {
        get
        {
            var manager = Manager;
            return manager != null ? manager!.soundVolume : 1f;
        }
    }

    // The effect is shared by every world in the process; it plays in the world of the manager, or of the player it is given.
    private static World? WorldOf(AudioPlayer? definedSource)
    {
        if (EngineObject.Exists(definedSource)) return definedSource.World;
        var manager = Manager;
        return manager != null ? manager!.World : null;
    }

    public override string ToString() => name;
}

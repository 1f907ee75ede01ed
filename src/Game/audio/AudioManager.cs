using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Audio;

/// <summary>
/// The one persistent audio manager. It lends audio players to sound effects from pools that only
/// grow, remembers which effect last took each player (the concurrency limits count on it), owns the
/// music player with its fades, and keeps its node at the camera's position. It survives every scene
/// load; a manager that a later load creates finds the first one alive and removes itself at once.
/// </summary>
public class AudioManager : Behaviour
{
    public const string SourcesNodeName = "AUDIO_SOURCES";
    public const string Source3DNodeName = "Source";

    public static AudioManager? Instance { get => GameSession.Current.AudioManager; set => GameSession.Current.AudioManager = value; }

    public AudioPlayer? music;

    /// <summary>The game's named sound effects.</summary>
    public Sounds? sfx;

    /// <summary>The child that carries the two-dimensional players.</summary>
    public Node? sourcesGO;

    public List<AudioPlayer> audioSources = new();

    public List<AudioPlayer> timePlayers = new();

    /// <summary>Three-dimensional players, each on its own "Source" child so it can be placed.</summary>
    public List<AudioPlayer> audioSources3D = new();

    /// <summary>Which effect last took each player. Entries are overwritten, never removed.</summary>
    public Dictionary<AudioPlayer, SoundEffect> sourceEffectMap = new(ReferenceEqualityComparer.Instance);

    /// <summary>Global factor of the effects: 1 or 0.</summary>
    public float soundVolume = 1f;

    public float musicVolume = 1f;

    public float defaultMusicVolume = 1f;

    /// <summary>Fade factor that music changes move between 1 and 0.</summary>
    public float musicFadeVolume = 1f;

    private Camera? _cam;

    private bool isDuplicate;

    public float FinalMusicVolume => musicVolume * musicFadeVolume;

    protected override void OnCreate()
    {
        if (EngineObject.Exists(Instance) && !ReferenceEquals(Instance, this))
        {
            isDuplicate = true;
            Destroy(Node);
            return;
        }
        Instance = this;
        World.MarkPersistent(Node);
        Init();
    }

    protected override void OnEnable()
    {
        if (isDuplicate) return;
        _cam = Camera.Main(World);
    }

    protected override void OnStart()
    {
        if (!EngineObject.Exists(music)) music = Node.GetComponent<AudioPlayer>();
        if (!EngineObject.Exists(music)) return;
        defaultMusicVolume = music.volume;
        if (musicVolume > 0f && MathF.Abs(musicVolume - defaultMusicVolume) > 0.01f) musicVolume = defaultMusicVolume;
        music.volume = musicVolume * musicFadeVolume;
        music.Play();
    }

    protected override void OnUpdate()
    {
        // Once the recorded camera is gone the manager stays where it last was.
        if (EngineObject.Exists(_cam)) Node.Position = _cam.Node.Position;
    }

    public void Init()
    {
        if (!EngineObject.Exists(sourcesGO))
        {
            var existing = Node.Find(SourcesNodeName);
            sourcesGO = EngineObject.Exists(existing) ? existing : World.CreateNode(SourcesNodeName, Node);
        }
        var audio = World.GetSystem<AudioSystem>();
        var config = audio.GetConfiguration();
        config.dspBufferSize = OperatingSystem.IsIOS() ? 256 : 512;
        audio.Reset(config);
    }

    public void ClearReferences()
    {
        audioSources.Clear();
        timePlayers.Clear();
        audioSources3D.Clear();
        sourceEffectMap.Clear();
    }

    public void OnSceneLoaded(string scene, int mode)
    {
        ClearReferences();
        Init();
    }

    // ---- lending -------------------------------------------------------------------------------

    public AudioPlayer GetFreePlayer(SoundEffect effect) => Lend(effect, audioSources, threeD: false);

    public AudioPlayer GetFreeTimePlayer(SoundEffect effect) => Lend(effect, timePlayers, threeD: false);

    public AudioPlayer GetFreePlayer3D(SoundEffect effect) => Lend(effect, audioSources3D, threeD: true);

    private AudioPlayer Lend(SoundEffect effect, List<AudioPlayer> pool, bool threeD)
    {
        if (effect.concurrentLimit == SoundEffect.ConcurrentLimit.RestartOldest && !IsBelowConcurrentLimit(effect))
        {
            var oldest = GetOldestSource(effect);
            if (oldest != null) return oldest!;
        }
        AudioPlayer? player = null;
        foreach (var p in pool)
            if (EngineObject.Exists(p) && !p.isPlaying) { player = p; break; }
        if (player == null)
        {
            if (threeD)
            {
                player = World.CreateNode(Source3DNodeName, Node).AddComponent<AudioPlayer>();
                player.spatialBlend = 1f;
            }
            else
            {
                if (!EngineObject.Exists(sourcesGO)) sourcesGO = World.CreateNode(SourcesNodeName, Node);
                player = sourcesGO!.AddComponent<AudioPlayer>();
            }
            pool.Add(player);
        }
        player.volume = soundVolume;
        sourceEffectMap[player] = effect;
        return player;
    }

    // ---- concurrency ---------------------------------------------------------------------------

    public bool IsBelowConcurrentLimit(SoundEffect effect)
    {
        if (effect.maxConcurrentSounds == 0) return true;
        var count = 0;
        foreach (var (player, owner) in sourceEffectMap)
        {
            if (!ReferenceEquals(owner, effect) || !EngineObject.Exists(player) || !player.isPlaying) continue;
            if (++count >= effect.maxConcurrentSounds) return false;
        }
        return true;
    }

    /// <summary>The effect's first idle player, else its sounding player that has played longest; none if it has no player.</summary>
    public AudioPlayer? GetOldestSource(SoundEffect effect)
    {
        AudioPlayer? oldest = null;
        foreach (var (player, owner) in sourceEffectMap)
        {
            if (!ReferenceEquals(owner, effect) || !EngineObject.Exists(player)) continue;
            if (!player.isPlaying) return player;
            if (oldest == null || player.time > oldest!.time) oldest = player;
        }
        return oldest;
    }

    public void StopAllSourcesOfEffect(SoundEffect effect)
    {
        foreach (var (player, owner) in sourceEffectMap)
            if (ReferenceEquals(owner, effect) && EngineObject.Exists(player) && player.isPlaying) player.Stop();
    }

    // ---- music and volumes ---------------------------------------------------------------------

    /// <summary>Fades the music out over <paramref name="fade"/> s, swaps the clip after <paramref name="duration"/> unscaled s, fades back in.</summary>
    public void ChangeMusic(float duration, float fade, AudioClip clip)
    {
        if (!EngineObject.Exists(music) || ReferenceEquals(music.clip, clip)) return;
        FadeMusicTo(0f, fade);
        Schedule(() =>
        {
            if (!EngineObject.Exists(music)) return;
            music.clip = clip;
            FadeMusicTo(1f, fade);
            music.Play();
        }, duration);
    }

    private void FadeMusicTo(float end, float fade) =>
        World.Tweens.To(this, () => musicFadeVolume, v =>
        {
            musicFadeVolume = v;
            UpdateMusicVolume();
        }, end, fade);

    public void OnMusicStateChanged(bool on)
    {
        musicVolume = on ? defaultMusicVolume : 0f;
        UpdateMusicVolume();
    }

    /// <summary>Players already sounding keep their volume; the factor applies from the next play.</summary>
    public void OnSoundStateChanged(bool on) => soundVolume = on ? 1f : 0f;

    public void UpdateMusicVolume()
    {
        if (EngineObject.Exists(music)) music.volume = musicVolume * musicFadeVolume;
    }

    public float GetSoundVolume() => soundVolume;

    public bool IsMusicMuted() => VectorMath.Approximately(musicVolume, 0f);
}

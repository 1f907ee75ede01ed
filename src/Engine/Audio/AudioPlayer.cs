namespace Tarnwick.Engine;

/// <summary>
/// Plays a clip from its node's position. A node may carry many players. Players never start by
/// themselves: <see cref="Play"/> restarts from the beginning (taking up a newly set clip),
/// <see cref="PlayDelayed"/> starts after a delay in real seconds, <see cref="Stop"/> ends playback.
/// <see cref="isPlaying"/> is true from either call, the delay included, until a non-looping clip
/// ends or <see cref="Stop"/> is called. Playback runs on the audio system's own clock: the time
/// scale never pauses or slows it. A player whose node goes inactive, or that is disabled, stops.
/// </summary>
public sealed class AudioPlayer : Component
{
    private AudioClip? clipAsset;
    private float gain = 1f;
    private float pitchValue = 1f;
    private float blend;
    private float doppler = 1f;
    private float spreadDegrees;
    private float minDist = 1f;
    private float maxDist = 500f;

    internal bool playing;
    internal double delayLeft;
    internal double position;
    internal long startFrame = -1;
    internal long startSeq;
    internal double mixCursor;
    internal bool voiced;
    internal float gainLeft;
    internal float gainRight;
    internal float effectiveGain;

    /// <summary>The clip to play. Setting a different clip stops the player; <see cref="Play"/> then starts the new one.</summary>
    public AudioClip? clip
    {
        get => clipAsset;
        set
        {
            if (ReferenceEquals(clipAsset, value)) return;
            clipAsset = value;
            if (playing) Stop();
        }
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => gain;
        set => gain = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : gain;
    }

    /// <summary>−3 to 3; the speed of playback (and so its pitch). A negative pitch plays forward at its absolute value.</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : pitchValue;
    }

    public bool loop { get; set; }

    /// <summary>0 is the most important; when voices run out, the largest number is dropped first.</summary>
    public int priority { get; set; } = 128;

    /// <summary>The mixer group the sound goes to; none mixes straight to the output.</summary>
    public AudioMixerGroup? outputGroup { get; set; }

    /// <summary>0 plays flat (2D), 1 is fully attenuated and panned by the position relative to the listener (3D).</summary>
    public float spatialBlend
    {
        get => blend;
        set => blend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : blend;
    }

    /// <summary>Kept for content; the software mix applies no doppler shift.</summary>
    public float dopplerLevel
    {
        get => doppler;
        set => doppler = float.IsFinite(value) ? Math.Clamp(value, 0f, 5f) : doppler;
    }

    /// <summary>Degrees, 0 to 360; kept for content, the software mix pans a point source.</summary>
    public float spread
    {
        get => spreadDegrees;
        set => spreadDegrees = float.IsFinite(value) ? Math.Clamp(value, 0f, 360f) : spreadDegrees;
    }

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Distance within which a 3D sound plays at full volume (above 0).</summary>
    public float minDistance
    {
        get => minDist;
        set => minDist = float.IsFinite(value) ? Math.Max(1e-3f, value) : minDist;
    }

    /// <summary>Distance at which the linear roll-off reaches silence and the logarithmic one stops fading.</summary>
    public float maxDistance
    {
        get => maxDist;
        set => maxDist = float.IsFinite(value) ? Math.Max(1e-3f, value) : maxDist;
    }

    /// <summary>Gain by distance ÷ <see cref="maxDistance"/> for <see cref="AudioRolloffMode.Custom"/>.</summary>
    public Func<float, float>? customRolloff { get; set; }

    /// <summary>True from <see cref="Play"/> or <see cref="PlayDelayed"/> (the delay included) until a non-looping clip ends or <see cref="Stop"/>.</summary>
    public bool isPlaying => playing;

    /// <summary>Playback position in seconds: 0 during a delay and when stopped, wrapped for a looping clip.</summary>
    public float time
    {
        get => (float)position;
        set
        {
            var length = clipAsset?.Length ?? 0f;
            var t = float.IsFinite(value) ? Math.Clamp(value, 0f, length) : 0f;
            position = t;
            mixCursor = t * (double)(clipAsset?.SampleRate ?? 0);
        }
    }

    /// <summary>True while a delayed start is still waiting.</summary>
    public bool IsDelayed => playing && delayLeft > 0;

    /// <summary>The player holds one of the output's voices this frame (a playing player may be dropped when voices run out).</summary>
    public bool IsAudible => voiced;

    /// <summary>Volume × listener volume × group volume × 3D attenuation, as of this frame's audio step.</summary>
    public float EffectiveVolume => effectiveGain;

    /// <summary>Starts the clip from the beginning, at once; restarts a playing player.</summary>
    public void Play() => Start(0);

    /// <summary>Starts the clip after <paramref name="seconds"/> real seconds; <see cref="isPlaying"/> is true meanwhile.</summary>
    public void PlayDelayed(float seconds) => Start(float.IsFinite(seconds) && seconds > 0f ? seconds : 0f);

    public void Stop()
    {
        playing = false;
        delayLeft = 0;
        position = 0;
        mixCursor = 0;
        voiced = false;
        effectiveGain = 0f;
    }

    private void Start(double delay)
    {
        if (clipAsset is null)
        {
            if (node is not null) World.Log.Warning($"AudioPlayer on '{Node.Name}': Play without a clip.");
            return;
        }
        if (node is null || node.IsTemplate || !IsActiveAndEnabled)
        {
            if (node is not null) World.Log.Warning($"AudioPlayer on '{Node.Name}': cannot play while disabled or inactive.");
            return;
        }
        playing = true;
        delayLeft = delay;
        position = 0;
        mixCursor = 0;
        startFrame = World.Time.FrameCount;
        startSeq = World.GetSystem<AudioSystem>().NextStartSeq();
    }

    /// <summary>Moves playback on by <paramref name="seconds"/> of real time (the audio clock) at the end of frame <paramref name="frame"/>.</summary>
    internal void Advance(double seconds, long frame)
    {
        // A start inside a frame is that frame's time zero; one between frames counts from the next frame on.
        if (!playing || frame == startFrame) return;
        if (delayLeft > 0)
        {
            delayLeft -= seconds;
            if (delayLeft > 0) return;
            seconds = -delayLeft;
            delayLeft = 0;
        }
        var c = clipAsset;
        if (c is null)
        {
            Stop();
            return;
        }
        position += seconds * Math.Abs(pitchValue);
        var length = (double)c.Length;
        if (position < length) return;
        if (loop && length > 0) position %= length;
        else Stop();
    }

    protected internal override void OnAttached() => World.GetSystem<AudioSystem>().AddPlayer(this);

    protected internal override void OnReleased()
    {
        Stop();
        World.GetSystem<AudioSystem>().RemovePlayer(this);
    }

    protected internal override void OnActiveChanged()
    {
        if (playing && !IsActiveAndEnabled) Stop();
    }

    protected internal override void OnCopied()
    {
        Stop();
        startFrame = -1;
    }
}

using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Runs the audio players of a world on the audio clock: after the late handlers of every frame it
/// advances them by the unscaled frame duration (the time scale never pauses audio), ends the
/// non-looping clips that have played out, and works out who is heard and how loud: volume ×
/// listener volume × group volume × 3D attenuation, panned by the direction from the listener.
/// When more players sound than <see cref="MaxVoices"/>, those with the largest priority number
/// are dropped first (then the quietest, then the newest); dropped players keep playing silently.
/// <para>The software mix ducks one group under another (<see cref="AudioMixerGroup.duckedBy"/>) and
/// ends in a soft limiter, so a loud moment bends below full scale instead of being clipped.</para>
/// <para>A device output calls <see cref="Mix"/> on the main thread for every buffer it streams; the
/// headless host never calls it, and the players advance all the same.</para>
/// </summary>
public sealed class AudioSystem(World world) : WorldSystem(world)
{
    public const int DefaultMaxVoices = 32;

    /// <summary>How far (seconds) the mix may run apart from a player's position before it is re-aligned.</summary>
    public const double DriftTolerance = 0.1;

    /// <summary>Strongest pan of a sound beside the listener, so the far ear still hears a little of it.</summary>
    public const float MaxPan = 0.8f;

    private static readonly Comparison<AudioPlayer> VoiceOrder = CompareVoices;

    private readonly Registry<AudioPlayer> players = new();
    private readonly List<AudioListener> listeners = new();
    private readonly List<AudioPlayer> candidates = new();
    private float listenerVolume = 1f;
    private int maxVoices = DefaultMaxVoices;
    private long startSeq;
    private AudioConfiguration configuration = new();
    private bool warnedRate;

    /// <summary>Global volume of everything heard, 0 to 1, music included. It belongs to the world and survives scene loads.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set { if (float.IsFinite(value)) listenerVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Voices the output mixes at once (0 or more).</summary>
    public int MaxVoices
    {
        get => maxVoices;
        set => maxVoices = Math.Max(0, value);
    }

    public IReadOnlyList<AudioPlayer> Players => players;

    /// <summary>Players holding a voice after the last audio step.</summary>
    public int VoiceCount { get; private set; }

    /// <summary>Where the world was heard from in the last audio step.</summary>
    public Vector3 ListenerPosition { get; private set; }

    public Quaternion ListenerRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Raised when a configuration is applied through <see cref="Reset"/>; a device output restarts its stream.</summary>
    public event Action<AudioConfiguration>? ConfigurationChanged;

    /// <summary>Times a configuration was applied.</summary>
    public int ConfigurationResets { get; private set; }

    /// <summary>A copy of the output settings in force.</summary>
    public AudioConfiguration GetConfiguration() => configuration;

    /// <summary>Applies output settings; invalid ones are refused with a warning and the old ones stay. Players keep playing.</summary>
    public bool Reset(AudioConfiguration config)
    {
        if (!config.IsValid(out var problem))
        {
            World.Log.Warning($"Audio: configuration refused: {problem}.");
            return false;
        }
        configuration = config;
        ConfigurationResets++;
        var handlers = ConfigurationChanged;
        if (handlers is not null) World.Guarded("Audio configuration handler", () => handlers(config));
        return true;
    }

    internal long NextStartSeq() => ++startSeq;

    internal void AddPlayer(AudioPlayer p)
    {
        players.Add(p);
    }

    internal void RemovePlayer(AudioPlayer p) => players.Remove(p);

    internal void AddListener(AudioListener l)
    {
        if (!listeners.Contains(l)) listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    // ---- the audio step ------------------------------------------------------------------------

    public override void AfterLateUpdate(float unscaledDeltaTime)
    {
        var dt = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        var frame = World.Time.FrameCount;
        players.Compact();
        var n = players.SlotCount;
        for (var i = 0; i < n; i++) players.Slot(i)?.Advance(dt, frame);
        PlaceListener();
        AssignVoices();
    }

    private void PlaceListener()
    {
        foreach (var l in listeners)
        {
            if (!l.IsActiveAndEnabled) continue;
            ListenerPosition = l.Node.Position;
            ListenerRotation = l.Node.Rotation;
            return;
        }
        // The main camera's rule, walked by index so the per-frame step allocates no enumerator.
        var cameras = World.GetSystem<CameraRegistry>().Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsMain || !cam.IsActiveAndEnabled) continue;
            ListenerPosition = cam.Node.Position;
            ListenerRotation = cam.Node.Rotation;
            return;
        }
        ListenerPosition = Vector3.Zero;
        ListenerRotation = Quaternion.Identity;
    }

    private void AssignVoices()
    {
        candidates.Clear();
        var inverse = Quaternion.Inverse(ListenerRotation);
        foreach (var p in players)
        {
            p.voiced = false;
            p.effectiveGain = 0f;
            var c = p.clip;
            if (!p.playing || p.delayLeft > 0 || c is null || c.SampleCount == 0 || !p.IsActiveAndEnabled) continue;
            ComputeGain(p, inverse);
            AlignCursor(p, c);
            if (p.effectiveGain > 0f) candidates.Add(p);
        }
        if (candidates.Count > maxVoices) candidates.Sort(VoiceOrder);
        var n = Math.Min(candidates.Count, maxVoices);
        for (var i = 0; i < n; i++) candidates[i].voiced = true;
        VoiceCount = n;
        candidates.Clear();
    }

    private void ComputeGain(AudioPlayer p, Quaternion inverseListener)
    {
        var g = p.volume * listenerVolume * (p.outputGroup?.volume ?? 1f);
        var pan = 0f;
        var blend = p.spatialBlend;
        if (blend > 0f)
        {
            var rel = p.Node.Position - ListenerPosition;
            var d = rel.Length();
            var att = Attenuation(p.rolloffMode, d, p.minDistance, p.maxDistance, p.customRolloff);
            g *= 1f + (att - 1f) * blend;
            if (d > 1e-4f)
            {
                var local = Vector3.Transform(rel, inverseListener);
                pan = Math.Clamp(local.X / d, -1f, 1f) * blend * MaxPan;
            }
        }
        p.effectiveGain = g;
        p.gainLeft = g * Math.Min(1f, 1f - pan);
        p.gainRight = g * Math.Min(1f, 1f + pan);
    }

    /// <summary>Keeps the mix cursor with the player's position, which the audio clock moves.</summary>
    private static void AlignCursor(AudioPlayer p, AudioClip c)
    {
        var expected = p.position * c.SampleRate;
        var diff = p.mixCursor - expected;
        if (p.loop)
        {
            var n = (double)c.SampleCount;
            diff -= Math.Round(diff / n) * n;
        }
        if (Math.Abs(diff) > DriftTolerance * c.SampleRate) p.mixCursor = expected;
    }

    private static int CompareVoices(AudioPlayer a, AudioPlayer b)
    {
        var c = a.priority.CompareTo(b.priority);
        if (c != 0) return c;
        c = b.effectiveGain.CompareTo(a.effectiveGain);
        return c != 0 ? c : a.startSeq.CompareTo(b.startSeq);
    }

    /// <summary>Gain of a 3D sound at <paramref name="distance"/> from the listener.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance, Func<float, float>? custom = null)
    {
        var d = float.IsFinite(distance) ? Math.Max(0f, distance) : float.MaxValue;
        var min = Math.Max(1e-3f, minDistance);
        var max = Math.Max(min, maxDistance);
        switch (mode)
        {
            case AudioRolloffMode.Logarithmic:
                return min / Math.Clamp(d, min, max);
            case AudioRolloffMode.Custom when custom is not null:
                var v = custom(max > 0f ? d / max : 0f);
                return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
            default:
                if (d <= min) return 1f;
                if (d >= max) return 0f;
                return 1f - (d - min) / (max - min);
        }
    }

    // ---- software mix --------------------------------------------------------------------------

    /// <summary>Level up to which the limiter passes the mix unchanged.</summary>
    public const float LimiterKnee = 0.6f;

    /// <summary>Level the limited mix approaches but never reaches (about −0.45 dB of full scale).</summary>
    public const float LimiterCeiling = 0.95f;

    /// <summary>The group the last mix ducked (its <see cref="AudioMixerGroup.DuckGain"/> and levels are that mix's), or none.</summary>
    public AudioMixerGroup? LastDucked { get; private set; }

    private float[] keyBus = [];
    private float[] duckBus = [];

    /// <summary>
    /// Writes the sound of every voiced player into <paramref name="interleavedStereo"/> (left, right,
    /// left, ...) at <paramref name="sampleRate"/>, resampling each clip by its rate and pitch with
    /// linear interpolation, ducks the group that a sounding player's group names in
    /// <see cref="AudioMixerGroup.duckedBy"/> under its key, and ends in a soft limiter: the sum passes
    /// unchanged up to <see cref="LimiterKnee"/> and bends smoothly towards <see cref="LimiterCeiling"/>
    /// above it. Call on the main thread.
    /// </summary>
    public void Mix(Span<float> interleavedStereo, int sampleRate)
    {
        interleavedStereo.Clear();
        if (sampleRate <= 0)
        {
            if (!warnedRate)
            {
                warnedRate = true;
                World.Log.Warning($"Audio: mix asked for a sample rate of {sampleRate}; output stays silent.");
            }
            return;
        }
        var frames = interleavedStereo.Length / 2;
        if (frames == 0) return;
        var ducked = DuckedGroup();
        LastDucked = ducked;
        var key = ducked?.duckedBy;
        var length = frames * 2;
        if (ducked is not null)
        {
            if (keyBus.Length < length) keyBus = new float[length];
            if (duckBus.Length < length) duckBus = new float[length];
            keyBus.AsSpan(0, length).Clear();
            duckBus.AsSpan(0, length).Clear();
        }
        foreach (var p in players)
        {
            if (!p.voiced || !p.playing) continue;
            var c = p.clip;
            if (c is null) continue;
            var group = p.outputGroup;
            var into = ducked is null ? interleavedStereo
                : ReferenceEquals(group, ducked) ? duckBus.AsSpan(0, length)
                : ReferenceEquals(group, key) ? keyBus.AsSpan(0, length)
                : interleavedStereo;
            MixVoice(p, c, into, frames, sampleRate);
        }
        if (ducked is not null) Duck(ducked, key!, interleavedStereo, frames, sampleRate);
        for (var i = 0; i < interleavedStereo.Length; i++)
            interleavedStereo[i] = SoftLimit(interleavedStereo[i]);
    }

    /// <summary>The limiter's curve: unchanged up to the knee, then a smooth bend (continuous slope) towards the ceiling.</summary>
    public static float SoftLimit(float x)
    {
        if (!float.IsFinite(x)) return 0f;
        var a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        const float room = LimiterCeiling - LimiterKnee;
        return MathF.CopySign(LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room), x);
    }

    /// <summary>The group of the first sounding player that names a key, if any.</summary>
    private AudioMixerGroup? DuckedGroup()
    {
        foreach (var p in players)
            if (p.voiced && p.playing && p.outputGroup is { duckedBy: not null } g && !ReferenceEquals(g.duckedBy, g)) return g;
        return null;
    }

    /// <summary>Adds the key and the ducked group to the output, the latter under the gain the key's envelope sets.</summary>
    private void Duck(AudioMixerGroup ducked, AudioMixerGroup key, Span<float> output, int frames, int sampleRate)
    {
        var rise = Coefficient(ducked.duckAttack, sampleRate);
        var fall = Coefficient(ducked.duckRelease, sampleRate);
        var depth = ducked.duckDepth;
        var threshold = ducked.duckThreshold;
        var env = ducked.envelope;
        var gain = 1f;
        double keySum = 0, duckSum = 0;
        for (var f = 0; f < frames; f++)
        {
            float kl = keyBus[2 * f], kr = keyBus[2 * f + 1];
            keySum += kl * kl + kr * kr;
            var level = MathF.Max(MathF.Abs(kl), MathF.Abs(kr));
            env += (level - env) * (level > env ? rise : fall);
            gain = 1f - (1f - depth) * MathF.Min(1f, env / threshold);
            float dl = duckBus[2 * f] * gain, dr = duckBus[2 * f + 1] * gain;
            duckSum += dl * dl + dr * dr;
            output[2 * f] += kl + dl;
            output[2 * f + 1] += kr + dr;
        }
        ducked.envelope = float.IsFinite(env) ? env : 0f;
        ducked.DuckGain = gain;
        ducked.Level = (float)Math.Sqrt(duckSum / (2 * frames));
        key.Level = (float)Math.Sqrt(keySum / (2 * frames));
    }

    /// <summary>Per-sample step of a one-pole envelope that covers about two thirds of a change in <paramref name="seconds"/>.</summary>
    private static float Coefficient(float seconds, int sampleRate) =>
        seconds <= 0f ? 1f : 1f - MathF.Exp(-1f / (seconds * sampleRate));

    private static void MixVoice(AudioPlayer p, AudioClip c, Span<float> output, int frames, int sampleRate)
    {
        var data = c.Data;
        var n = data.Length;
        var step = (double)c.SampleRate / sampleRate * Math.Abs(p.pitch);
        if (n == 0 || step <= 0) return;
        var gl = p.gainLeft;
        var gr = p.gainRight;
        var loop = p.loop;
        var pos = p.mixCursor;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!loop) break;
                pos %= n;
            }
            var i = (int)pos;
            var frac = (float)(pos - i);
            var s0 = data[i];
            var s1 = i + 1 < n ? data[i + 1] : loop ? data[0] : 0f;
            var s = s0 + (s1 - s0) * frac;
            output[2 * f] += s * gl;
            output[2 * f + 1] += s * gr;
            pos += step;
        }
        p.mixCursor = loop && pos >= n ? pos % n : pos;
    }
}

using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Audio;
using Tarnwick.Game.Effects;

namespace Tarnwick.Game.Combat;

/// <summary>
/// The sounds and pooled effects that mark hits and deaths. Both come from scene singletons; a scene
/// without an audio manager or effect controller simply stays quiet or plain.
/// </summary>
internal static class CombatFeedback
{
    /// <summary>The effect library of the audio manager, or none.</summary>
    public static Sounds? Sounds => EngineObject.Exists(AudioManager.Instance) ? AudioManager.Instance.sfx : null;

    public static void Effect(Vector3 position, SFXType type)
    {
        var effects = SpawnedSFXController.instance;
        if (EngineObject.Exists(effects)) effects.SpawnEffect(position, type);
    }

    public static void Play(SoundEffect? effect)
    {
        if (effect is not null) effect.Play(1f);
    }

    public static void Play3D(SoundEffect? effect, Vector3 position)
    {
        if (effect is not null) effect.Play3D(position, 1f);
    }

    public static void Trail(TrailRenderer? trail, bool on)
    {
        if (EngineObject.Exists(trail)) trail.emitting = on;
    }
}

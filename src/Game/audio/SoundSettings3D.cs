using Tarnwick.Engine;

namespace Tarnwick.Game.Audio;

/// <summary>Spatial settings for three-dimensional plays of an effect.</summary>
public sealed class SoundSettings3D : ISharedAsset
{
    public float dopplerLevel = 1f;

    /// <summary>Degrees.</summary>
    public int spread;

    public AudioRolloffMode volumeRolloff = AudioRolloffMode.Linear;

    public float minDistance = 1f;

    public float maxDistance = 500f;
}

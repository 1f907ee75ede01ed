/*
 * Forwards one play call to its effects in list order, skipping empty entries.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Audio;

/// <summary>Several effects played together, with a common volume factor.</summary>
public sealed class SoundGroup : ISharedAsset
{
    public List<SoundEffect?> soundEffects = new();

    public float volume = 1f;

    public void Play()
    {
        foreach (var e in soundEffects)
            if (e is not null) e.Play(volume, null);
    }

    public void Play3D(Vector3 position)
    {
        // An effect may refuse by its own interval or concurrency limit while the others still
        // play.
        foreach (var e in soundEffects)
            if (e is not null) e.Play3D(position, volume, null);
    }
}

using Tarnwick.Engine;

namespace Tarnwick.Game.Audio;

/// <summary>Lets animation events play sound effects; the 3D forms play at this node's position.</summary>
public class AnimationSound : Behaviour
{
    public void PlaySoundEffect(SoundEffect effect)
    {
        if (effect is not null) effect.Play(1f, null);
    }

    public void PlaySoundEffect3D(SoundEffect effect)
    {
        if (effect is not null) effect.Play3D(Node.Position, 1f, null);
    }

    public void PlaySoundGroup(SoundGroup soundGroup)
    {
        if (soundGroup is not null) soundGroup.Play();
    }

    public void PlaySoundGroup3D(SoundGroup soundGroup)
    {
        if (soundGroup is not null) soundGroup.Play3D(Node.Position);
    }
}

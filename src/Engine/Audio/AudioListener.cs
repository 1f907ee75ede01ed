namespace Tarnwick.Engine;

/// <summary>
/// Where the world is heard from: put it on the main camera. With no active listener the audio
/// system hears from the main camera, and without one from the origin.
/// The global listener volume is <see cref="AudioSystem.ListenerVolume"/>.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnAttached() => World.GetSystem<AudioSystem>().AddListener(this);

    protected internal override void OnReleased() => World.GetSystem<AudioSystem>().RemoveListener(this);
}

using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// The sound option, persisted under "sound" (0 on, 1 muted). It sets the global listener volume,
/// which silences every effect and the music with it, and shows <see cref="active"/> while the sound
/// is on, <see cref="inactive"/> while it is muted (when the button's node carries an image).
/// </summary>
public class ToggleSound : Behaviour
{
    public const string Key = "sound";

    public Sprite? inactive;
    public Sprite? active;

    private int volume;

    /// <summary>0 sound on, 1 muted.</summary>
    public int State => volume;

    protected override void OnStart()
    {
        volume = World.Preferences.GetInt(Key) != 0 ? 1 : 0;
        Apply();
    }

    public void ToggleSoundVolume()
    {
        volume = volume == 0 ? 1 : 0;
        Apply();
        World.Preferences.SetInt(Key, volume);
    }

    private void Apply()
    {
        World.GetSystem<AudioSystem>().ListenerVolume = volume == 0 ? 1f : 0f;
        if (Node.GetComponent<Image>() is { } image) image.Sprite = volume == 0 ? active : inactive;
    }
}

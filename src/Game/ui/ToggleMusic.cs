using Tarnwick.Engine;
using Tarnwick.Game.Audio;

namespace Tarnwick.Game.UI;

/// <summary>
/// The music option, persisted under "music" (0 on, 1 off). Besides its sprite it tells the audio
/// manager, whose music player then plays at volume 0 while the option is off and at its own volume
/// again when it is switched back on; the sound effects are not touched.
/// </summary>
public class ToggleMusic : Behaviour
{
    public const string Key = "music";

    public Sprite? inactive;
    public Sprite? active;

    private int musicVolume;

    /// <summary>0 music on, 1 off.</summary>
    public int State => musicVolume;

    protected override void OnStart()
    {
        musicVolume = World.Preferences.GetInt(Key);
        Apply();
    }

    public void ToggleMusicVolume()
    {
        musicVolume = musicVolume == 0 ? 1 : 0;
        Apply();
        World.Preferences.SetInt(Key, musicVolume);
    }

    private void Apply()
    {
        if (Node.GetComponent<Image>() is { } image) image.Sprite = musicVolume != 0 ? inactive : active;
        var audio = AudioManager.Instance;
        if (!EngineObject.Exists(audio)) return;
        // A manager that has not had its first frame yet would take the silenced player's volume for
        // the music's own; tell it once that frame is over.
        if (!audio!.HasStarted) Schedule(() => Tell(audio), 0f);
        else Tell(audio);
    }

    private void Tell(AudioManager audio)
    {
        if (EngineObject.Exists(audio)) audio.OnMusicStateChanged(musicVolume == 0);
    }
}

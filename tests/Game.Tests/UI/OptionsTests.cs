/*
 * Checks the options a player can switch and how they are stored between runs. The first tests
 * click rows of the settings card, then compare the stored number with the volume or shadow
 * setting and with the row's icon. Sound, music and shadows store 1 for off and 0 for on, while
 * the named switches of ToggleManager store the words ON and OFF. Peak mixes real samples, so the
 * music test judges what would be heard and not just a volume field. MusicOrderTests covers the
 * case where the music option is created ahead of the audio manager.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Audio;
using Tarnwick.Game.UI;

namespace Tarnwick.Game.Tests.UI;

public class OptionsTests
{
    /// <summary>
    /// The settings rows lie on a card that the gear opens, so a test clicks Gear before any row.
    /// Options ends in a slash because the row names are appended to it.
    /// </summary>
    private const string Gear = "Sheet/Sheet card/Card/Main menu/Menu body/Settings";
    private const string Options = "Sheet/Sheet card/Card/Settings/";

    [Fact]
    public void With_nothing_stored_sound_music_and_shadows_are_on()
    {
        using var f = new InterfaceFixture(withAudio: true);
        f.Host.RunFrames(2);
        Assert.Equal(1f, f.World.GetSystem<AudioSystem>().ListenerVolume);
        Assert.True(AudioManager.Instance!.musicVolume > 0f);
        Assert.True(f.World.GetSystem<RenderSettings>().Shadows);
        Assert.Same(Icons.SoundOn, f.At(Options + "Sound row/Sound").GetComponent<Image>()!.Sprite);
        Assert.Same(Icons.MusicOn, f.At(Options + "Music row/Music").GetComponent<Image>()!.Sprite);
        Assert.Same(Icons.ShadowsOn, f.At(Options + "Shadows row/Shadows").GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void Toggling_sound_twice_restores_full_volume_and_stores_zero()
    {
        using var f = new InterfaceFixture();
        f.Click(Gear);
        f.Click(Options + "Sound row");
        Assert.Equal(0f, f.World.GetSystem<AudioSystem>().ListenerVolume);
        // The stored number runs against the volume: 1 goes with volume 0 and the Off icon, and
        // the second click stores 0 with volume 1.
        Assert.Equal(1, f.World.Preferences.GetInt("sound"));
        Assert.Same(Icons.SoundOff, f.At(Options + "Sound row/Sound").GetComponent<Image>()!.Sprite);
        Assert.Equal("Off", f.At(Options + "Sound row/State").GetComponent<Text>()!.Content);
        f.Click(Options + "Sound row");
        Assert.Equal(1f, f.World.GetSystem<AudioSystem>().ListenerVolume);
        Assert.Equal(0, f.World.Preferences.GetInt("sound"));
        Assert.Equal("On", f.At(Options + "Sound row/State").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_three_options_are_kept_and_read_back_by_a_new_start_of_the_program()
    {
        string folder;
        // The first run must end before the second opens the same folder, hence the block.
        // keepFolder leaves the folder behind for it.
        using (var first = new InterfaceFixture(withAudio: true, keepFolder: true))
        {
            folder = first.World.DataFolder;
            first.Click(Gear);
            first.Click(Options + "Sound row");
            first.Click(Options + "Music row");
            first.Click(Options + "Shadows row");
        }
        {
            // This start deletes the folder when it is over.
            using var second = new InterfaceFixture(withAudio: true, dataFolder: folder);
            second.Host.RunFrames(2);
            // All three were clicked once from on, so each must read 1. Comparing them as one
            // tuple shows all three values when any is wrong.
            Assert.Equal((1, 1, 1), (second.World.Preferences.GetInt("sound"), second.World.Preferences.GetInt("music"), second.World.Preferences.GetInt("options_shadow")));
            Assert.Equal(0f, second.World.GetSystem<AudioSystem>().ListenerVolume);
            Assert.Equal(0f, AudioManager.Instance!.music!.volume);
            Assert.False(second.World.GetSystem<RenderSettings>().Shadows);
            Assert.Same(Icons.SoundOff, second.At(Options + "Sound row/Sound").GetComponent<Image>()!.Sprite);
            Assert.Same(Icons.MusicOff, second.At(Options + "Music row/Music").GetComponent<Image>()!.Sprite);
            Assert.Same(Icons.ShadowsOff, second.At(Options + "Shadows row/Shadows").GetComponent<Image>()!.Sprite);
        }
    }

    [Fact]
    public void The_music_option_really_silences_the_music_and_brings_it_back()
    {
        using var f = new InterfaceFixture(withAudio: true);
        f.Host.RunFrames(2);
        Assert.True(Peak(f.World) > 0.01f, "the music should sound with the option on");
        f.Click(Gear);
        f.Click(Options + "Music row");
        Assert.Equal(1, f.World.Preferences.GetInt("music"));
        // Peak takes the largest absolute sample, so exactly 0 means that no sample in the mixed
        // buffers carried sound.
        Assert.Equal(0f, Peak(f.World));
        // The sound effects keep their volume.
        Assert.Equal(1f, f.World.GetSystem<AudioSystem>().ListenerVolume);
        Assert.Equal(1f, AudioManager.Instance!.GetSoundVolume());
        f.Click(Options + "Music row");
        Assert.Equal(0, f.World.Preferences.GetInt("music"));
        Assert.True(Peak(f.World) > 0.01f, "the music should sound again");
    }

    /// <summary>
    /// Mixes four buffers of 8192 floats and keeps the largest absolute value, so one quiet buffer
    /// does not read as silence. Samples of -0.3 and 0.2 give 0.3.
    /// </summary>
    private static float Peak(World world)
    {
        var buffer = new float[4096 * 2];
        var peak = 0f;
        for (var i = 0; i < 4; i++)
        {
            world.GetSystem<AudioSystem>().Mix(buffer, 44100);
            foreach (var v in buffer) peak = MathF.Max(peak, MathF.Abs(v));
        }
        return peak;
    }

    /// <summary>
    /// Nothing stored counts as on, and a word that is neither ON nor OFF counts as off. The last
    /// column is what must be stored after the first frame: "maybe" is rewritten as OFF.
    /// </summary>
    [Theory]
    [InlineData(null, true, "ON")]
    [InlineData("ON", true, "ON")]
    [InlineData("OFF", false, "OFF")]
    [InlineData("maybe", false, "OFF")]
    public void Named_switches_show_their_stored_state_and_store_it_in_normal_form(string? stored, bool on, string written)
    {
        GameStatics.Reset();
        // The setup callback assigns these three, so they may be used once the host has started.
        ToggleManager manager = null!;
        Toggle toggle = null!;
        Image image = null!;
        using var host = GameTestHost.Start(w =>
        {
            if (stored is not null) w.Preferences.SetString("vibration", stored);
            var canvas = w.CreateNode("Canvas").AddComponent<Canvas>();
            toggle = w.CreateNode("Switch", canvas.Node).AddComponent<Toggle>();
            image = toggle.Node.AddComponent<Image>();
            manager = w.CreateNode("Switches").AddComponent<ToggleManager>();
            manager.toggleON = Icons.SoundOn;
            manager.toggleOFF = Icons.SoundOff;
            manager.toggles = [new ToggleElement { name = "vibration", toggle = toggle, image = image }];
        });
        host.RunFrame();
        Assert.Equal(on, toggle.IsOn);
        Assert.Same(on ? Icons.SoundOn : Icons.SoundOff, image.Sprite);
        Assert.Equal(written, host.World.Preferences.GetString("vibration"));

        // With ON stored, this call stores OFF and shows SoundOff while toggle.IsOn stays true, so
        // the new state cannot be read from the control here.
        manager.ToggleSwitch(0);
        Assert.Equal(on ? "OFF" : "ON", host.World.Preferences.GetString("vibration"));
        Assert.Same(on ? Icons.SoundOff : Icons.SoundOn, image.Sprite);
        // The control is not set again: a touch has already flipped it.
        Assert.Equal(on, toggle.IsOn);
    }

    [Fact]
    public void A_switch_number_outside_the_list_is_reported_and_changes_nothing()
    {
        using var host = GameTestHost.Start(w => w.CreateNode("Switches").AddComponent<ToggleManager>());
        host.RunFrame();
        // This manager was given no switches, so number 2 lies outside its list. The call has to
        // return without throwing and leave a warning that names the number.
        host.World.FindComponent<ToggleManager>()!.ToggleSwitch(2);
        Assert.Contains(host.World.Lines(LogLevel.Warning), l => l.Contains("no switch number 2"));
    }
}

/// <summary>
/// Creation order matters here: the option exists before the audio manager whose music it silences.
/// </summary>
public class MusicOrderTests
{
    [Fact]
    public void Music_stored_as_off_comes_back_at_its_own_volume_even_when_the_option_starts_before_the_audio_manager()
    {
        GameStatics.Reset();
        using var host = GameTestHost.Start(w =>
        {
            w.Preferences.SetInt("music", 1);
            var option = w.CreateNode("Music option").AddComponent<ToggleMusic>();
            _ = option;
            Tarnwick.Game.Content.GameSounds.CreateManager(w);
        });
        host.RunFrames(2);
        var audio = AudioManager.Instance!;
        Assert.Equal(0f, audio.music!.volume);
        // The volume is 0 at this point, so the music's own volume must have been remembered from
        // before it was silenced. Restoring the current value would leave it at 0.
        host.World.FindComponent<ToggleMusic>()!.ToggleMusicVolume();
        Assert.True(audio.music.volume > 0.1f, $"music volume {audio.music.volume} after switching it back on");
    }
}

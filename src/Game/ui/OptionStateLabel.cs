using Tarnwick.Engine;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.UI;

/// <summary>Writes "On" or "Off" in its label for the option it watches (sound, music, shadows or a stored on/off option).</summary>
public class OptionStateLabel : Behaviour
{
    public ToggleSound? sound;
    public ToggleMusic? music;
    public ShadowsOptions? shadows;
    public OnOffOption? option;

    /// <summary>
    /// Neither 0 nor 1, so the first successful update always writes.
    /// </summary>
    private int shown = -1;

    protected override void OnUpdate()
    {
        int on;
        if (EngineObject.Exists(sound)) on = sound!.State == 0 ? 1 : 0;
        else if (EngineObject.Exists(music)) on = music!.State == 0 ? 1 : 0;
        else if (EngineObject.Exists(shadows)) on = shadows!.shadowsOn ? 1 : 0;
        else if (EngineObject.Exists(option)) on = option!.IsOn ? 1 : 0;
        else return;
        if (on == shown || Node.GetComponent<Text>() is not { } label) return;
        shown = on;
        label.Content = on == 1 ? "On" : "Off";
        label.Color = on == 1 ? InterfaceStyle.Gold : InterfaceStyle.TextMuted;
    }
}

using Tarnwick.Engine;

namespace Tarnwick.Game.Content;

/// <summary>
/// Runs the showcase: starts the music, keeps the shadow button's label in step, and answers the
/// keys: "s" switches shadows, "f12" (or the button) writes a screen capture.
/// </summary>
public sealed class ShowcaseDirector : Behaviour
{
    public AudioPlayer? Music;
    public Text? ShadowLabel;

    private int captures;

    protected override void OnStart()
    {
        Music?.Play();
        ShowShadows();
    }

    protected override void OnUpdate()
    {
        if (World.Input.KeyPressed("s")) ToggleShadows();
        if (World.Input.KeyPressed("f12")) Capture();
    }

    /// <summary>Button handler.</summary>
    public void ToggleShadows()
    {
        var settings = World.GetSystem<RenderSettings>();
        settings.Shadows = !settings.Shadows;
        Log.Info($"Showcase: shadows {(settings.Shadows ? "on" : "off")}");
        ShowShadows();
    }

    /// <summary>Button handler.</summary>
    public void Capture() => World.GetSystem<ScreenCapture>().Request($"Showcase_{++captures}.png");

    private void ShowShadows()
    {
        if (ShadowLabel is not null) ShadowLabel.Content = World.GetSystem<RenderSettings>().Shadows ? "Shadows: on" : "Shadows: off";
    }
}

using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>One named on/off switch of a <see cref="ToggleManager"/>: the name is also its preference key.</summary>
[PlainRecord]
public sealed class ToggleElement
{
    public string name = "";

    public Toggle? toggle;

    /// <summary>Shows the switch's state.</summary>
    public Image? image;
}

/// <summary>A named image (a passive record of the settings screen).</summary>
[PlainRecord]
public sealed class Toggles
{
    public string name = "";

    public Image? image;
}

/// <summary>A slider and the label that shows its value (passive).</summary>
public class SliderElement : Behaviour
{
    public Slider? slider;

    public Text? sliderValue;
}

/// <summary>
/// A settings-screen holder with a dimming background. Its only behaviour is <see cref="FilterFade"/>,
/// which turns the background over after a wait of scaled time.
/// </summary>
public class UIManager : Behaviour
{
    public CanvasGroup? backgroundFilter;

    public float filterFadeSpeed = 0.6f;

    public float settingsFadeSpeed = 0.25f;

    /// <summary>Waits <paramref name="delay"/> seconds of game time, then fades the background to the opposite of its alpha (0 if it is exactly 1, else 1).</summary>
    public IEnumerator FilterFade(float delay)
    {
        yield return Wait.Seconds(delay);
        if (!EngineObject.Exists(backgroundFilter)) yield break;
        var target = backgroundFilter!.Alpha == 1f ? 0f : 1f;
        World.Tweens.Fade(backgroundFilter, target, filterFadeSpeed);
    }
}

using Tarnwick.Engine;
using Tarnwick.Game.Flow;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.UI;

/// <summary>
/// The first level's steering hint: while the Game panel is up it fades in when nobody touches the
/// screen and fades out while the player steers, at most <see cref="maxCount"/> times. From the second
/// level on it switches itself off when it is created.
/// </summary>
public class Tutorial : Behaviour
{
    public UI_Manager? mngUI;

    /// <summary>The hint: its image's node is shown and hidden, its fade group fades.</summary>
    public ReferenceUI? tutorial;

    public float fadeInOutSpeed = 0.7f;

    public bool tutorialToggle;

    public int tutCount;

    public int maxCount = 3;

    protected override void OnCreate()
    {
        if (World.Preferences.GetInt(GameManager.CurrentLevelKey) > 1) Enabled = false;
    }

    protected override void OnStart() => mngUI = UI_Manager.instance;

    protected override void OnUpdate()
    {
        if (tutCount < maxCount && EngineObject.Exists(mngUI) && EngineObject.Exists(mngUI!.panel_Game) && mngUI.panel_Game!.ActiveInHierarchy)
            Schedule(() => TutorialSwitch(!Touching()), 0.1f);
        if (tutCount == maxCount) TutorialSwitch(false);
    }

    public void TutorialSwitch(bool value)
    {
        if (value == tutorialToggle) return;
        // Note: calls scheduled just before the last showing arrive after it; they must not show the
        // hint a fourth time, which would leave it on screen for good (nothing hides it past the count).
        if (value && tutCount >= maxCount) return;
        tutorialToggle = value;
        if (!EngineObject.Exists(tutorial)) return;
        var hint = tutorial!;
        if (value)
        {
            if (EngineObject.Exists(hint.img)) hint.img!.Node.SetActive(true);
            if (EngineObject.Exists(hint.cg)) World.Tweens.Fade(hint.cg!, 1f, fadeInOutSpeed);
            tutCount++;
        }
        else if (EngineObject.Exists(hint.cg))
        {
            World.Tweens.Fade(hint.cg!, 0f, fadeInOutSpeed).OnComplete(() =>
            {
                // Note: a fade-out held up by a pause can end after the hint was switched on again;
                // it must not hide the hint that is fading in by then.
                if (!tutorialToggle && EngineObject.Exists(hint.img)) hint.img!.Node.SetActive(false);
            });
        }
        else if (EngineObject.Exists(hint.img)) hint.img!.Node.SetActive(false);
    }

    /// <summary>The joystick's graphic shows only while the player touches the screen.</summary>
    private static bool Touching()
    {
        var stick = JoystickController.instance;
        return EngineObject.Exists(stick) && EngineObject.Exists(stick!.controller) && stick.controller!.ActiveInHierarchy;
    }
}

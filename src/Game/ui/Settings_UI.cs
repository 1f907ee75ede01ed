using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// The sliding settings sheet. <see cref="master"/> slides vertically between y = 0 (on screen) and
/// y = its own height (parked off screen), the dimming <see cref="bgFilter"/> fades between 0 and 1
/// and blocks the pointer while shown, and the <see cref="enemyCount"/> banner slides in and out.
/// Slides and fades are tweens on scaled time; opening the sheet pauses the game once its fade is
/// over, closing it resumes the game at once. <see cref="allowUI"/> latches the switch during a
/// transition so a second press is ignored.
/// <para>Scene rule: the sliding rectangles have both anchors at their parent's pivot, so their
/// anchored y is their local y.</para>
/// </summary>
public class Settings_UI : Behaviour
{
    public ReferenceUI? bgFilter;
    public ReferenceUI? master;
    public ReferenceUI? settings;
    public ReferenceUI? settingsBtn;
    public ReferenceUI? mainMenu;
    public ReferenceUI? menuFlag;
    public ReferenceUI? enemyCount;

    /// <summary>Seconds of the background fade.</summary>
    public float filterFadeSpeed;

    /// <summary>Seconds of every slide.</summary>
    public float settingsFadeSpeed;

    /// <summary>The heights of the sheet and the banner, taken when the sheet is created: their parked y.</summary>
    public float masterSizeDelta;
    public float enemySizeDelta;

    public bool allowUI = true;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (Has(master)) masterSizeDelta = master!.rc!.Height;
        if (Has(enemyCount)) enemySizeDelta = enemyCount!.rc!.Height;
        SetActive(master, true);
        SetActive(mainMenu, true);
    }

    public void StartGame()
    {
        Time.TimeScale = 1f;
        if (Has(master))
        {
            var rect = master!.rc!;
            World.Tweens.AnchoredPosition(rect, new Vector2(rect.AnchoredPosition.X, masterSizeDelta), settingsFadeSpeed).OnComplete(() =>
            {
                SetActive(mainMenu, false);
                SetActive(master, false);
            });
        }
        Fade(0f, () =>
        {
            allowUI = true;
            DisplayEnemyCount();
        });
        Blocks(false);
    }

    public void PauseGame() => FlipTimeScale();

    public void SettingsSwitch()
    {
        if (!allowUI) return;
        allowUI = false;
        if (FilterAlpha != 1f)
        {
            SetActive(settingsBtn, true);
            SetActive(master, true);
            if (Has(master))
            {
                var rect = master!.rc!;
                var x = rect.AnchoredPosition.X;
                if (rect.AnchoredPosition.Y != masterSizeDelta) rect.AnchoredPosition = new Vector2(x, masterSizeDelta);
                World.Tweens.AnchoredPosition(rect, new Vector2(x, 0f), settingsFadeSpeed);
            }
            Fade(1f, () =>
            {
                FlipTimeScale();
                allowUI = true;
            });
            SetActive(settings, true);
            Blocks(true);
        }
        else
        {
            FlipTimeScale();
            if (Has(master))
            {
                var rect = master!.rc!;
                World.Tweens.AnchoredPosition(rect, new Vector2(rect.AnchoredPosition.X, masterSizeDelta), settingsFadeSpeed).OnComplete(() =>
                {
                    SetActive(settings, false);
                    SetActive(master, false);
                });
            }
            Fade(0f, () => allowUI = true);
            Blocks(false);
        }
    }

    public void MenuSettings()
    {
        if (Time.TimeScale != 0f) Time.TimeScale = 0f;
        SetActive(menuFlag, false);
        SetActive(settingsBtn, false);
        SetActive(settings, true);
        Blocks(true);
        allowUI = true;
    }

    public void ResumeGame()
    {
        SetActive(settings, false);
        SetActive(settingsBtn, true);
        SetActive(menuFlag, true);
        Blocks(false);
        allowUI = false;
    }

    public void MainMenu()
    {
        SetActive(settingsBtn, true);
        SetActive(menuFlag, true);
        if (Has(settings) && settings!.rc!.Node.ActiveSelf) SetActive(settings, false);
        SetActive(mainMenu, true);
    }

    public void DisplayEnemyCount()
    {
        Log.Info("Display");
        if (!Has(enemyCount)) return;
        var rect = enemyCount!.rc!;
        var x = rect.AnchoredPosition.X;
        if (rect.AnchoredPosition.Y == enemySizeDelta)
        {
            SetActive(enemyCount, true);
            World.Tweens.AnchoredPosition(rect, new Vector2(x, 0f), settingsFadeSpeed);
        }
        else
        {
            World.Tweens.AnchoredPosition(rect, new Vector2(x, 3f * enemySizeDelta), settingsFadeSpeed).OnComplete(() => SetActive(enemyCount, false));
        }
    }

    /// <summary>
    /// Puts the sheet in its closed resting state at once: its slides and fades are stopped where they
    /// are (their completions do not run), the background is clear and lets the pointer through, the
    /// sheet and its contents are parked and hidden, and the switch is free again. A result panel calls
    /// this as it opens: it pauses the game, which would otherwise freeze a sheet that is still moving,
    /// part-way over the panel's buttons.
    /// </summary>
    public void Settle()
    {
        if (Has(master))
        {
            var rect = master!.rc!;
            World.Tweens.Kill(rect);
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, masterSizeDelta);
        }
        if (EngineObject.Exists(bgFilter) && EngineObject.Exists(bgFilter!.cg))
        {
            World.Tweens.Kill(bgFilter.cg!);
            bgFilter.cg!.Alpha = 0f;
        }
        Blocks(false);
        SetActive(settings, false);
        SetActive(mainMenu, false);
        SetActive(master, false);
        SetActive(settingsBtn, true);
        SetActive(menuFlag, true);
        allowUI = true;
    }

    /// <summary>The background's alpha (0 without a background).</summary>
    public float FilterAlpha => EngineObject.Exists(bgFilter) && EngineObject.Exists(bgFilter!.cg) ? bgFilter.cg!.Alpha : 0f;

    /// <summary>Open and at rest: background shown, sheet on screen, no transition running.</summary>
    public bool IsOpen => FilterAlpha == 1f && allowUI && Has(master) && master!.rc!.Node.ActiveInHierarchy;

    private void FlipTimeScale() => Time.TimeScale = Time.TimeScale == 1f ? 0f : 1f;

    private void Fade(float alpha, Action done)
    {
        if (!EngineObject.Exists(bgFilter) || !EngineObject.Exists(bgFilter!.cg))
        {
            done();
            return;
        }
        World.Tweens.Fade(bgFilter.cg!, alpha, filterFadeSpeed).OnComplete(done);
    }

    private void Blocks(bool on)
    {
        if (EngineObject.Exists(bgFilter) && EngineObject.Exists(bgFilter!.cg)) bgFilter.cg!.BlocksRaycasts = on;
    }

    private static bool Has(ReferenceUI? r) => EngineObject.Exists(r) && EngineObject.Exists(r!.rc);

    private static void SetActive(ReferenceUI? r, bool on)
    {
        if (Has(r)) r!.rc!.Node.SetActive(on);
    }
}

using Tarnwick.Engine;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.UI;

/// <summary>
/// Leads the player between the panels and the settings sheet, the way the interface's buttons need it:
/// <list type="bullet">
/// <item>Play opens the Game panel, shows the pre-battle overlay and slides the menu card away; a
/// level that opens straight into the Game panel slides it away by itself. Either way the HUD's
/// countdown starts and the enemy banner comes in.</item>
/// <item>The settings button opens the settings in place over the menu, or in battle slides the sheet
/// in and shows the Settings panel once the sheet is open and the game paused; the way back returns
/// to the panel the player came from.</item>
/// <item>The enemy banner slides out a few seconds after it came in, or goes at once when the battle
/// is over or the settings open by then.</item>
/// <item>The menu hides the joystick. The settings content starts shown so that the options apply
/// their stored state on the first frame, and is folded away before that frame is drawn.</item>
/// <item>Minimising the window during a battle pauses the game; restoring it resumes.</item>
/// </list>
/// </summary>
public class PanelNavigator : Behaviour
{
    /// <summary>Seconds the enemy banner stays before it slides out.</summary>
    public const float BannerHold = 2.5f;

    /// <summary>The seconds the HUD's countdown counts at the start of a battle.</summary>
    public const float OpeningCount = 3f;

    public UI_Manager? panels;

    public Settings_UI? sheet;

    /// <summary>Shown in the sheet while it serves a battle (resume, restart, to the menu).</summary>
    public Node? battleButtons;

    /// <summary>Shown in the sheet while it serves the menu (back).</summary>
    public Node? menuButtons;

    private bool openingInBattle;
    private bool pausedByMinimise;
    private bool settledForResult;

    /// <summary>After the panel switcher has chosen the first panel.</summary>
    public override int ExecutionOrder => 10;

    protected override void OnStart() => Schedule(() =>
    {
        // The options ran their first frame with the content shown; the sheet opens without it.
        if (EngineObject.Exists(sheet) && EngineObject.Exists(sheet!.settings) && EngineObject.Exists(sheet.settings!.rc))
            sheet.settings.rc!.Node.SetActive(false);
        if (!EngineObject.Exists(panels)) return;
        if (Showing(panels!.panel_Game)) SlideMenuAway();
        // The joystick registers itself when created, so it starts active; the menu has no steering.
        else if (Showing(panels.panel_Menu) && EngineObject.Exists(JoystickController.instance)) JoystickController.instance!.Node.SetActive(false);
    }, 0f);

    protected override void OnUpdate()
    {
        SettleUnderResult();
        HideBannerUnderPanels();
        if (!openingInBattle || !EngineObject.Exists(sheet) || !sheet!.IsOpen) return;
        openingInBattle = false;
        if (EngineObject.Exists(panels) && Showing(panels!.panel_Game)) panels.UI_Settings();
    }

    /// <summary>The menu's Play button.</summary>
    public void Play()
    {
        if (!EngineObject.Exists(panels)) return;
        panels!.UI_Game();
        // The pre-battle overlay waits for the first touch here too, as on a level opened straight into battle.
        if (panels.Node.GetComponent<TurnOnObject>() is { } overlay) overlay.TurnOn();
        SlideMenuAway();
    }

    public void OpenSettings()
    {
        if (!EngineObject.Exists(panels) || !EngineObject.Exists(sheet)) return;
        if (Showing(panels!.panel_Menu))
        {
            Rows(battle: false);
            panels.UI_Settings();
            sheet!.MenuSettings();
        }
        else if (Showing(panels.panel_Game) && sheet!.allowUI && !openingInBattle)
        {
            Rows(battle: true);
            // A battle paused with Escape goes on first, so the sheet slides in and its fade pauses
            // the game as it does over a running battle.
            if (Time.TimeScale == 0f) Time.TimeScale = 1f;
            sheet.SettingsSwitch();
            openingInBattle = true;
        }
    }

    public void CloseSettings()
    {
        if (!EngineObject.Exists(panels) || !EngineObject.Exists(sheet) || !Showing(panels!.panel_Settings)) return;
        var fromBattle = World.Preferences.GetString(UI_Manager.LastPanelKey, "") == UI_Manager.GameName;
        if (fromBattle)
        {
            if (!sheet!.allowUI) return;
            sheet.SettingsSwitch();
        }
        else sheet!.ResumeGame();
        panels.UI_Last();
    }

    protected override void OnPauseChanged(bool paused)
    {
        if (!EngineObject.Exists(panels) || !EngineObject.Exists(sheet)) return;
        if (paused)
        {
            if (!Showing(panels!.panel_Game) || Time.TimeScale != 1f) return;
            sheet!.PauseGame();
            pausedByMinimise = true;
        }
        else if (pausedByMinimise)
        {
            pausedByMinimise = false;
            if (Showing(panels!.panel_Game) && Time.TimeScale == 0f) sheet!.PauseGame();
        }
    }

    private void SlideMenuAway()
    {
        if (!EngineObject.Exists(sheet)) return;
        sheet!.StartGame();
        // The HUD counts the opening seconds down while the enemy banner is in.
        if (EngineObject.Exists(ManagerUI.Instance)) ManagerUI.Instance!.StartCounter(OpeningCount);
        // The banner comes in when the background has faded; it leaves a little later.
        Schedule(() =>
        {
            if (EngineObject.Exists(sheet) && EngineObject.Exists(sheet.enemyCount) && sheet.enemyCount!.rc is { } rc && EngineObject.Exists(rc)
                && rc.Node.ActiveSelf && rc.AnchoredPosition.Y != sheet.enemySizeDelta)
                sheet.DisplayEnemyCount();
        }, sheet.filterFadeSpeed + sheet.settingsFadeSpeed + BannerHold);
    }

    /// <summary>
    /// A result panel pauses the game; a settings sheet still sliding or fading at that moment (pause or
    /// resume pressed just before the battle ended, or the menu card of the first start) would freeze
    /// part-way over the panel's buttons. The frame a result panel opens (the win/lose watcher runs
    /// before this), the sheet is put to rest, closed.
    /// </summary>
    private void SettleUnderResult()
    {
        if (!EngineObject.Exists(panels) || !EngineObject.Exists(sheet)) return;
        var result = Showing(panels!.panel_Complete) || Showing(panels.panel_Defeat);
        if (!result)
        {
            settledForResult = false;
            return;
        }
        if (settledForResult) return;
        settledForResult = true;
        openingInBattle = false;
        sheet!.Settle();
    }

    /// <summary>
    /// A battle over, or paused for the settings, before the banner left would hold it, frozen with the
    /// game, over the result or over the sheet's title.
    /// </summary>
    private void HideBannerUnderPanels()
    {
        if (!EngineObject.Exists(panels) || !EngineObject.Exists(sheet)) return;
        if (!openingInBattle && !Showing(panels!.panel_Complete) && !Showing(panels.panel_Defeat) && !Showing(panels.panel_Settings)) return;
        if (EngineObject.Exists(sheet!.enemyCount) && EngineObject.Exists(sheet.enemyCount!.rc) && sheet.enemyCount.rc!.Node.ActiveSelf)
            sheet.enemyCount.rc.Node.SetActive(false);
    }

    private void Rows(bool battle)
    {
        if (EngineObject.Exists(battleButtons)) battleButtons!.SetActive(battle);
        if (EngineObject.Exists(menuButtons)) menuButtons!.SetActive(!battle);
    }

    private static bool Showing(Node? panel) => EngineObject.Exists(panel) && panel!.ActiveSelf;
}

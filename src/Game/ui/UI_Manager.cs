using Tarnwick.Engine;
using Tarnwick.Game.Flow;
using Tarnwick.Game.Formation;
using Tarnwick.Game.Sdk;

namespace Tarnwick.Game.UI;

/// <summary>
/// The panel switcher: shows exactly one of the five panels (Menu, Settings, Game, Complete, Defeat),
/// pauses or resumes the game through the time scale (0 on every panel but Game), shows the joystick
/// only with the Game panel, and remembers whether the player came from the Menu or the Game panel
/// (<see cref="lastPanel"/>, persisted under "lastpanel") for the way back from Settings. Completion
/// and defeat are reported to the publisher only when their panel was not already up, so the win/lose
/// watcher may call them every frame.
/// </summary>
public class UI_Manager : Behaviour
{
    public const string LoadMainMenuKey = "loadMainMenu";
    public const string LastPanelKey = "lastpanel";
    public const string MenuName = "UI_Menu";
    public const string GameName = "UI_Game";

    public static UI_Manager? instance { get => GameSession.Current.UIManager; set => GameSession.Current.UIManager = value; }

    public Node? panel_Menu;
    public Node? panel_Settings;
    public Node? panel_Complete;
    public Node? panel_Game;
    public Node? panel_Defeat;

    /// <summary>The panel the way back from Settings leads to.</summary>
    public Node? lastPanel;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        var prefs = World.Preferences;
        if (prefs.GetInt(LoadMainMenuKey) == -1)
        {
            Show(panel_Defeat, false);
            Show(panel_Menu, false);
            Show(panel_Settings, false);
            Show(panel_Complete, false);
            Show(panel_Game, true);
            TurnOnOwnTarget();
            prefs.SetInt(LoadMainMenuKey, 1);
            // The way back from Settings leads here, whatever panel the last scene ended on (a
            // scenario started from the menu's debug panel, say).
            prefs.SetString(LastPanelKey, GameName);
            lastPanel = panel_Game;
            Time.TimeScale = 1f;
        }
        else
        {
            prefs.SetString(LastPanelKey, MenuName);
            Show(panel_Menu, true);
        }
    }

    public void UI_Menu()
    {
        Only(panel_Menu);
        Time.TimeScale = 0f;
        Joystick(false);
        World.Preferences.SetString(LastPanelKey, MenuName);
        lastPanel = panel_Menu;
    }

    public void UI_Settings()
    {
        Only(panel_Settings);
        Time.TimeScale = 0f;
        Joystick(false);
    }

    public void UI_Game()
    {
        Only(panel_Game);
        Time.TimeScale = 1f;
        Joystick(true);
        World.Preferences.SetString(LastPanelKey, GameName);
        lastPanel = panel_Game;
    }

    public void UI_Complete()
    {
        if (!IsShowing(panel_Complete)) ReportOutcome(victory: true);
        Only(panel_Complete);
        Time.TimeScale = 0f;
        Joystick(false);
    }

    public void UI_Defeat()
    {
        if (!IsShowing(panel_Defeat)) ReportOutcome(victory: false);
        Only(panel_Defeat);
        Time.TimeScale = 0f;
        Joystick(false);
    }

    public void UI_Last()
    {
        HideAll();
        var last = World.Preferences.GetString(LastPanelKey, "");
        if (last == MenuName)
        {
            lastPanel = panel_Menu;
            Time.TimeScale = 0f;
            Joystick(false);
        }
        else if (last == GameName)
        {
            lastPanel = panel_Game;
            Time.TimeScale = 1f;
            Joystick(true);
        }
        Show(lastPanel, true);
    }

    /// <summary>The panel that is showing now (the first active one), or none.</summary>
    public Node? ShownPanel
    {
        get
        {
            foreach (var p in Panels)
                if (IsShowing(p)) return p;
            return null;
        }
    }

    public IEnumerable<Node?> Panels => [panel_Menu, panel_Settings, panel_Game, panel_Complete, panel_Defeat];

    /// <summary>The publisher hears of the outcome with the stored level counter, once the SDK is up.</summary>
    private void ReportOutcome(bool victory)
    {
        if (!Quillora.initialized) return;
        var level = World.Preferences.GetInt(GameManager.CurrentLevelKey);
        if (victory) Quillora.LevelComplete(level, "");
        else Quillora.LevelFail(level, "");
    }

    private void Only(Node? panel)
    {
        HideAll();
        Show(panel, true);
    }

    private void HideAll()
    {
        Show(panel_Menu, false);
        Show(panel_Settings, false);
        Show(panel_Game, false);
        Show(panel_Complete, false);
        Show(panel_Defeat, false);
    }

    private static bool IsShowing(Node? panel) => EngineObject.Exists(panel) && panel!.ActiveSelf;

    private static void Show(Node? panel, bool on)
    {
        if (EngineObject.Exists(panel)) panel!.SetActive(on);
    }

    private static void Joystick(bool on)
    {
        var stick = JoystickController.instance;
        if (EngineObject.Exists(stick)) stick!.Node.SetActive(on);
    }

    /// <summary>Shows the node named by the show target on the switcher's own object, if it has one.</summary>
    private void TurnOnOwnTarget()
    {
        var target = Node.GetComponent<TurnOnObject>();
        if (EngineObject.Exists(target)) target!.TurnOn();
    }
}

/*
 * Checks how the interface panels switch, and what each switch does to the time scale, the
 * joystick, the stored preferences and the reported events. Every test builds its own
 * InterfaceFixture, then either calls the UI_ operations directly or clicks buttons by node path.
 * Slides, banners and window changes need frames, so those tests advance the clock with Seconds or
 * the host's frame calls before asserting. Reported events are read back through Calls from the
 * file in the world's data folder.
 */
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Game.Formation;
using Tarnwick.Game.Sdk;
using Tarnwick.Game.Sdk.Platform;
using Tarnwick.Game.UI;

namespace Tarnwick.Game.Tests.UI;

public class PanelTests
{
    /// <summary>
    /// These paths are matched against node names in the built interface, so renaming or moving a
    /// node there means changing them here too.
    /// </summary>
    private const string Play = "Sheet/Sheet card/Card/Main menu/Menu body/Play";
    private const string MenuGear = "Sheet/Sheet card/Card/Main menu/Menu body/Settings";
    private const string Pause = "Game/Top bar/Pause";
    private const string Resume = "Sheet/Sheet card/Card/Settings/Battle buttons/Resume";
    private const string Back = "Sheet/Sheet card/Card/Settings/Menu buttons/Back";

    /// <summary>
    /// The last column shows what UI_Last can return to: Menu and Game store themselves as
    /// "lastpanel", while Settings, Complete and Defeat leave the UI_Game stored by the setup call.
    /// </summary>
    [Theory]
    [InlineData("UI_Menu", "Menu", 0f, false, "UI_Menu")]
    [InlineData("UI_Settings", "Settings", 0f, false, "UI_Game")]
    [InlineData("UI_Game", "Game", 1f, true, "UI_Game")]
    [InlineData("UI_Complete", "Complete", 0f, false, "UI_Game")]
    [InlineData("UI_Defeat", "Defeat", 0f, false, "UI_Game")]
    public void Each_panel_shows_alone_with_its_time_scale_and_joystick(string operation, string shown, float timeScale, bool joystick, string lastPanel)
    {
        using var f = new InterfaceFixture();
        f.Panels.UI_Game();
        // 0.5 is neither of the expected values, so an operation that forgets to set the time
        // scale fails the check.
        f.World.Time.TimeScale = 0.5f;
        // The operation is found by name at run time, so renaming a UI_ method still compiles and
        // fails here with a null reference.
        typeof(UI_Manager).GetMethod(operation)!.Invoke(f.Panels, null);
        Assert.Equal(shown, f.Shown);
        // Single fails on no active panel as well as on two, which is what proves that the panel
        // shows alone.
        Assert.Single(f.Panels.Panels, p => p!.ActiveSelf);
        Assert.Equal(timeScale, f.World.Time.TimeScale);
        Assert.Equal(joystick, JoystickController.instance!.Node.ActiveSelf);
        Assert.Equal(lastPanel, f.World.Preferences.GetString("lastpanel"));
    }

    [Theory]
    [InlineData(true, "Game", 1f, true)]
    [InlineData(false, "Menu", 0f, false)]
    public void The_way_back_from_settings_returns_to_the_panel_the_player_came_from(bool fromGame, string back, float timeScale, bool joystick)
    {
        using var f = new InterfaceFixture();
        if (fromGame) f.Panels.UI_Game(); else f.Panels.UI_Menu();
        // Settings must not store itself as the last panel; otherwise UI_Last would lead back to
        // Settings instead of Menu or Game.
        f.Panels.UI_Settings();
        f.Panels.UI_Last();
        Assert.Equal(back, f.Shown);
        Assert.Equal(timeScale, f.World.Time.TimeScale);
        Assert.Equal(joystick, JoystickController.instance!.Node.ActiveSelf);
    }

    [Fact]
    public void A_scene_opened_straight_into_battle_shows_the_game_and_the_next_load_shows_the_menu()
    {
        // -1 asks for a start in battle. It is used up by the start: the preference reads 1
        // afterwards, which is the value the next load finds.
        using var f = new InterfaceFixture(before: p => p.SetInt("loadMainMenu", -1));
        Assert.Equal("Game", f.Shown);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(1, f.World.Preferences.GetInt("loadMainMenu"));
        // The menu card slides away by itself and the enemy banner comes in.
        f.Seconds(1.2f);
        Assert.False(f.At("Sheet/Sheet card").ActiveSelf);
        Assert.True(f.At("Sheet/Top/Enemy banner").ActiveSelf);
        Assert.Equal(0f, RectTransform.Of(f.At("Sheet/Top/Enemy banner")).AnchoredPosition.Y);
        Assert.Equal("4", f.At("Sheet/Top/Enemy banner/Number").GetComponent<Text>()!.Content);
        // ... and leaves again.
        f.Seconds(3.5f);
        Assert.False(f.At("Sheet/Top/Enemy banner").ActiveSelf);
    }

    [Fact]
    public void A_battle_over_while_the_enemy_banner_is_in_takes_the_banner_away()
    {
        using var f = new InterfaceFixture();
        f.Click(Play);
        f.Seconds(1.2f);
        Assert.True(f.At("Sheet/Top/Enemy banner").ActiveSelf);
        f.Panels.UI_Defeat();
        // The banner may go during the next frame rather than inside UI_Defeat, so one frame runs
        // before the check.
        f.Host.RunFrame();
        Assert.False(f.At("Sheet/Top/Enemy banner").ActiveSelf);
    }

    [Fact]
    public void Completion_and_defeat_are_reported_once_each_while_their_panel_stays_up()
    {
        using var f = new InterfaceFixture(before: p => p.SetInt("currentlevel", 4));
        QuilloraPlatform.Attach(f.World);
        // Attaching the platform is not enough for events to be written; this static flag must be
        // set too. The next test leaves it alone and expects no events, so it relies on the flag
        // being false when it starts.
        Quillora.initialized = true;
        f.Click(Play);
        // A frame between the repeats shows that neither the repeated call nor the passing frames
        // report the completion again.
        for (var i = 0; i < 5; i++)
        {
            f.Panels.UI_Complete();
            f.Host.RunFrame();
        }
        // Both in one frame: both outcomes are reported and Defeat is left showing.
        f.Panels.UI_Defeat();
        // The second call comes without a frame between, and still adds no second "level_fail" to
        // the list.
        f.Panels.UI_Defeat();
        Assert.Equal("Defeat", f.Shown);
        var calls = Calls(f.World);
        Assert.Equal(new[] { "level_complete", "level_fail" }, calls.Select(c => c[1].GetString()).ToArray());
        // The stored level counter, stage 0 and an empty context.
        Assert.All(calls, c => Assert.Equal((4, 0, ""), (c[2].GetInt32(), c[3].GetInt32(), c[4].GetString())));
    }

    [Fact]
    public void Nothing_is_reported_before_the_publisher_is_up_and_the_panels_switch_all_the_same()
    {
        using var f = new InterfaceFixture();
        QuilloraPlatform.Attach(f.World);
        f.Panels.UI_Complete();
        f.Panels.UI_Defeat();
        Assert.Equal("Defeat", f.Shown);
        Assert.Empty(Calls(f.World));
    }

    [Fact]
    public void The_pause_sheet_slides_in_pauses_once_open_and_a_second_press_during_the_slide_is_ignored()
    {
        using var f = new InterfaceFixture();
        f.Click(Play);
        // Play sends the menu card sliding away, and a press during a slide is ignored, so the
        // pause button has to wait for it to finish.
        f.Seconds(1f);
        var sheet = f.Sheet;
        var card = RectTransform.Of(f.At("Sheet/Sheet card"));
        f.Click(Pause);
        // Under way: the card is between its parked height and 0, the game still runs.
        Assert.InRange(card.AnchoredPosition.Y, 1f, sheet.masterSizeDelta - 1f);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(sheet.allowUI);
        // Goes straight to the switch while allowUI is false. If the call counted, the sheet would
        // turn round and the card would not be at 0 after the next 0.3 s.
        sheet.SettingsSwitch();
        f.Seconds(0.3f);
        Assert.Equal(0f, card.AnchoredPosition.Y);
        // The card has arrived after 0.3 s, but the pause is checked only at 0.7 s, once the
        // background has faded in fully and blocks clicks.
        f.Seconds(0.4f);
        Assert.Equal(1f, sheet.bgFilter!.cg!.Alpha);
        Assert.True(sheet.bgFilter.cg.BlocksRaycasts);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Equal("Settings", f.Shown);
        Assert.True(sheet.IsOpen);

        f.Click(Resume);
        // Closing runs the other way round from opening: time and the Game panel are back right
        // after the click, before the card has slid out.
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal("Game", f.Shown);
        f.Seconds(0.7f);
        Assert.False(f.At("Sheet/Sheet card").ActiveSelf);
        Assert.Equal(sheet.masterSizeDelta, card.AnchoredPosition.Y);
        Assert.Equal(0f, sheet.bgFilter.cg.Alpha);
        Assert.True(sheet.allowUI);
    }

    [Fact]
    public void The_menu_settings_open_in_place_and_back_returns_to_the_menu_paused()
    {
        using var f = new InterfaceFixture();
        f.Click(MenuGear);
        // No time is advanced here: from the menu, the settings replace the menu body inside the
        // card already showing, with no slide to wait for.
        Assert.Equal("Settings", f.Shown);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(f.At("Sheet/Sheet card/Card/Settings").ActiveSelf);
        Assert.False(f.At("Sheet/Sheet card/Card/Main menu/Menu body").ActiveSelf);
        // The settings body is shared by menu and battle; only the button group differs, so Back
        // is offered here and Resume is hidden.
        Assert.True(f.At("Sheet/Sheet card/Card/Settings/Menu buttons").ActiveSelf);
        Assert.False(f.At("Sheet/Sheet card/Card/Settings/Battle buttons").ActiveSelf);
        f.Click(Back);
        Assert.Equal("Menu", f.Shown);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(f.At("Sheet/Sheet card/Card/Main menu/Menu body").ActiveSelf);
        Assert.False(f.At("Sheet/Sheet card/Card/Settings").ActiveSelf);
        f.Click(Play);
        Assert.Equal("Game", f.Shown);
    }

    [Fact]
    public void Minimising_the_window_in_battle_pauses_the_game_and_restoring_it_resumes()
    {
        using var f = new InterfaceFixture();
        f.Click(Play);
        f.Host.Input.SetMinimized(true);
        f.Host.RunFrame();
        Assert.Equal(0f, f.World.Time.TimeScale);
        // Further minimised frames must not toggle the time scale back; it returns only on
        // restoring.
        f.Host.RunFrames(10);
        Assert.Equal(0f, f.World.Time.TimeScale);
        f.Host.Input.SetMinimized(false);
        f.Host.RunFrame();
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Fact]
    public void Minimising_on_a_paused_panel_leaves_the_time_scale_alone()
    {
        using var f = new InterfaceFixture();
        // Complete already holds the time scale at 0, so restoring the window must not set it to 1
        // and run the game behind the panel.
        f.Panels.UI_Complete();
        f.Host.Input.SetMinimized(true);
        f.Host.RunFrame();
        f.Host.Input.SetMinimized(false);
        f.Host.RunFrame();
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Equal("Complete", f.Shown);
    }

    [Fact]
    public void Result_buttons_call_the_level_flow_by_name()
    {
        using var f = new InterfaceFixture();
        f.Click(Play);
        f.Seconds(1f);
        f.Panels.UI_Complete();
        // The fixture's flow records the method names in call order, and the panel stays up after
        // a click, so both of its buttons can be pressed in turn.
        f.Click("Complete/Card/Next level");
        f.Click("Complete/Card/Menu");
        f.Panels.UI_Defeat();
        f.Click("Defeat/Card/Retry");
        f.Click("Defeat/Card/Menu");
        Assert.Equal(new[] { "StartNextLevelNoMenu", "StartNextLevel", "ReloadLevelNoMenu", "ReloadLevel" }, f.Flow.Calls);
    }

    [Fact]
    public void The_result_panel_shows_the_counts_of_the_battle()
    {
        using var f = new InterfaceFixture(friendlies: 5, enemies: 6, before: p => p.SetInt("currentlevel", 3));
        f.Click(Play);
        f.Seconds(1.5f);
        f.World.Destroy(f.Registry.Enemies!.GetChild(0));
        // With six enemies, indexes 0 and 1 name two different ones whether Destroy detaches a
        // child at once or later.
        f.World.Destroy(f.Registry.Enemies!.GetChild(1));
        f.World.Destroy(f.Registry.Friendlies!.GetChild(0));
        // The removals are given two frames before the panel reads its counts: 5 - 1 = 4 soldiers
        // left, and 2 of the 6 enemies defeated.
        f.Host.RunFrames(2);
        f.Panels.UI_Complete();
        Assert.Equal("Level 3", f.At("Complete/Card/Level").GetComponent<Text>()!.Content);
        Assert.Equal("4 of 5", f.At("Complete/Card/Soldiers left/Value").GetComponent<Text>()!.Content);
        Assert.Equal("2 of 6", f.At("Complete/Card/Enemies defeated/Value").GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// Each line of the file is one JSON array: the method name first, then its arguments, so for
    /// SendEvent index 1 is the event name. Other calls are filtered out.
    /// </summary>
    private static List<JsonElement[]> Calls(World world)
    {
        var path = Path.Combine(world.DataFolder, DesktopPluginBridge.FileName);
        // A missing file counts as no calls, so a test that expects silence passes even when
        // nothing was ever written.
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(l => JsonSerializer.Deserialize<JsonElement[]>(l)!).Where(c => c[0].GetString() == "SendEvent").ToList();
    }
}

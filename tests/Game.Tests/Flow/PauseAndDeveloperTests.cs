/*
 * Covers the debug button that F3 reveals, pausing by Escape and by the settings sheet, and the
 * AutoPlayer bot closing an interstitial. The tests run the real game scene through
 * GameSceneFixture, mostly opened straight into battle, and press keys and buttons as a person
 * would. Escape stops time and shows a note on the game panel, while the Pause button switches to
 * the settings panel by a sliding sheet, so tests that use it wait for the slide before checking.
 * The advertisement test also changes static settings, which it must put back when it ends.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Flow;
using Tarnwick.Game.Sdk.Platform;
using Tarnwick.Game.UI;

namespace Tarnwick.Game.Tests.Flow;

/// <summary>The developer's hidden debug button, the Escape pause as a player sees it, and the bot in front of an advertisement.</summary>
public class PauseAndDeveloperTests
{
    /// <summary>
    /// Compares what a click at the node's centre would reach with the node's own Selectable, so a
    /// covered or non-interactive button gives false. The node must carry a Selectable, since two
    /// nulls would compare equal.
    /// </summary>
    private static bool Clickable(GameSceneFixture game, Node node) =>
        ReferenceEquals(node.GetComponent<Selectable>(), game.World.GetSystem<UiSystem>().SelectableAt(RectTransform.Of(node).ScreenRect.Center));

    [Fact]
    public void The_debug_button_is_hidden_from_players_and_F3_shows_and_hides_it_and_closes_its_panel()
    {
        using var game = new GameSceneFixture(p => p.SetInt(GameManager.LoadMainMenuKey, -1));
        game.Seconds(1f);
        var button = game.Find(DebugPanel.ToggleName);
        var sheet = game.World.SceneRoots.First(r => r.Name == GameScene.DebugPanelName).FindPath("DebugOptions/" + DebugPanel.SheetName)!;
        var group = button.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        Assert.False(Clickable(game, button));
        // Hidden, it still carries the strengthening: its node stays live.
        Assert.True(button.ActiveInHierarchy);

        game.RevealDebugButton();
        Assert.Equal(1f, group.Alpha);
        game.Click(button);
        Assert.True(sheet.ActiveSelf);

        // The sheet is open at this point, so the second press has to close it as well as hide the
        // button.
        game.RevealDebugButton();
        Assert.Equal(0f, group.Alpha);
        Assert.False(Clickable(game, button));
        Assert.False(sheet.ActiveSelf);
    }

    [Fact]
    public void Shown_from_the_start_as_with_the_debug_option_the_button_stays_shown_on_the_next_level()
    {
        using var game = new GameSceneFixture(p => p.SetInt(GameManager.LoadMainMenuKey, -1));
        // The flag is set on a world system after the first scene was built. The system outlives
        // the scene, so the button of the next one can start from it.
        game.World.GetSystem<DeveloperMode>().DebugButtonShown = true;
        // The next level is a new scene; the button comes back shown without F3.
        game.World.Scenes.LoadNow(GameScene.Name);
        game.Host.RunFrames(2);
        var button = game.Find(DebugPanel.ToggleName);
        Assert.Equal(1f, button.GetComponent<CanvasGroup>()!.Alpha);
        Assert.True(Clickable(game, button));
    }

    [Fact]
    public void Escape_pauses_with_a_note_and_the_pause_button_then_slides_the_sheet_in_and_resume_goes_on()
    {
        // A level opened straight into battle after one played from the menu, as the next level is.
        using var game = new GameSceneFixture(p =>
        {
            p.SetInt(GameManager.LoadMainMenuKey, -1);
            p.SetString(UI_Manager.LastPanelKey, UI_Manager.GameName);
        });
        game.Seconds(1f);
        var panels = UI_Manager.instance!;
        var note = panels.panel_Game!.Find("Paused")!;
        Assert.False(note.ActiveSelf);

        game.TapKey("escape");
        // TapKey has already run one frame; a second one passes before the pause is checked.
        game.Host.RunFrame();
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.True(note.ActiveInHierarchy);
        Assert.Equal(PauseNotice.Message, note.GetComponentInChildren<Engine.Text>()!.Content);
        // Escape again goes on, and the note goes.
        game.TapKey("escape");
        game.Host.RunFrame();
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.False(note.ActiveSelf);

        game.TapKey("escape");
        game.Host.RunFrame();
        var sheet = panels.Node.GetComponent<PanelNavigator>()!.sheet!;
        var master = sheet.master!.rc!;
        // The battle is already paused by Escape when the button is clicked. The note has to give
        // way, and the sheet has to slide in although the time scale was 0.
        game.Click(game.Find("Pause"));
        Assert.False(note.ActiveSelf);
        var y = master.AnchoredPosition.Y;
        game.Seconds(0.1f);
        // The sheet moves: nothing stands still until Escape.
        Assert.NotEqual(y, master.AnchoredPosition.Y);
        game.Seconds(2f);
        Assert.Same(panels.panel_Settings, panels.ShownPanel);
        Assert.True(sheet.IsOpen);
        Assert.Equal(0f, game.World.Time.TimeScale);

        game.Click(game.Find("Resume"));
        game.Seconds(2f);
        Assert.Same(panels.panel_Game, panels.ShownPanel);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.False(note.ActiveSelf);
    }

    /// <summary>
    /// Neither case names the battle as the last panel: nothing is stored, or the menu is. Resume
    /// must lead back to the game panel all the same.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(UI_Manager.MenuName)]
    public void A_level_opened_straight_into_battle_resumes_into_the_battle_from_the_settings(string? lastPanel)
    {
        using var game = new GameSceneFixture(p =>
        {
            p.SetInt(GameManager.LoadMainMenuKey, -1);
            if (lastPanel is not null) p.SetString(UI_Manager.LastPanelKey, lastPanel);
        });
        game.Seconds(1f);
        var panels = UI_Manager.instance!;
        game.Click(game.Find("Pause"));
        game.Seconds(2f);
        Assert.Same(panels.panel_Settings, panels.ShownPanel);
        game.Click(game.Find("Resume"));
        game.Seconds(1f);
        Assert.Same(panels.panel_Game, panels.ShownPanel);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void Settings_opened_while_the_enemy_banner_is_in_take_the_banner_away_instead_of_freezing_it_over_the_sheet()
    {
        // No preference is written, so the game opens in the menu and the click on Play is what
        // starts the battle and its banner.
        using var game = new GameSceneFixture();
        var panels = UI_Manager.instance!;
        var sheet = panels.Node.GetComponent<PanelNavigator>()!.sheet!;
        var banner = sheet.enemyCount!.rc!.Node;
        game.Click(game.Find("Play"));
        // The banner has come in and holds for a while.
        game.Seconds(1.2f);
        Assert.True(banner.ActiveInHierarchy);
        // The pause comes while the banner is being held, before it would have left by itself.
        game.Click(game.Find("Pause"));
        game.Seconds(2f);
        Assert.Same(panels.panel_Settings, panels.ShownPanel);
        Assert.False(banner.ActiveSelf);
        // Back in battle it stays gone.
        game.Click(game.Find("Resume"));
        game.Seconds(4f);
        Assert.Same(panels.panel_Game, panels.ShownPanel);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void The_bot_waits_out_an_interstitial_and_closes_it_with_its_close_button()
    {
        const string unit = "0123456789abcdef0123456789abcdef";
        // As in the window: the overlay waits for a click on its close button.
        AdServiceStandIn.StartSettings = new AdServiceSettings { AutoClose = false };
        try
        {
            using var game = new GameSceneFixture();
            var ads = AdServiceStandIn.For(game.World);
            // The setting is static and was needed only until the service for this world existed.
            // The finally block clears it again in case the fixture throws before this point.
            AdServiceStandIn.StartSettings = null;
            AdMediation.Install(ads);
            var dismissed = 0;
            AdMediation.InterstitialDismissed += _ => dismissed++;
            AdMediation.Initialize(new AdSdkConfiguration(unit, false, AdLogLevel.None));
            Assert.True(game.Host.RunUntil(() => AdMediation.IsSdkInitialized, 600));
            AdMediation.RegisterAdUnits(AdFormat.Interstitial, [unit]);
            AdMediation.RequestInterstitial(unit, "", "");
            Assert.True(game.Host.RunUntil(() => ads.IsInterstitialReady(unit), 600));
            AdMediation.ShowInterstitial(unit);
            Assert.Equal(AdFormat.Interstitial, ads.Showing);

            var bot = new AutoPlayer(game.World);
            var shownAt = game.World.Time.RealTime;
            var closeSeen = false;
            // The limit of 1200 frames, 20 s, makes a bot that leaves the overlay open fail at the
            // check below instead of looping forever.
            for (var frame = 0; frame < 60 * 20 && ads.Showing is not null; frame++)
            {
                // The button is looked for before the frame runs, because that frame may close the
                // overlay. The |= keeps an earlier sighting.
                closeSeen |= ads.CloseButtonPixel is not null;
                // The world is stepped directly so that the bot supplies the input for the frame
                // in place of the host's own.
                game.World.RunFrame(GameTestHost.Frame, bot);
            }
            Assert.Null(ads.Showing);
            Assert.True(closeSeen);
            // A new settings object gives the default display time, which still applies because
            // only AutoClose was changed.
            Assert.True(game.World.Time.RealTime - shownAt >= new AdServiceSettings().InterstitialSeconds);
            // One tap, on the close button, once it showed; the menu under the overlay was left alone.
            Assert.Equal(1, bot.Taps);
            Assert.Same(UI_Manager.instance!.panel_Menu, UI_Manager.instance.ShownPanel);
            game.Host.RunFrames(2);
            Assert.Equal(1, dismissed);
        }
        finally
        {
            AdServiceStandIn.StartSettings = null;
            // The installed service belongs to a world that has been disposed, so it is taken out
            // before another test uses the static mediation.
            AdMediation.Install(null);
        }
    }
}

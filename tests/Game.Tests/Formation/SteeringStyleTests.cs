/*
 * Checks that the stored steering preference decides which style a freshly loaded level uses. One
 * test writes the preference before the scene starts and reads the controller's flag; the other
 * switches the style in the running game, through the debug panel and then by ToggleControlls, and
 * reloads the scene after each switch.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Flow;
using Tarnwick.Game.Formation;
using Tarnwick.Game.Tests.Flow;

namespace Tarnwick.Game.Tests.Formation;

/// <summary>The steering style the player chose ("controlls": 0 the legacy joystick, 1 placement) is the one every level load starts in.</summary>
public sealed class SteeringStyleTests
{
    /// <summary>
    /// A stored 0 turns placement off; a missing value, left unwritten for null, and an unknown one
    /// such as 7 both give placement, where controlls is true.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(7, true)]
    public void A_level_starts_in_the_stored_style(int? stored, bool placement)
    {
        using var game = new GameSceneFixture(p =>
        {
            p.SetInt(GameManager.LoadMainMenuKey, -1);
            if (stored is { } v) p.SetInt(MovementController.ControlsPreference, v);
        });
        game.Seconds(0.5f);
        Assert.Equal(placement, MovementController.instance!.controlls);
    }

    [Fact]
    public void The_style_switched_on_the_debug_panel_holds_across_the_next_load()
    {
        using var game = new GameSceneFixture(p => p.SetInt(GameManager.LoadMainMenuKey, -1));
        game.Seconds(1f);
        var sheet = game.World.SceneRoots.First(r => r.Name == GameScene.DebugPanelName).FindPath("DebugOptions/" + DebugPanel.SheetName)!;
        game.RevealDebugButton();
        game.Click(game.Find(DebugPanel.ToggleName));
        game.Click(sheet.Find("Legacy steering")!);
        Assert.False(MovementController.instance!.controlls);

        game.World.Scenes.Load(game.World.Scenes.ActiveSceneName);
        game.Seconds(0.5f);
        // Loading brings a new controller, so the static instance is read again. The NotSame check
        // below proves that the second result does not come from the old object.
        var reloaded = MovementController.instance!;
        Assert.False(reloaded.controlls);
        Assert.Equal(0, game.World.Preferences.GetInt(MovementController.ControlsPreference));

        // And back: the placement style is stored as 1 and holds too.
        reloaded.ToggleControlls();
        game.World.Scenes.Load(game.World.Scenes.ActiveSceneName);
        game.Seconds(0.5f);
        Assert.NotSame(reloaded, MovementController.instance);
        Assert.True(MovementController.instance!.controlls);
    }
}

/*
 * Plays the real game scene through GameSceneFixture and checks that formation, squads, gore,
 * debug panel and steering work together. A test chooses its start by writing preferences before
 * the scene loads: a level number, a scenario number, or -1 under LoadMainMenuKey to open straight
 * into battle. It then lets simulated seconds pass and reads the result through the static
 * instances, such as ActorsManager.ACTORSMANAGER and UI_Manager.instance. Those belong to the
 * running game, so the fixture must stay undisposed while they are read. The waits matter, because
 * soldiers need time to be gathered and to walk before the assertions hold.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Content.Levels;
using Tarnwick.Game.Flow;
using Tarnwick.Game.Formation;
using Tarnwick.Game.UI;
using LegacyFormation = Tarnwick.Game.Formation.Formation;

namespace Tarnwick.Game.Tests.Flow;

/// <summary>The game scene with the shipped levels, played headless.</summary>
public class GameSceneTests
{
    [Fact]
    public void In_the_legacy_scenario_the_soldier_behind_moves_up_and_walks_into_the_fallen_ones_slot()
    {
        // Scenario numbers count from one, so 1 is the first scenario, the one built on the legacy
        // formation.
        using var game = new GameSceneFixture(p => p.SetInt(GameManager.LoadScenarioKey, 1));
        game.Seconds(1.5f);
        var formation = LegacyFormation.instance;
        Assert.NotNull(formation);
        var melee = formation!.melee!;
        // The slots are the children of the melee node in order, index 0 being the front one.
        var slots = melee.Children.Select(c => c.GetComponent<FormationUnit>()!).ToArray();
        Assert.Equal(5, slots.Length);
        Assert.All(slots, s => Assert.True(EngineObject.Exists(s.unit), s.Node.Name + " is empty"));
        // The walkers are live: every soldier walked to its slot.
        game.Seconds(3f);
        Assert.All(slots, s => Assert.True(Vector3.Distance(s.unit!.Position, s.Node.Position) < 1f, s.Node.Name));

        var fallen = slots[0].unit!;
        var second = slots[1].unit!;
        // The soldier is removed outright instead of being wounded, so only the slots' own check
        // for a missing unit can start the move. Two frames are enough for the slots to be
        // reassigned; the walk takes longer and is waited for below.
        game.World.Destroy(fallen);
        game.Host.RunFrames(2);
        // The front slot is still there, and the soldier next in line has taken it.
        Assert.True(EngineObject.Exists(slots[0].Node));
        Assert.Same(second, slots[0].unit);
        Assert.True(EngineObject.Exists(slots[1].Node));
        game.Seconds(3f);
        Assert.True(Vector3.Distance(second.Position, slots[0].Node.Position) < 0.6f,
            $"the soldier stands {Vector3.Distance(second.Position, slots[0].Node.Position)} from the front slot");
        // The chain closed up from the back: only the last slot is empty.
        Assert.All(slots[..^1], s => Assert.True(EngineObject.Exists(s.unit), s.Node.Name + " is empty"));
        Assert.False(EngineObject.Exists(slots[^1].unit));
    }

    [Fact]
    public void Level_one_brings_its_army_squads_and_hint_and_each_enemy_squad_keeps_its_own_soldiers()
    {
        using var game = new GameSceneFixture();
        var level = GameLevels.Load().Levels[0];
        var registry = ActorsManager.ACTORSMANAGER!;
        // The player's soldiers start under Resque. Once gathered they are counted under
        // Friendlies instead, which is why the same total is checked again after 2.5 s.
        Assert.Equal(level.Army.Total, registry.Resque!.ChildCount);
        Assert.Equal(level.Squads.Sum(s => s.Soldiers), registry.Enemies!.ChildCount);
        Assert.True(UI_Manager.instance!.panel_Game!.GetComponent<Tutorial>()!.Enabled);
        game.Seconds(2.5f);
        // Gathered into the formation, under the friendly root.
        Assert.Equal(level.Army.Total, registry.Friendlies!.ChildCount);
        // The link is checked from the soldier's side: its stored t_squad must be the node of the
        // roster that lists it. A soldier claimed by a neighbouring squad would point to the wrong
        // node.
        foreach (var roster in game.World.SceneRoots.SelectMany(r => r.GetComponentsInChildren<SquadRoster>()))
            foreach (var soldier in roster.members)
                Assert.Same(roster.Node, soldier.GetComponentInChildren<DATA>()!.GetTransform("t_squad"));
    }

    [Fact]
    public void Two_squads_of_a_level_claim_only_their_own_soldiers()
    {
        // Level numbers count from one, so this is the second level. It has two squads and, unlike
        // level one, leaves the tutorial off.
        using var game = new GameSceneFixture(p => p.SetInt(GameManager.CurrentLevelKey, 2));
        Assert.False(UI_Manager.instance!.panel_Game!.GetComponent<Tutorial>()!.Enabled);
        game.Seconds(2.5f);
        var rosters = game.World.SceneRoots.SelectMany(r => r.GetComponentsInChildren<SquadRoster>()).ToArray();
        Assert.Equal(2, rosters.Length);
        foreach (var roster in rosters)
        {
            var members = roster.Node.GetComponent<DATA_Squad>()!.GetTransformsList("friendlies")!;
            // Containment alone would pass for a squad that claimed only some of its soldiers, so
            // the lengths are compared too.
            Assert.Equal(roster.members.Length, members.Length);
            Assert.All(members, m => Assert.Contains(m, roster.members));
        }
    }

    [Fact]
    public void The_formation_cannot_be_pushed_beyond_the_fence()
    {
        using var game = new GameSceneFixture();
        var field = GameLevels.Load().Levels[0].Field;
        game.Seconds(1f);
        var formation = FormationV3.instance!.Node;
        // Both axes are pushed out at once, 20 beyond the side and 30 beyond the north edge. A
        // single frame must bring each back to the fence less the margin.
        formation.Position = new Vector3(field.MaxX + 20f, 0f, field.North + 30f);
        game.Host.RunFrame();
        Assert.Equal(field.MaxX - LevelContent.FormationMargin, formation.Position.X, 3);
        Assert.Equal(field.North - LevelContent.FormationMargin, formation.Position.Z, 3);
    }

    [Fact]
    public void A_hit_throws_blood_and_a_fall_takes_the_life_bar_away_and_leaves_gore()
    {
        using var game = new GameSceneFixture(p => p.SetInt(GameManager.LoadMainMenuKey, -1));
        game.Seconds(1.5f);
        var soldier = ActorsManager.ACTORSMANAGER!.Enemies!.GetChild(0)!;
        var store = soldier.GetComponentInChildren<DATA>()!;
        var bar = soldier.GetComponent<Health>()!.lifebar!;
        Assert.True(bar.ActiveSelf);
        var pool = Gore.instance!.bloodPool!;
        // Sources may already be lent out by the fighting, so the test counts one more than before
        // and not an absolute number.
        var lent = pool.sources.Count(s => s.ActiveSelf);
        // The wound is made by lowering the stored life directly. The blood must therefore follow
        // from the change of the value, with no weapon involved.
        store.SetFloat("life", store.GetFloat("life") - 10f);
        game.Host.RunFrame();
        Assert.Equal(lent + 1, pool.sources.Count(s => s.ActiveSelf));

        var decals = Gore.instance.bloodPuddle!.ChildCount;
        store.SetFloat("life", 0f);
        game.Host.RunFrames(2);
        // The life bar goes within two frames of the fall, while the gore has to wait for the
        // death clip and gets up to 600 frames, ten seconds.
        Assert.False(bar.ActiveSelf);
        // The body lies on the ground when the death clip's event fires; the decal appears then, once.
        Assert.True(game.Host.RunUntil(() => Gore.instance.bloodPuddle!.ChildCount > decals, 600), "no gore after the fall");
        Assert.Contains("DeathEvent Played", game.World.Lines());
        Assert.Equal(decals + 1, Gore.instance.bloodPuddle!.ChildCount);
    }

    [Fact]
    public void Opening_straight_into_battle_shows_the_veil_and_a_held_touch_removes_it_once()
    {
        using var game = new GameSceneFixture(p => p.SetInt(GameManager.LoadMainMenuKey, -1));
        var veil = game.Find(GameScene.OverlayName);
        Assert.True(veil.ActiveSelf);
        // The pointer is kept down for five frames because the veil answers to a held touch, and
        // is released before the check.
        game.Host.Input.PointerDownAt(new Vector2(360, 500));
        game.Host.RunFrames(5);
        game.Host.Input.PointerUp();
        game.Host.RunFrame();
        Assert.False(EngineObject.Exists(veil));
        Assert.Equal(SelfDeleteOnTap.BattleTitle, ManagerUI.Instance!.title!.text!.Content);
    }

    [Fact]
    public void The_debug_panel_opens_by_its_button_and_its_buttons_strengthen_the_army_and_start_a_level()
    {
        using var game = new GameSceneFixture(p => p.SetInt(GameManager.LoadMainMenuKey, -1));
        game.Seconds(2.5f);
        var sheet = game.World.SceneRoots.First(r => r.Name == GameScene.DebugPanelName).FindPath("DebugOptions/" + DebugPanel.SheetName)!;
        Assert.False(sheet.ActiveSelf);
        game.RevealDebugButton();
        game.Click(game.Find(DebugPanel.ToggleName));
        Assert.True(sheet.ActiveSelf);
        game.Host.RunFrame();
        // No level was stored beforehand, so the first launch wrote level 1, and the sheet shows
        // it.
        Assert.Equal("1", sheet.Find("Stored level")!.GetComponent<Engine.Text>()!.Content);
        game.Click(sheet.Find("Stronger army")!);
        Assert.All(ActorsManager.ACTORSMANAGER!.Friendlies!.Children, u => Assert.Equal(110f, u.GetComponentInChildren<DATA_Unit>()!.GetFloat("armor")));
        // The selector begins at the stored level 1, so two clicks bring it to 3.
        game.Click(sheet.Find("Level up")!);
        game.Click(sheet.Find("Level up")!);
        Assert.Equal("Start 3 lvl", sheet.Find("Level")!.GetComponent<Engine.Text>()!.Content);
        game.Click(sheet.Find("Start level")!);
        game.Host.RunFrames(2);
        Assert.Equal(3, game.World.Preferences.GetInt(GameManager.CurrentLevelKey));
        // The stored level counts from one and the map index from zero, so level 3 places map 2.
        Assert.Equal(2, GameManager.instance!.mapLoadIndex);
    }

    [Fact]
    public void The_levels_on_start_boosts_come_from_their_files()
    {
        var levels = GameLevels.Load().Levels.ToList();
        // FindIndex counts from zero and the preference from one, hence the + 1. The shipped
        // levels must contain one of each kind: without a match, -1 + 1 would ask for level 0.
        var armoured = levels.FindIndex(l => l.Strengthen.Enemies) + 1;
        var archers = levels.FindIndex(l => l.Strengthen.Archers) + 1;
        // The first game is disposed before the second starts, because both are reached through
        // the same static instances.
        using (var game = new GameSceneFixture(p => { p.SetInt(GameManager.CurrentLevelKey, armoured); p.SetInt(GameManager.LoadMainMenuKey, -1); }))
        {
            game.Seconds(3.5f);
            Assert.All(ActorsManager.ACTORSMANAGER!.Enemies!.Children, e => Assert.Equal(110f, e.GetComponentInChildren<DATA_Unit>()!.GetFloat("armor")));
            // The player's side must lack the boosted value, otherwise a boost given to everybody
            // would pass as well.
            Assert.All(ActorsManager.ACTORSMANAGER.Friendlies!.Children, f => Assert.NotEqual(110f, f.GetComponentInChildren<DATA_Unit>()!.GetFloat("armor")));
        }
        using (var game = new GameSceneFixture(p => { p.SetInt(GameManager.CurrentLevelKey, archers); p.SetInt(GameManager.LoadMainMenuKey, -1); }))
        {
            game.Seconds(1.5f);
            // After 1.5 s a soldier may be waiting under Resque or already gathered under
            // Friendlies, so both are joined. The check for a non-empty army keeps the assertion
            // over all its members from passing on nothing.
            var army = ActorsManager.ACTORSMANAGER!.Friendlies!.Children.Concat(ActorsManager.ACTORSMANAGER.Resque!.Children).ToArray();
            Assert.NotEmpty(army);
            Assert.All(army, f => Assert.Equal(35f, f.GetComponentInChildren<DATA_Unit>()!.GetFloat("range")));
            Assert.All(ActorsManager.ACTORSMANAGER.Enemies!.Children, e => Assert.Equal(3f, e.GetComponentInChildren<DATA_Unit>()!.GetFloat("speed")));
        }
    }

    [Fact]
    public void A_foot_contact_of_the_walk_clip_plays_a_footstep_where_the_soldier_stands()
    {
        using var game = new GameSceneFixture(p => p.SetInt(GameManager.LoadMainMenuKey, -1));
        game.Seconds(0.5f);
        var soldier = ActorsManager.ACTORSMANAGER!.Enemies!.GetChild(0)!;
        var model = soldier.FindPath("unit/model")!;
        // The index is read before the event, since the sound is recognised only by the change of
        // its last clip.
        var before = UnitAnimationMarks.FootstepSound(game.World).LastIndex;
        // The walk clip's event is a named call on the model's components, as here.
        game.World.Invoke(model, "StepEvent");
        // Never the same footstep twice in a row: a new play shows as a new clip index.
        Assert.NotEqual(before, UnitAnimationMarks.FootstepSound(game.World).LastIndex);
    }

    [Fact]
    public void With_the_older_joystick_style_a_drag_walks_the_legacy_formation_and_its_soldiers_follow()
    {
        using var game = new GameSceneFixture(p => { p.SetInt(GameManager.LoadScenarioKey, 1); p.SetInt(GameManager.LoadMainMenuKey, -1); });
        game.Seconds(2f);
        var sheet = game.World.SceneRoots.First(r => r.Name == GameScene.DebugPanelName).FindPath("DebugOptions/" + DebugPanel.SheetName)!;
        game.RevealDebugButton();
        game.Click(game.Find(DebugPanel.ToggleName));
        game.Click(sheet.Find("Legacy steering")!);
        // The toggle is clicked a second time to put the sheet away before the drag begins on the
        // field.
        game.Click(game.Find(DebugPanel.ToggleName));
        Assert.False(MovementController.instance!.controlls);
        var formation = LegacyFormation.instance!.Node;
        var front = formation.Find("melee")!.GetChild(0)!.GetComponent<FormationUnit>()!.unit!;
        // Both starting points are kept, because the formation could move without its soldiers
        // following.
        var (from, soldierFrom) = (formation.Position, front.Position);

        game.Host.Input.PointerDownAt(new Vector2(360, 400));
        game.Host.RunFrame();
        // The pointer moves 120 pixels up and then stays held, so the formation keeps walking for
        // the whole two seconds. Up on the screen is +Z on the field.
        game.Host.Input.MovePointer(new Vector2(360, 520));
        game.Seconds(2f);
        game.Host.Input.PointerUp();
        // The soldiers trail behind their slots, so they get two more seconds after the release
        // before the front one is measured.
        game.Seconds(2f);
        Assert.True(formation.Position.Z > from.Z + 2f, $"the formation went from {from} to {formation.Position}");
        Assert.True(front.Position.Z > soldierFrom.Z + 2f, $"the front soldier went from {soldierFrom} to {front.Position}");
    }
}

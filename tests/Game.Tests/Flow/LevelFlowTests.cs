/*
 * Drives the level flow through stored preferences and checks which map or scenario is placed,
 * what each transition writes, and when a battle counts as won or lost. Start builds the scene and
 * runs a few frames, so a test begins with the map placed and a first judgement made. The build
 * callback runs again at a reload, so manager, registry and panels then refer to the new scene,
 * and a component taken from the old one should not be kept. Outcomes are read from the
 * preferences, the logged lines, the panels and the LevelResults system.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Flow;
using Tarnwick.Game.UI;

namespace Tarnwick.Game.Tests.Flow;

/// <summary>
/// A small game scene: a level flow node whose loader has five map templates and two scenario
/// templates (each one only a marker, named after itself), the actor roots, and a panel switcher with
/// its five panels. Preferences are written before the first frame, as a transition before a reload.
/// </summary>
public sealed class LevelFlowTests : IDisposable
{
    private HeadlessHost? host;
    private GameManager manager = null!;
    private ActorsManager registry = null!;
    private UI_Manager panels = null!;

    /// <summary>
    /// The test runner creates a new instance for each test and disposes it afterwards. The host is
    /// null if the test ended before calling Start.
    /// </summary>
    public void Dispose() => host?.Dispose();

    private World World => host!.World;

    private void Start(Action<Preferences>? prefs = null, int maps = 5, int seed = 1, bool withEnemy = true)
    {
        var first = true;
        host = GameTestHost.Start(w =>
        {
            // Only before the first load: a reload starts from what the transitions wrote.
            if (first) prefs?.Invoke(w.Preferences);
            first = false;
            var flow = w.CreateNode("LevelFlow");
            manager = flow.AddComponent<GameManager>();
            manager.mapTemplates = Templates(w, "Map", maps);
            manager.scenarios = Templates(w, "Scenario", 2);
            flow.AddComponent<RestartGame>();
            flow.AddComponent<SelectAndLoadLevel>();
            flow.AddComponent<LoadScenarios>();
            registry = ScenePieces.ActorRoots(w);
            // Without this unit the enemy root is empty, which is judged a victory as soon as a
            // map has reported itself loaded.
            if (withEnemy) UnitFixtures.Unit<DATA_Enemy>(w, "enemy", registry.Enemies, System.Numerics.Vector3.Zero);
            UnitFixtures.Unit<DATA_Swordsman>(w, "friend", registry.Friendlies, System.Numerics.Vector3.Zero);
            var ui = w.CreateNode("UI");
            panels = ui.AddComponent<UI_Manager>();
            panels.panel_Menu = w.CreateNode("Menu", ui);
            panels.panel_Settings = w.CreateNode("Settings", ui);
            panels.panel_Game = w.CreateNode("Game", ui);
            panels.panel_Complete = w.CreateNode("Complete", ui);
            panels.panel_Defeat = w.CreateNode("Defeat", ui);
            // The panels begin hidden, so one found active later was shown by the flow being
            // tested.
            foreach (var p in panels.Panels) p!.SetActive(false);
        }, seed);
        // Three frames cover placing the map, its marker reporting, and the first judgement of the
        // battle.
        host.RunFrames(3);
    }

    private static Node[] Templates(World w, string kind, int count)
    {
        var result = new Node[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = w.CreateTemplate(kind + " " + i);
            // This component is what lets the manager's isLoaded become true once the map has been
            // placed.
            result[i].AddComponent<MapLoaded>();
        }
        return result;
    }

    /// <summary>
    /// A destroyed node can still be referenced by the field, so its existence is checked before
    /// its name is read.
    /// </summary>
    private string? Placed => EngineObject.Exists(manager.placed) ? manager.placed!.Name : null;

    [Fact]
    public void The_first_launch_stores_level_one_and_places_the_first_map()
    {
        Start();
        Assert.Equal(1, World.Preferences.GetInt(GameManager.CurrentLevelKey));
        Assert.Equal(0, manager.mapLoadIndex);
        Assert.Equal("Map 0", Placed);
        Assert.True(manager.isLoaded);
        Assert.Contains("mapLoadIndex: 0", World.Lines());
        Assert.Equal(1, World.GetSystem<LevelResults>().LastLevel);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Past_the_last_map_a_random_one_is_drawn_but_never_the_last(int seed)
    {
        var seen = new HashSet<int>();
        for (var run = 0; run < 6; run++)
        {
            host?.Dispose();
            // Level 6 is one past the five maps. The draw may give index 0 to 3, while 4, the last
            // map, is left out. Each run has its own seed, for example 100 to 105 for seed 1, so
            // that the draws can differ.
            Start(p => p.SetInt(GameManager.CurrentLevelKey, 6), seed: seed * 100 + run);
            Assert.InRange(manager.mapLoadIndex, 0, 3);
            Assert.Equal("Map " + manager.mapLoadIndex, Placed);
            seen.Add(manager.mapLoadIndex);
        }
        Assert.True(seen.Count > 1, "the draw gave the same map every time");
    }

    [Fact]
    public void A_repeat_overrides_the_choice_once_and_a_scenario_replaces_the_map()
    {
        Start(p =>
        {
            p.SetInt(GameManager.CurrentLevelKey, 2);
            p.SetInt(GameManager.RepeatLevelKey, 3);
        });
        // The repeat value is a map index used as it stands, while the level counts from one:
        // level 2 alone would place Map 1. It is set back to 0 after use, so the next load follows
        // the level again.
        Assert.Equal("Map 3", Placed);
        Assert.Equal(0, World.Preferences.GetInt(GameManager.RepeatLevelKey));

        host!.Dispose();
        Start(p => p.SetInt(GameManager.LoadScenarioKey, 2));
        // Scenario numbers count from one, so 2 places the template with index 1. The key goes
        // back to -1, which stands for no scenario, and no map index is logged because no map was
        // chosen.
        Assert.Equal("Scenario 1", Placed);
        Assert.True(manager.scenarioLoaded);
        Assert.Equal(-1, World.Preferences.GetInt(GameManager.LoadScenarioKey));
        Assert.Contains("loading scenario", World.Lines());
        Assert.DoesNotContain(World.Lines(), l => l.StartsWith("mapLoadIndex", StringComparison.Ordinal));
    }

    [Fact]
    public void The_selector_stays_within_0_and_12_and_starts_the_chosen_level()
    {
        Start();
        var selector = manager.Node.GetComponent<SelectAndLoadLevel>()!;
        Assert.Equal(1, selector.Value);
        // Twenty presses are more than the range holds in either direction, so the value has to
        // stop at the limit and not wrap round.
        for (var i = 0; i < 20; i++) selector.Increase();
        Assert.Equal(12, selector.Value);
        for (var i = 0; i < 20; i++) selector.Decrease();
        Assert.Equal(0, selector.Value);
        selector.Increase();
        selector.Increase();
        selector.StartLevel();
        host!.RunFrames(3);
        Assert.Equal(2, World.Preferences.GetInt(GameManager.CurrentLevelKey));
    }

    /// <summary>
    /// The columns after the operation are the expected level, menu, repeat and time scale,
    /// starting from stored level 2. Going on raises the level to 3. Reloading keeps it and stores
    /// index 1, the map of level 2, as the repeat.
    /// </summary>
    [Theory]
    [InlineData(nameof(SelectAndLoadLevel.StartNextLevel), 3, 1, 0, 1f)]
    [InlineData(nameof(SelectAndLoadLevel.StartNextLevelNoMenu), 3, -1, 0, 1f)]
    [InlineData(nameof(SelectAndLoadLevel.LoadLevelToMenu), 2, 1, 0, 0f)]
    [InlineData(nameof(SelectAndLoadLevel.ReloadLevel), 2, 0, 1, 0f)]
    [InlineData(nameof(SelectAndLoadLevel.ReloadLevelNoMenu), 2, -1, 1, 1f)]
    public void Each_transition_writes_its_preferences_and_reloads(string operation, int level, int menu, int repeat, float timeScale)
    {
        Start(p => p.SetInt(GameManager.CurrentLevelKey, 2));
        var loads = 0;
        World.Scenes.SceneLoaded += _ => loads++;
        // Time is stopped first, so a case expecting 1 proves that the operation starts it again,
        // while the others must leave it at 0.
        World.Time.TimeScale = 0f;
        World.Invoke(manager.Node, operation);
        Assert.Equal(level, World.Preferences.GetInt(GameManager.CurrentLevelKey));
        Assert.Equal(menu, World.Preferences.GetInt(GameManager.LoadMainMenuKey));
        Assert.Equal(repeat, World.Preferences.GetInt(GameManager.RepeatLevelKey));
        Assert.Equal(timeScale, World.Time.TimeScale);
        host!.RunFrame();
        Assert.Equal(1, loads);
    }

    [Fact]
    public void End_of_level_raises_the_counter_a_second_later_and_a_scenario_button_stores_its_number()
    {
        Start(p => p.SetInt(GameManager.CurrentLevelKey, 4));
        manager.Node.GetComponent<RestartGame>()!.EndCurrentLevel();
        // The two waits lie on either side of the one second delay: 0.9 s is too early, 1.1 s in
        // all is late enough.
        host!.RunSeconds(0.9f);
        Assert.Equal(4, World.Preferences.GetInt(GameManager.CurrentLevelKey));
        host.RunSeconds(0.2f);
        Assert.Equal(5, World.Preferences.GetInt(GameManager.CurrentLevelKey));
        host.RunFrames(2);
        manager.Node.GetComponent<LoadScenarios>()!.LoadScenario(3);
        // This is read before another frame runs, because loading a scenario sets the key back to
        // -1.
        Assert.Equal(3, World.Preferences.GetInt(GameManager.LoadScenarioKey));
    }

    [Fact]
    public void An_empty_enemy_root_is_a_victory_kept_once_while_the_panel_stays()
    {
        Start(withEnemy: false);
        Assert.True(panels.panel_Complete!.ActiveSelf);
        Assert.Equal(0f, World.Time.TimeScale);
        // The enemy root stays empty during these frames, so a victory judged anew in each of them
        // would be recorded more than once.
        host!.RunFrames(10);
        var played = Assert.Single(World.GetSystem<LevelResults>().Played);
        Assert.True(played.Victory);
        Assert.Equal(1, played.Level);
        Assert.Equal(BattleOutcome.Victory, manager.Node.GetComponent<RestartGame>()!.Outcome);
    }

    [Fact]
    public void No_friendly_unit_is_a_defeat_only_once_the_players_squad_is_gone_too()
    {
        // The default enemy is needed here: with an empty enemy root the battle would already be
        // won.
        Start();
        var squad = World.CreateNode("PlayerSquad").AddComponent<Squad>();
        squad.doInitialize = false;
        host!.RunFrame();
        // While this squad exists, an empty friendly root is not yet a defeat. Destroying its node
        // below removes the last obstacle.
        Squad.friendlySquad = squad;
        foreach (var u in registry.Friendlies!.Children) World.Destroy(u);
        host.RunFrames(3);
        Assert.False(panels.panel_Defeat!.ActiveSelf);
        Assert.Empty(World.GetSystem<LevelResults>().Played);

        World.Destroy(squad.Node);
        host.RunFrames(2);
        Assert.True(panels.panel_Defeat.ActiveSelf);
        Assert.False(Assert.Single(World.GetSystem<LevelResults>().Played).Victory);
    }

    [Fact]
    public void Nothing_is_judged_before_the_map_reports_itself_loaded()
    {
        Start(withEnemy: false, maps: 0);
        // No map could be placed, so no marker ran: the empty enemy root is no victory.
        Assert.False(manager.isLoaded);
        // The same empty enemy root wins within Start's frames when there is a map, so five more
        // frames would show a judgement made too early.
        host!.RunFrames(5);
        Assert.False(panels.panel_Complete!.ActiveSelf);
        Assert.Empty(World.GetSystem<LevelResults>().Played);
    }
}

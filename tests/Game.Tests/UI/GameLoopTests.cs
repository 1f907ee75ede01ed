using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Content.Levels;
using Tarnwick.Game.Formation;
using Tarnwick.Game.Sdk;
using Tarnwick.Game.Sdk.Platform;
using Tarnwick.Game.UI;

namespace Tarnwick.Game.Tests.UI;

/// <summary>
/// The game scene played as a player plays it, only through pointer clicks at the buttons' screen
/// positions, on a ladder of small levels: level 1 is won at once (a strong army beside one enemy),
/// level 2 is lost at once (one soldier beside a hardened squad). The panel, the time scale and the
/// preferences are checked at every step.
/// </summary>
public sealed class GameLoopTests : IDisposable
{
    /// <summary>A level the army wins by itself within seconds (other interface tests use it too).</summary>
    internal const string QuickWin = """
        title: "Quick win"
        field:
          width: 20
          south: -10
          north: 20
          ground: grass
        army:
          at: [0, -2]
          swordsmen: 8
        squads:
          - { name: "Lone", at: [0, 1], soldiers: 1 }
        strengthen:
          friendlies: true
        tutorial: true
        """;

    /// <summary>
    /// One swordsman stands two units from twelve strengthened soldiers, so the loss needs no
    /// steering either.
    /// </summary>
    private const string QuickLoss = """
        title: "Quick loss"
        field:
          width: 20
          south: -10
          north: 20
          ground: grass
        army:
          at: [0, -2]
          swordsmen: 1
        squads:
          - { name: "Wall", at: [0, 0], soldiers: 12 }
        strengthen:
          enemies: true
        """;

    private readonly HeadlessHost host;
    private readonly string folder = DataFolder.CreateTemporary();

    public GameLoopTests()
    {
        // Game state held in statics outlives a test, so it is cleared before the world is built
        // and again in Dispose.
        GameStatics.Reset();
        host = new HeadlessHost(new WorldOptions { Seed = 3, DataFolder = folder }) { FrameDuration = GameTestHost.Frame };
        var levels = new GameLevels(
            [LevelLoader.Parse(QuickWin, "level01.yaml", false), LevelLoader.Parse(QuickLoss, "level02.yaml", false), LevelLoader.Parse(QuickWin, "level03.yaml", false)],
            LevelLoader.LoadScenarios(LevelLoader.ShippedFolder));
        GameScene.Register(host.World, levels);
        // The publisher is up: its calls are recorded in the data folder.
        QuilloraPlatform.Attach(host.World);
        Quillora.initialized = true;
        host.Start(GameScene.Name);
        host.RunFrames(2);
    }

    public void Dispose()
    {
        // The host goes first, so the world has ended before its data folder is deleted.
        host.Dispose();
        GameStatics.Reset();
        Directory.Delete(folder, recursive: true);
    }

    private World World => host.World;

    private string Shown => UI_Manager.instance!.ShownPanel?.Name ?? "(none)";

    private float TimeScale => World.Time.TimeScale;

    private Preferences Prefs => World.Preferences;

    /// <summary>
    /// Looked up at each use, because Next level and Retry load the scene again and a kept node
    /// could belong to the previous one.
    /// </summary>
    private Node Interface => World.FindNode(GameInterface.RootName)!;

    /// <summary>
    /// Clicks the way a pointer does. The control found at the button's centre must be the button's
    /// own, so a button covered by another control fails here instead of passing the click on.
    /// Press and release get a frame each, so that the interface sees both states.
    /// </summary>
    private void Click(string path)
    {
        var node = Interface.FindPath(path) ?? throw new InvalidOperationException($"no '{path}'");
        Assert.True(node.ActiveInHierarchy, $"'{path}' is not showing");
        var at = RectTransform.Of(node).ScreenRect.Center;
        Assert.Same(node.GetComponent<Selectable>(), World.GetSystem<UiSystem>().SelectableAt(at));
        host.Input.PointerDownAt(at);
        host.RunFrame();
        host.Input.PointerUp();
        host.RunFrame();
    }

    /// <summary>
    /// The limit is a number of frames, at 60 to the second: 60 seconds allow 3600 frames. It
    /// therefore runs out even if the game's own clock is stopped. The two extra frames let the new
    /// panel settle before it is read or clicked.
    /// </summary>
    private void RunUntilShown(string panel, float seconds)
    {
        Assert.True(host.RunUntil(() => Shown == panel, (int)(seconds * 60)), $"'{panel}' never showed (showing '{Shown}')");
        host.RunFrames(2);
    }

    /// <summary>
    /// Each line of the file is a JSON array with the call's name first and its arguments after it.
    /// A line counts when it starts with "SendEvent" and the event's name and has at least one more
    /// element. No file yet means nothing was reported, which gives an empty list.
    /// </summary>
    private List<string> Reported(string eventName)
    {
        var path = Path.Combine(folder, DesktopPluginBridge.FileName);
        if (!File.Exists(path)) return [];
        var lines = new List<string>();
        foreach (var line in File.ReadAllLines(path))
        {
            var call = JsonSerializer.Deserialize<JsonElement[]>(line)!;
            if (call.Length > 2 && call[0].GetString() == "SendEvent" && call[1].GetString() == eventName) lines.Add(line);
        }
        return lines;
    }

    [Fact]
    public void Menu_game_settings_back_a_won_battle_the_next_level_a_lost_battle_and_a_retry()
    {
        // A fresh launch opens on the menu; the time scale is still the launch's 1.
        Assert.Equal("Menu", Shown);
        Assert.Equal("UI_Menu", Prefs.GetString("lastpanel"));
        Assert.Equal(1, Prefs.GetInt("currentlevel"));

        Click("Sheet/Sheet card/Card/Main menu/Menu body/Play");
        Assert.Equal("Game", Shown);
        Assert.Equal(1f, TimeScale);
        Assert.Equal("UI_Game", Prefs.GetString("lastpanel"));
        Assert.True(JoystickController.instance!.Node.ActiveSelf);

        host.RunSeconds(1f);
        Click("Game/Top bar/Pause");
        host.RunSeconds(1f);
        Assert.Equal("Settings", Shown);
        Assert.Equal(0f, TimeScale);
        Assert.False(JoystickController.instance!.Node.ActiveSelf);
        Click("Sheet/Sheet card/Card/Settings/Shadows row");
        Assert.Equal(1, Prefs.GetInt("options_shadow"));
        Assert.False(World.GetSystem<RenderSettings>().Shadows);
        Click("Sheet/Sheet card/Card/Settings/Battle buttons/Resume");
        Assert.Equal("Game", Shown);
        Assert.Equal(1f, TimeScale);
        Assert.True(JoystickController.instance!.Node.ActiveSelf);

        // The strong army wins by itself: the Complete panel pauses the game and reports once.
        RunUntilShown("Complete", 60f);
        Assert.Equal(0f, TimeScale);
        host.RunFrames(30);
        Assert.Single(Reported("level_complete"));
        Assert.Contains("1 of 1", Interface.FindPath("Complete/Card/Enemies defeated/Value")!.GetComponent<Engine.Text>()!.Content);

        Click("Complete/Card/Next level");
        host.RunFrames(3);
        Assert.Equal(2, Prefs.GetInt("currentlevel"));
        Assert.Equal("Game", Shown);
        Assert.Equal(1f, TimeScale);
        Assert.Equal(1, Prefs.GetInt("loadMainMenu"));
        // The option survives the reload.
        Assert.False(World.GetSystem<RenderSettings>().Shadows);

        RunUntilShown("Defeat", 60f);
        Assert.Equal(0f, TimeScale);
        host.RunFrames(30);
        Assert.Single(Reported("level_fail"));

        Click("Defeat/Card/Retry");
        host.RunFrames(3);
        Assert.Equal("Game", Shown);
        Assert.Equal(1f, TimeScale);
        Assert.Equal(2, Prefs.GetInt("currentlevel"));
        Assert.Equal(1, Prefs.GetInt("loadMainMenu"));
    }
}

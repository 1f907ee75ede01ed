using Tarnwick.Engine;
using Tarnwick.Game.Content.Sandbox;
using Tarnwick.Game.Formation;
using Tarnwick.Game.UI;

namespace Tarnwick.Game.Content.Interface;

/// <summary>
/// A developer scene for the interface: the Sandbox battle under the game's whole interface, with a
/// small level flow of its own that writes the panel choice and the level counter and reloads.
/// </summary>
public static class InterfacePreviewScene
{
    public const string Name = "Interface";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World w)
    {
        SandboxScene.Build(w, withControls: false);
        var flow = w.CreateNode("LevelFlow").AddComponent<PreviewLevelFlow>();
        GameInterface.Build(w, flow.Node);
        if (GameInterface.FindJoystick(w) is not { } stick) return;
        SandboxScene.Indicator(w, stick);
        if (w.FindComponent<FormationIndicator>() is { } indicator) indicator.controller = GameInterface.JoystickHolder(stick);
    }
}

/// <summary>The preview's transitions: each writes the level counter and the opening panel, then reloads the scene.</summary>
public class PreviewLevelFlow : Behaviour
{
    public void StartNextLevel() => Reload(+1, 1, 1f);
    public void StartNextLevelNoMenu() => Reload(+1, -1, 1f);
    public void LoadLevelToMenu() => Reload(0, 1, null);
    public void ReloadLevel() => Reload(0, 0, null);
    public void ReloadLevelNoMenu() => Reload(0, -1, 1f);

    private void Reload(int levelStep, int openWith, float? timeScale)
    {
        var prefs = World.Preferences;
        if (levelStep != 0) prefs.SetInt("currentlevel", Math.Max(1, prefs.GetInt("currentlevel")) + levelStep);
        prefs.SetInt(UI_Manager.LoadMainMenuKey, openWith);
        if (timeScale is { } s) Time.TimeScale = s;
        World.Scenes.Load(World.Scenes.ActiveSceneName);
    }
}

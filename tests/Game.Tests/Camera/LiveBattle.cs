using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Content.Levels;
using Tarnwick.Game.Flow;
using Tarnwick.Game.Tests.Flow;
using EngineCamera = Tarnwick.Engine.Camera;

namespace Tarnwick.Game.Tests.Cameras;

/// <summary>
/// A shipped level (or scenario) of the real game scene, opened straight into battle in a window of
/// the given size, headless with fixed 1/60 s frames; the veil is touched away and the army gathered.
/// The camera is judged the way the renderer draws it: world points through the main camera's
/// projection at this window's aspect.
/// </summary>
public sealed class LiveBattle : IDisposable
{
    public readonly GameSceneFixture Game;
    public readonly LevelData Level;

    public LiveBattle(int width, int height, int level = 0, int scenario = 0)
    {
        Game = new GameSceneFixture(p =>
        {
            p.SetInt(GameManager.LoadMainMenuKey, -1);
            if (level > 0) p.SetInt(GameManager.CurrentLevelKey, level);
            if (scenario > 0) p.SetInt(GameManager.LoadScenarioKey, scenario);
        }, width: width, height: height);
        var levels = GameSceneFixture.ShippedLevels;
        Level = scenario > 0 ? levels.Scenarios[scenario - 1] : levels.Levels[level - 1];
        // A touch removes the veil, as a player's first touch does; then the army gathers.
        Host.Input.PointerDownAt(Screen * new Vector2(0.5f, 0.3f));
        Host.RunFrames(3);
        Host.Input.PointerUp();
        Host.RunSeconds(2f);
    }

    public HeadlessHost Host => Game.Host;

    public World World => Game.World;

    public Vector2 Screen => World.Screen.Size;

    public EngineCamera Camera => EngineCamera.Main(World) ?? throw new InvalidOperationException("no main camera");

    public Squad Squad => Squad.friendlySquad ?? throw new InvalidOperationException("no player's squad");

    /// <summary>The pixel (y up) where the renderer draws a world point, and whether it is in front of the camera.</summary>
    public (Vector2 Pixel, bool InFront) Project(Vector3 world) => Camera.WorldToScreenPoint(world, Screen);

    public bool OnScreen(Vector3 world)
    {
        var (p, front) = Project(world);
        return front && p.X >= 0f && p.X <= Screen.X && p.Y >= 0f && p.Y <= Screen.Y;
    }

    /// <summary>Opens the developer's panel the way a developer does (F3, then its button), presses the named buttons on it and closes it.</summary>
    public void PressDebugButtons(params string[] buttons)
    {
        var sheet = World.SceneRoots.First(r => r.Name == GameScene.DebugPanelName).FindPath("DebugOptions/" + DebugPanel.SheetName)!;
        Game.RevealDebugButton();
        Game.Click(Game.Find(DebugPanel.ToggleName));
        foreach (var name in buttons) Game.Click(sheet.Find(name) ?? throw new InvalidOperationException($"no button '{name}' on the developer's panel"));
        Game.Click(Game.Find(DebugPanel.ToggleName));
    }

    /// <summary>Drags the joystick from a point low on the screen by <paramref name="drag"/> pixels and holds it, calling <paramref name="each"/> after every frame.</summary>
    public void March(Vector2 drag, float seconds, Action? each = null)
    {
        var from = Screen * new Vector2(0.5f, 0.3f);
        Host.Input.PointerDownAt(from);
        Host.RunFrame();
        var frames = (int)(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            Host.Input.MovePointer(from + drag * MathF.Min(1f, (i + 1) / 6f));
            Host.RunFrame();
            each?.Invoke();
        }
        Host.Input.PointerUp();
        Host.RunFrame();
    }

    public void Run(float seconds, Action each)
    {
        var frames = (int)(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
            each();
        }
    }

    /// <summary>Moves soldiers by an offset on the ground, through their agents where they have one.</summary>
    public static void Move(IEnumerable<Node> soldiers, Vector3 by)
    {
        foreach (var s in soldiers.ToList())
        {
            if (!EngineObject.Exists(s)) continue;
            if (s.GetComponent<NavAgent>() is { } agent) agent.Warp(s.Position + by);
            else s.Position += by;
        }
    }

    public static IEnumerable<Node> Friendlies => ActorsManager.ACTORSMANAGER!.Friendlies!.Children;

    public static IEnumerable<Node> Enemies => ActorsManager.ACTORSMANAGER!.Enemies!.Children;

    public void Dispose() => Game.Dispose();
}

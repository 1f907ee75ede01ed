using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Content;
using Tarnwick.Game.UI;

namespace Tarnwick.Game.Tests.UI;

/// <summary>Stands in for the level flow: records the operations the buttons call on it.</summary>
public class FlowProbe : Behaviour
{
    public readonly List<string> Calls = new();

    public void StartNextLevel() => Calls.Add(nameof(StartNextLevel));
    public void StartNextLevelNoMenu() => Calls.Add(nameof(StartNextLevelNoMenu));
    public void LoadLevelToMenu() => Calls.Add(nameof(LoadLevelToMenu));
    public void ReloadLevel() => Calls.Add(nameof(ReloadLevel));
    public void ReloadLevelNoMenu() => Calls.Add(nameof(ReloadLevelNoMenu));
}

/// <summary>
/// The game interface over a bare battlefield: the actor roots with a few placeholder units under
/// each, a level-flow stand-in, and the interface built by <see cref="GameInterface.Build"/>. Clicks
/// go to the buttons' screen positions.
/// </summary>
public sealed class InterfaceFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public FlowProbe Flow = null!;
    public Node Root = null!;
    public ActorsManager Registry = null!;

    public InterfaceFixture(int friendlies = 3, int enemies = 4, Action<Preferences>? before = null, string? dataFolder = null, int width = 720, int height = 1280, bool withAudio = false, bool keepFolder = false, Action<World>? setup = null)
    {
        GameStatics.Reset();
        Host = new HeadlessHost(new WorldOptions { Seed = 1, DataFolder = dataFolder ?? DataFolder.CreateTemporary(), ScreenWidth = width, ScreenHeight = height })
        {
            FrameDuration = GameTestHost.Frame,
        };
        before?.Invoke(Host.World.Preferences);
        setup?.Invoke(Host.World);
        Host.World.Scenes.Register("Test", w =>
        {
            if (withAudio) GameSounds.CreateManager(w);
            Registry = ScenePieces.ActorRoots(w);
            for (var i = 0; i < friendlies; i++) w.CreateNode("Friend " + i, Registry.Friendlies);
            for (var i = 0; i < enemies; i++) w.CreateNode("Foe " + i, Registry.Enemies);
            Flow = w.CreateNode("LevelFlow").AddComponent<FlowProbe>();
            Root = GameInterface.Build(w, Flow.Node);
        });
        Host.Start("Test");
        Host.RunFrame();
        this.keepFolder = keepFolder;
    }

    private readonly bool keepFolder;

    public World World => Host.World;

    public UI_Manager Panels => UI_Manager.instance!;

    public Settings_UI Sheet => Root.GetComponentInChildren<Settings_UI>()!;

    public string Shown => Panels.ShownPanel?.Name ?? "(none)";

    /// <summary>The node under the interface root at that path ("Game/Top bar/Pause").</summary>
    public Node At(string path) => Root.FindPath(path) ?? throw new InvalidOperationException($"no node '{path}' under the interface");

    public Vector2 ScreenCentre(Node node) => RectTransform.Of(node).ScreenRect.Center;

    /// <summary>Presses and releases the pointer over the node's centre, then runs one more frame.</summary>
    public void Click(string path)
    {
        var node = At(path);
        Assert.True(node.ActiveInHierarchy, $"'{path}' is not showing");
        var at = ScreenCentre(node);
        Assert.Same(node.GetComponent<Selectable>(), World.GetSystem<UiSystem>().SelectableAt(at));
        Host.Input.PointerDownAt(at);
        Host.RunFrame();
        Host.Input.PointerUp();
        Host.RunFrame();
    }

    public void Seconds(float s) => Host.RunSeconds(s);

    public void Dispose()
    {
        var folder = World.DataFolder;
        Host.Dispose();
        GameStatics.Reset();
        if (keepFolder) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Content.Game;

namespace Tarnwick.Game.Tests.Flow;

/// <summary>
/// The real game scene "3DPlaceholder" with the shipped levels, started headless with preferences
/// written first (as a transition would leave them), fixed 1/60 s frames and clicks at the buttons'
/// screen positions.
/// </summary>
public sealed class GameSceneFixture : IDisposable
{
    private static readonly Lazy<GameLevels> Shipped = new(() => GameLevels.Load());

    /// <summary>The shipped ladder and scenarios, read once for all tests.</summary>
    public static GameLevels ShippedLevels => Shipped.Value;

    public readonly HeadlessHost Host;

    public GameSceneFixture(Action<Preferences>? before = null, int seed = 1, GameLevels? levels = null, string? dataFolder = null, int width = 720, int height = 1280)
    {
        GameStatics.Reset();
        Host = new HeadlessHost(new WorldOptions { Seed = seed, DataFolder = dataFolder ?? DataFolder.CreateTemporary(), ScreenWidth = width, ScreenHeight = height })
        {
            FrameDuration = GameTestHost.Frame,
        };
        before?.Invoke(Host.World.Preferences);
        GameScene.Register(Host.World, levels ?? Shipped.Value);
        Host.Start(GameScene.Name);
        Host.RunFrame();
    }

    public World World => Host.World;

    public Node Find(string name) => World.FindNode(name) ?? throw new InvalidOperationException($"no node named '{name}'");

    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>Presses and releases the pointer over the node's centre, then runs one more frame.</summary>
    public void Click(Node node)
    {
        Assert.True(node.ActiveInHierarchy, $"'{node.Name}' is not showing");
        var at = RectTransform.Of(node).ScreenRect.Center;
        Assert.Same(node.GetComponent<Selectable>(), World.GetSystem<UiSystem>().SelectableAt(at));
        Host.Input.PointerDownAt(at);
        Host.RunFrame();
        Host.Input.PointerUp();
        Host.RunFrame();
    }

    /// <summary>Presses a key for one frame, as a person taps it.</summary>
    public void TapKey(string name)
    {
        Host.Input.TapKey(Keys.FromName(name));
        Host.RunFrame();
    }

    /// <summary>Shows the developer's DEBUG button the way a developer does: F3.</summary>
    public void RevealDebugButton() => TapKey(Tarnwick.Game.UI.DebugOptions.RevealKey);

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public void Dispose()
    {
        var folder = World.DataFolder;
        Host.Dispose();
        GameStatics.Reset();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Flow;

namespace Tarnwick.Game.Tests.Flow;

/// <summary>The splash's timeline in unscaled seconds, and the load it feeds its bar from.</summary>
public class LoadingSceneTests
{
    [Fact]
    public void The_splash_fades_in_uncovers_the_bar_fades_out_and_then_loads_the_game_with_its_progress()
    {
        GameStatics.Reset();
        using var host = new HeadlessHost(new WorldOptions { Seed = 1, DataFolder = DataFolder.CreateTemporary() }) { FrameDuration = GameTestHost.Frame };
        var levels = GameLevels.Load();
        LoadingScene.Register(host.World, levels);
        GameScene.Register(host.World, levels);
        host.Start(LoadingScene.Name);
        var splash = host.World.FindComponent<LoadGame>()!;
        var black = splash.blackScreen!;
        var hider = splash.loading_bar_hider!;
        var covered = hider.LocalPosition;
        Assert.Equal(1f, black.Color.W);

        host.RunSeconds(0.5f);
        Assert.InRange(black.Color.W, 0.05f, 0.95f);
        Assert.Equal(covered, hider.LocalPosition);
        host.RunSeconds(0.6f);
        Assert.Equal(0f, black.Color.W, 3);
        // From 1 s, as the cover starts to slide off, the level templates are built one a frame and the
        // bar shows how far that work has gone.
        var templates = levels.Levels.Count + levels.Scenarios.Count;
        Assert.InRange(splash.Progress, 0.01f, 0.9f);
        Assert.True(splash.progressFill!.SizeDelta.X > 0f, "the bar is no longer empty");
        // The bag pulses: its scale is animated, not standing still.
        var s1 = splash.bag!.LocalScale;
        host.RunSeconds(0.2f);
        Assert.NotEqual(s1, splash.bag.LocalScale);

        host.RunSeconds(2.8f);
        Assert.Equal(Vector3.Zero, hider.LocalPosition);
        Assert.InRange(black.Color.W, 0.05f, 0.95f);
        Assert.Equal(0.9f, splash.Progress, 4);
        host.RunSeconds(0.6f);
        Assert.Equal(LoadingScene.Name, host.World.Scenes.ActiveSceneName);
        Assert.Equal(0.9f, splash.Progress, 4);

        // From 5 s the scene switches.
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveSceneName == GameScene.Name, 60));
        var progress = host.World.Lines().Where(l => l.StartsWith("Loading: ", StringComparison.Ordinal)).ToArray();
        // One line per template, then the scene load's own progress until the switch.
        Assert.Equal(templates + 2, progress.Length);
        var values = progress.Select(l => float.Parse(l["Loading: ".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(values.Order(), values);
        Assert.InRange(values[^1], 0.9f, 1f);
        host.RunFrame();
        Assert.Contains("mapLoadIndex: 0", host.World.Lines().SkipWhile(l => l != progress[^1]));
    }
}

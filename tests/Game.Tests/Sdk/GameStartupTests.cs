/*
 * Checks that GameStartup.Run has the SDK object and its settings file in place before the first
 * scene's builder runs, and that the SDK finishes initialising within 30 frames.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Sdk;

namespace Tarnwick.Game.Tests.Sdk;

public class GameStartupTests
{
    [Fact]
    public void The_start_up_hooks_start_the_sdk_before_the_first_scene_is_built()
    {
        using var folder = new TempFolder();
        GameStatics.Reset();
        QuilloraConfig.environment = key => key == QuilloraConfig.SettingsFileVariable ? "" : null;
        using var host = new HeadlessHost(new WorldOptions { DataFolder = folder.Path });
        var seen = false;
        // The state is sampled inside the builder, because a check after LoadNow could not tell
        // which came first.
        host.World.Scenes.Register("First", w => seen = EngineObject.Exists(Quillora.instance) && File.Exists(folder.File(Quillora.SettingsFileName)));

        GameStartup.Run(host.World);
        host.World.Scenes.LoadNow("First");

        Assert.True(seen);
        host.RunFrames(30);
        Assert.True(Quillora.initialized);
        GameStatics.Reset();
    }
}

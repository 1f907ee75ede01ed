using Tarnwick.Engine;

namespace Tarnwick.Game.Content;

/// <summary>The game's scenes, registered with a world by the launcher before the first load.</summary>
public static class GameContent
{
    /// <summary>The scene the program opens on.</summary>
    public const string StartScene = ShowcaseScene.Name;

    public static void Register(World world)
    {
        world.Scenes.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        Sandbox.SandboxScene.Register(world);
    }
}

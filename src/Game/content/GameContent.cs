using Tarnwick.Engine;
using Tarnwick.Game.Content.Skirmish;

namespace Tarnwick.Game.Content;

/// <summary>The game's scenes, registered with a world by the launcher before the first load.</summary>
public static class GameContent
{
    /// <summary>The scene the program opens on.</summary>
    public const string StartScene = ShowcaseScene.Name;

    /// <param name="skirmishSoldiers">Soldiers per side in the "Skirmish" scene.</param>
    public static void Register(World world, int skirmishSoldiers = SkirmishLayout.DefaultSoldiers)
    {
        world.Scenes.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        SkirmishScene.Register(world, skirmishSoldiers);
        Sandbox.SandboxScene.Register(world);
        Interface.InterfacePreviewScene.Register(world);
    }
}

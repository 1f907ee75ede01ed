using Tarnwick.Engine;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Content.Skirmish;

namespace Tarnwick.Game.Content;

/// <summary>The game's scenes, registered with a world by the launcher before the first load.</summary>
public static class GameContent
{
    /// <summary>The scene the program opens on: the loading splash, which then loads the game.</summary>
    public const string StartScene = LoadingScene.Name;

    /// <param name="skirmishSoldiers">Soldiers per side in the "Skirmish" scene.</param>
    /// <param name="levels">The level ladder and scenarios of the game scene (the shipped ones when null).</param>
    public static void Register(World world, int skirmishSoldiers = SkirmishLayout.DefaultSoldiers, GameLevels? levels = null)
    {
        world.Scenes.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        SkirmishScene.Register(world, skirmishSoldiers);
        Sandbox.SandboxScene.Register(world);
        Interface.InterfacePreviewScene.Register(world);
        levels ??= GameLevels.Load();
        LoadingScene.Register(world, levels);
        GameScene.Register(world, levels);
    }
}

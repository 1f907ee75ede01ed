/*
 * Checks that ActorsManager publishes itself in the static ACTORSMANAGER when the scene is built,
 * and that a scene reload runs Battle again and puts a new, living instance there in place of the
 * destroyed one.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Tests.Actors;

public class ActorsManagerTests
{
    private static void Battle(World w)
    {
        var registry = w.CreateNode("Actors").AddComponent<ActorsManager>();
        registry.Friendlies = w.CreateNode("FRIENDLY");
        registry.Enemies = w.CreateNode("ENEMY");
        registry.Resque = w.CreateNode("RESCUE");
        w.CreateNode("a", registry.Enemies);
        // Sits one level further down, so the ENEMY node has two direct children, "a" and "b", and
        // ChildCount must be 2.
        w.CreateNode("deeper", w.CreateNode("b", registry.Enemies));
    }

    [Fact]
    public void The_registry_is_published_when_created_and_replaced_by_a_reload()
    {
        using var host = GameTestHost.Start(Battle);
        var first = ActorsManager.ACTORSMANAGER;
        Assert.True(EngineObject.Exists(first));
        Assert.Equal(2, first!.Enemies!.ChildCount);

        host.World.Scenes.Reload();
        // The reload is given a frame to finish before the static is read again.
        host.RunFrame();

        var second = ActorsManager.ACTORSMANAGER;
        Assert.True(EngineObject.Exists(second));
        Assert.NotSame(first, second);
        Assert.False(EngineObject.Exists(first));
        Assert.Equal("ENEMY", second!.Enemies!.Name);
    }
}

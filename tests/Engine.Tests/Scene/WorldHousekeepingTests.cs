/*
 * Covers two clean-up duties of a World: disposing of its data folder and processing destroyed
 * nodes at the end of a frame. The first test compares a folder the world made with one passed in
 * through WorldOptions; the second feeds it destructions that never run out.
 */
namespace Tarnwick.Engine.Tests.Scene;

public class WorldHousekeepingTests
{
    [Fact]
    public void A_world_deletes_the_temporary_data_folder_it_made_and_keeps_one_it_was_given()
    {
        string made;
        using (var world = new World())
        {
            made = world.DataFolder;
            Assert.True(world.OwnsDataFolder);
            world.Preferences.SetInt("k", 1);
            Assert.True(Directory.Exists(made));
        }
        Assert.False(Directory.Exists(made));

        // The world leaves this folder in place, so the test must delete it in the finally block
        // even when an assertion fails.
        var given = DataFolder.CreateTemporary();
        try
        {
            using (var world = new World(new WorldOptions { DataFolder = given }))
            {
                Assert.False(world.OwnsDataFolder);
                world.Preferences.SetInt("k", 2);
            }
            Assert.True(File.Exists(Path.Combine(given, Preferences.FileName)));
        }
        finally { Directory.Delete(given, recursive: true); }
    }

    /// <summary>Destroys a fresh copy of itself every time it is destroyed: a destruction chain without end.</summary>
    private sealed class Hydra : Behaviour
    {
        /// <summary>
        /// The new node is queued for destruction while the current one is still being destroyed,
        /// so each pass leaves work for another.
        /// </summary>
        protected internal override void OnDestroy() => World.Destroy(World.CreateNode("head").AddComponent(new Hydra()).Node);
    }

    [Fact]
    public void A_destruction_chain_that_never_ends_stops_at_the_limit_with_an_error_and_the_frame_goes_on()
    {
        using var host = TestWorld.Create(w => w.CreateNode("head").AddComponent(new Hydra()));
        host.World.Destroy(host.World.FindNode("head"));
        host.RunFrame();
        // Assert.Single also proves that the limit is reported once per frame and not once per
        // node.
        var error = Assert.Single(host.World.Log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains($"{World.MaxDestructionPasses} passes", error);
        // The rest waits for the next frame's end: the chain goes on one limit's worth a frame.
        host.RunFrame();
        Assert.Equal(2, host.World.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}

/*
 * Checks the arrows at the screen's edge that point to enemies fighting out of view. The scene
 * helper sets up the battle camera, the marker on its node and one enemy in a window of a chosen
 * size. A test moves the enemy, writes its state into its data store and runs a frame, after which
 * the marker's arrows are up to date. Arrow positions are in canvas units, so screen pixels are
 * divided by the canvas scale before the two are compared.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Cameras;
using Tarnwick.Game.Content;

namespace Tarnwick.Game.Tests.Cameras;

public sealed class EdgeMarkerTests
{
    /// <summary>The battle camera over the origin (as the scenes set it), its edge marker, and one enemy soldier.</summary>
    private static (HeadlessHost Host, EdgeMarker Marker, Node Enemy) Scene(int width, int height)
    {
        EdgeMarker marker = null!;
        Node enemy = null!;
        GameStatics.Reset();
        // The host is built directly because the window's size matters here: its shape decides
        // which ground points are in view.
        var host = new HeadlessHost(new WorldOptions { Seed = 1, ScreenWidth = width, ScreenHeight = height }) { FrameDuration = GameTestHost.Frame };
        host.World.Scenes.Register("Test", w =>
        {
            var roots = ScenePieces.ActorRoots(w);
            var camera = ScenePieces.MainCamera(w, new Vector3(0f, CameraMovement.Height, -CameraMovement.Trail));
            marker = camera.Node.AddComponent<EdgeMarker>();
            enemy = UnitFixtures.Unit<DATA_Enemy>(w, "enemy", roots.Enemies, Vector3.Zero);
        });
        host.Start("Test");
        host.RunFrame();
        return (host, marker, enemy);
    }

    /// <summary>
    /// Sectors are eighths of a turn counted anticlockwise from the right: 0 is right, 2 up, 4
    /// left, 6 down, 7 down to the right. An enemy at (12, −14) is right of and below the view,
    /// hence 7. The cases with −1 are an idle enemy and enemies in view.
    /// </summary>
    public static TheoryData<int, int, float, float, string, int> Cases => new()
    {
        // window, enemy's place on the ground, its state, the sector whose arrow shows (−1: none)
        { 720, 1280, -14f, 0f, "attack", 4 },
        { 720, 1280, 14f, 0f, "approach", 0 },
        { 720, 1280, 0f, -16f, "attack", 6 },
        { 720, 1280, 12f, -14f, "attack", 7 },
        { 720, 1280, 0f, 60f, "approach", 2 },
        { 720, 1280, -14f, 0f, "idle", -1 },
        { 720, 1280, 2f, 0f, "attack", -1 },
        // The same point to the left is on a landscape screen: no arrow.
        { 1280, 720, -14f, 0f, "attack", -1 },
        { 1280, 720, 0f, -16f, "attack", 6 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_arrow_points_from_the_edge_at_an_enemy_fighting_out_of_view(int width, int height, float x, float z, string state, int sector)
    {
        var (host, marker, enemy) = Scene(width, height);
        using var _h = host;
        enemy.Position = new Vector3(x, 0f, z);
        enemy.Store<DATA_Unit>().SetString("state", state);
        host.RunFrame();

        Assert.Equal(sector < 0 ? 0 : 1, marker.ShowingCount());
        if (sector < 0) return;
        Assert.True(marker.Showing(sector, out var at));
        // At the edge, on the side of the enemy, inside the screen.
        var size = marker.canvas!.Size;
        // Works out to half a unit of tolerance around the side and bottom insets. The top has an
        // inset of its own.
        var inset = EdgeMarker.Inset + 0.5f;
        var onEdge = MathF.Abs(at.X - EdgeMarker.Inset) < 0.5f || MathF.Abs(at.X - (size.X - EdgeMarker.Inset)) < 0.5f
            || MathF.Abs(at.Y - EdgeMarker.Inset) < 0.5f || MathF.Abs(at.Y - (size.Y - EdgeMarker.TopInset)) < 0.5f;
        Assert.True(onEdge, $"the arrow stands at {at} in a canvas of {size}");
        Assert.InRange(at.X, inset - 1f, size.X - inset + 1f);
        Assert.InRange(at.Y, inset - 1f, size.Y - EdgeMarker.TopInset + 1f);
        var (pixel, _) = Engine.Camera.Main(host.World)!.WorldToScreenPoint(enemy.Position, host.World.Screen.Size);
        var towards = pixel / marker.canvas.Scale - size * 0.5f;
        // A dot product of unit vectors above 0.9 allows about 26° between the arrow and the enemy
        // as seen from the centre, enough for an arrow held to a sector and an inset edge.
        Assert.True(Vector2.Dot(Vector2.Normalize(towards), Vector2.Normalize(at - size * 0.5f)) > 0.9f, "the arrow is not on the enemy's side");
    }

    [Fact]
    public void Nothing_shows_while_the_battle_is_paused()
    {
        var (host, marker, enemy) = Scene(720, 1280);
        using var _h = host;
        enemy.Position = new Vector3(-14f, 0f, 0f);
        enemy.Store<DATA_Unit>().SetString("state", "attack");
        host.RunFrame();
        // Proves the arrow was there first; otherwise the zero after pausing would show nothing.
        Assert.Equal(1, marker.ShowingCount());
        Assert.True(marker.Showing(4, out _));
        // Frames still run at a time scale of 0, so the marker has to take its arrow down in a
        // frame where game time stands still.
        host.World.Time.TimeScale = 0f;
        host.RunFrame();
        Assert.Equal(0, marker.ShowingCount());
    }
}

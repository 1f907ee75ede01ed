/*
 * Checks the tile grid that lays out friendly units in columns of four. Units sets how many nodes
 * stand under the friendly root, InitFormation reads that count and places the tiles around a
 * given origin, and the tests inspect columns and tile positions. Tiles persist between calls in
 * the same grid, so the reuse test depends on the order of its steps.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Tests.Formation;

public sealed class UnitGridTests : IDisposable
{
    /// <summary>
    /// Not at zero, so that a layout which ignored the given origin would fail.
    /// </summary>
    private static readonly Vector3 Origin = new(2, 0, 5);

    private readonly HeadlessHost host;
    private UnitManagement grid = null!;
    private Node friendly = null!;

    public UnitGridTests()
    {
        host = GameTestHost.Start(w =>
        {
            var registry = w.CreateNode("Actors").AddComponent<ActorsManager>();
            friendly = w.CreateNode("FRIENDLY");
            registry.Friendlies = friendly;
            grid = w.CreateNode("UnitManagement").AddComponent<UnitManagement>();
            grid.grid = w.CreateNode("Grid");
        });
        host.RunFrame();
    }

    public void Dispose() => host.Dispose();

    private void Units(int count)
    {
        foreach (var c in friendly.Children) host.World.Destroy(c);
        // The frame completes the destruction; otherwise the old units could still be counted
        // along with the new ones.
        host.RunFrame();
        for (var i = 0; i < count; i++) host.World.CreateNode("unit" + i, friendly);
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    [Theory]
    [InlineData(10, new[] { 4, 4, 2 })]
    [InlineData(8, new[] { 4, 4 })]
    [InlineData(3, new[] { 3 })]
    [InlineData(0, new int[0])]
    public void Units_are_split_into_full_columns_of_four_and_the_rest(int count, int[] expected)
    {
        Assert.Equal(expected, grid.RowsInCol(count));
    }

    [Fact]
    public void Ten_units_get_three_centred_columns_stepping_back()
    {
        Units(10);
        grid.InitFormation(Origin);

        Assert.Same(grid, UnitManagement.Instance);
        Assert.Equal(10, grid.unitCount);
        Assert.Equal(3, grid.collumns.Count);
        Assert.Equal(new[] { 4, 4, 2 }, grid.collumns.ConvertAll(c => c.positions.Count));
        Assert.All(grid.collumns, c => Assert.Equal("Collumn", c.parent!.Name));
        Assert.Equal(3, grid.grid!.ChildCount);

        var first = grid.collumns[0].positions;
        // Tiles are 0.7 apart and centred: (j - 1.5) * 0.7 gives -1.05 for j = 0 and 1.05 for j =
        // 3.
        float[] across = [-1.05f, -0.35f, 0.35f, 1.05f];
        for (var j = 0; j < 4; j++) Assert.True(Near(Origin + new Vector3(across[j], 0, 0), first[j].Position), $"tile {j}");
        var third = grid.collumns[2].positions;
        // The third column holds two tiles, so they sit at (j - 0.5) * 0.7 = -0.35 and 0.35, and
        // two steps of 0.7 back make z = -1.4.
        Assert.True(Near(Origin + new Vector3(-0.35f, 0, -1.4f), third[0].Position));
        Assert.True(Near(Origin + new Vector3(0.35f, 0, -1.4f), third[1].Position));

        var tile = grid.gridPositions[0];
        Assert.Equal("Tile", tile.Name);
        Assert.Equal(new Vector3(0.5f), tile.LocalScale);
        Assert.Equal(MeshKind.Box, tile.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void Fewer_units_reuse_the_tiles_and_hide_the_rest()
    {
        Units(10);
        grid.InitFormation(Origin);
        var tiles = grid.gridPositions.ToArray();

        // Six units split into 4 and 2. The ten tiles stay in the list in the same order, and the
        // last four are merely switched off.
        Units(6);
        grid.InitFormation(Origin + new Vector3(0, 0, 10));
        Assert.Equal(tiles, grid.gridPositions);
        for (var i = 0; i < 10; i++) Assert.Equal(i < 6, tiles[i].ActiveSelf);
        // Column 1 now shows two tiles, centred.
        Assert.True(Near(Origin + new Vector3(-0.35f, 0, 10 - 0.7f), grid.collumns[1].positions[0].Position));

        // With no units the tiles are hidden but kept for the next call.
        Units(0);
        grid.InitFormation(Origin);
        Assert.All(tiles, t => Assert.False(t.ActiveSelf));

        // Twelve units need the ten old tiles and two new ones; the third column grows from two
        // tiles to four, so no fourth column appears.
        Units(12);
        grid.InitFormation(Origin);
        Assert.Equal(12, grid.gridPositions.Count);
        Assert.Equal(3, grid.collumns.Count);
        Assert.All(grid.gridPositions, t => Assert.True(t.ActiveSelf));
    }
}

using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Desktop;

namespace Tarnwick.Tests;

public class ImpostorSheetTests
{
    private static readonly Vector4 Red = new(0.9f, 0.1f, 0.1f, 1f);

    /// <summary>A unit cube standing on the origin in red, and a tinted half-unit cube on top of it.</summary>
    private static readonly RiggedModelKind Fixture = new("ImpostorSheetFixture", [
        new ModelPart(MeshKind.Box, 0, new(0, 0.5f, 0), new(1f, 1f, 1f), Red),
        new ModelPart(MeshKind.Box, 0, new(0, 1.25f, 0), new(0.5f, 0.5f, 0.5f), default, Tinted: true),
    ], new StillRig());

    private static ImpostorSheet Bake(RiggedModelKind kind, float elevation)
    {
        var mesh = kind.Mesh(ModelDetail.Far);
        return ImpostorSheet.Bake(kind, mesh, mesh.Indices, elevation) ?? throw new InvalidOperationException("not pictured");
    }

    /// <summary>The normal (decoded) and palette index of every filled pixel of a cell.</summary>
    private static List<(Vector3 Normal, byte Index, int Row)> Filled(ImpostorSheet sheet, int cell)
    {
        var c = sheet.Cells[cell];
        var filled = new List<(Vector3, byte, int)>();
        for (var y = 0; y < c.PixelHeight; y++)
            for (var x = 0; x < c.PixelWidth; x++)
            {
                var at = ((c.Y + y) * ImpostorSheet.Width + c.X + x) * ImpostorSheet.BytesPerPixel;
                var (n, index) = ImpostorSheet.Unpack(sheet.Pixels[at], sheet.Pixels[at + 1]);
                if (index == 0) continue;
                filled.Add((n, (byte)index, y));
            }
        return filled;
    }

    [Fact]
    public void Every_cell_is_found_again_from_the_turn_and_pose_it_shows()
    {
        for (var cell = 0; cell < ImpostorSheet.CellCount; cell++)
        {
            var (turn, pose) = ImpostorSheet.CellPose(cell);
            Assert.Equal(cell, ImpostorSheet.CellIndex(turn, pose));
            // A little off in every channel still finds the same cell.
            var near = pose with { WalkPhase = pose.WalkPhase + 0.02f, Swing = Math.Clamp(pose.Swing + 0.1f, 0f, 1f), Walk = pose.Walk > 0 ? 0.8f : 0.3f };
            Assert.Equal(cell, ImpostorSheet.CellIndex(turn + 0.4f * MathF.Tau / ImpostorSheet.Turns - MathF.Tau, near));
        }
    }

    public static TheoryData<float, float, float, float, int, int, int> Poses => new()
    {
        // turn, walk, phase, swing -> turn step, frame (0 standing, 1.. walk steps), swing step
        { 0f, 0f, 0f, 0f, 0, 0, 0 },
        { MathF.Tau - 0.05f, 0f, 0f, 0f, 0, 0, 0 },
        { -MathF.PI / 2, 1f, 0.25f, 1f, ImpostorSheet.Turns * 3 / 4, 3, 2 },
        { MathF.PI, 0.49f, 0.5f, 0.5f, ImpostorSheet.Turns / 2, 0, 1 },
        { MathF.Tau / ImpostorSheet.Turns * 0.6f, 0f, 0f, 0f, 1, 0, 0 },
        { 0f, 1f, 0.99f, 0.2f, 0, 1, 0 },
        { float.NaN, float.NaN, float.PositiveInfinity, float.NaN, 0, 0, 0 },
        { 0f, 1f, 3.5f, 7f, 0, 5, 2 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_pose_is_shown_by_the_nearest_turn_step_walk_step_and_swing(float turn, float walk, float phase, float swing, int turnStep, int frame, int swingStep)
    {
        var cell = ImpostorSheet.CellIndex(turn, new ModelPose { Walk = walk, WalkPhase = phase, Swing = swing });
        Assert.Equal((turnStep * ImpostorSheet.Frames + frame) * ImpostorSheet.Swings + swingStep, cell);
    }

    public static TheoryData<float, float, float> Normals => new()
    {
        { 0f, 0f, 1f }, { 0f, 0f, -1f }, { 1f, 0f, 0f }, { 0f, -1f, 0f },
        { 0.6f, 0f, -0.8f }, { -0.577f, 0.577f, -0.577f }, { 0.3f, -0.9f, 0.316f }, { -0.707f, 0f, 0.707f },
    };

    [Theory]
    [MemberData(nameof(Normals))]
    public void A_packed_pixel_keeps_its_colour_index_and_its_normal_within_three_degrees_and_exactly_along_an_axis(float x, float y, float z)
    {
        var normal = Vector3.Normalize(new Vector3(x, y, z));
        for (byte index = 0; index < ImpostorSheet.MaxColors; index++)
        {
            var (high, low) = ImpostorSheet.Pack(normal, index);
            var (back, backIndex) = ImpostorSheet.Unpack(high, low);
            Assert.Equal(index, backIndex);
            var degrees = MathF.Acos(Math.Clamp(Vector3.Dot(normal, back), -1f, 1f)) / VectorMath.Deg2Rad;
            var axis = MathF.Max(MathF.Abs(normal.X), MathF.Max(MathF.Abs(normal.Y), MathF.Abs(normal.Z))) == 1f;
            Assert.True(degrees < (axis ? 0.01f : 3f), $"{normal} came back as {back}, {degrees:0.00} degrees off");
        }
    }

    public static TheoryData<float, float, float, float, float> Views => new()
    {
        // elevation, turn -> the model-space normal of the cube face that fills the bottom of the picture
        { 0f, 0f, 0f, 0f, -1f },
        { 0f, MathF.PI / 2, 1f, 0f, 0f },
        { 0f, MathF.PI, 0f, 0f, 1f },
        { MathF.PI / 2, 0f, 0f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_picture_keeps_the_facing_faces_normal_in_model_space_and_its_colour_index(float elevation, float turn, float nx, float ny, float nz)
    {
        var sheet = Bake(Fixture, elevation);
        var cell = ImpostorSheet.CellIndex(turn, default);
        var filled = Filled(sheet, cell);
        var expected = new Vector3(nx, ny, nz);
        var red = (byte)Array.IndexOf(sheet.Palette, Red);
        Assert.True(red >= 2, "the part's colour has its own palette entry");

        // Seen from the side the cube is 1 x 1 unit and the tinted cube 0.5 x 0.5 on it; from above, the
        // tinted top hides a quarter of the red one.
        var units = elevation == 0f ? 1.25f : 1f;
        var area = ImpostorSheet.PixelsPerUnit * ImpostorSheet.PixelsPerUnit * units;
        Assert.InRange(filled.Count, area * 0.9f, area * 1.1f);
        var tinted = filled.Count(f => f.Index == ImpostorSheet.TintIndex);
        Assert.InRange(tinted, area * 0.2f / units * 0.9f, area * 0.25f / units * 1.1f);
        Assert.All(filled, f => Assert.True(f.Index == red || f.Index == ImpostorSheet.TintIndex));

        // Every pixel shows a face turned toward the view, and the red face below is the one expected.
        var lowest = filled.Max(f => f.Row);
        Assert.All(filled.Where(f => f.Row == lowest), f =>
        {
            Assert.Equal(red, f.Index);
            Assert.True(Vector3.Distance(expected, f.Normal) < 0.02f, $"normal {f.Normal}, expected {expected}");
        });
    }

    [Fact]
    public void The_cell_rectangle_holds_the_model_in_view_units_with_the_feet_at_the_origin()
    {
        var sheet = Bake(Fixture, 0f);
        var c = sheet.Cells[ImpostorSheet.CellIndex(0f, default)];
        // The cubes reach from -0.5 to 0.5 across and from 0 to 1.5 up; half a pixel of margin each side.
        var margin = 1f / ImpostorSheet.PixelsPerUnit;
        Assert.InRange(c.Left, -0.5f - margin, -0.5f);
        Assert.InRange(c.Right, 0.5f, 0.5f + 2 * margin);
        Assert.InRange(c.Bottom, -margin - 1e-4f, 1e-4f);
        Assert.InRange(c.Top, 1.5f, 1.5f + margin);
        Assert.Equal(c.PixelWidth / ImpostorSheet.PixelsPerUnit, c.Right - c.Left, 3);
        Assert.Equal(c.PixelHeight / ImpostorSheet.PixelsPerUnit, c.Top - c.Bottom, 3);
        // Cells do not overlap and stay inside the sheet.
        var cells = sheet.Cells;
        for (var i = 0; i < cells.Length; i++)
        {
            Assert.InRange(cells[i].X + cells[i].PixelWidth, 1, ImpostorSheet.Width);
            Assert.InRange(cells[i].Y + cells[i].PixelHeight, 1, sheet.Height);
            for (var j = i + 1; j < cells.Length; j++)
            {
                var apart = cells[i].X + cells[i].PixelWidth < cells[j].X || cells[j].X + cells[j].PixelWidth < cells[i].X
                    || cells[i].Y + cells[i].PixelHeight < cells[j].Y || cells[j].Y + cells[j].PixelHeight < cells[i].Y;
                Assert.True(apart, $"cells {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void The_bands_of_a_cell_hold_every_filled_pixel_and_no_more_than_the_widest_row_of_each()
    {
        // A post a quarter unit wide standing 1.5 units on a unit-wide base half a unit tall: seen from the
        // side, the bottom band reaches across the base, and the top half holds the post alone.
        var post = new RiggedModelKind("ImpostorSheetPost", [
            new ModelPart(MeshKind.Box, 0, new(0, 0.25f, 0), new(1f, 0.5f, 1f), Red),
            new ModelPart(MeshKind.Box, 0, new(0, 1.25f, 0), new(0.25f, 1.5f, 0.25f), Red),
        ], new StillRig());
        var sheet = Bake(post, 0f);
        var standing = ImpostorSheet.CellIndex(0f, default);
        var spans = sheet.Spans.AsSpan(standing * ImpostorSheet.Bands * 2, ImpostorSheet.Bands * 2);
        var w = sheet.Cells[standing].PixelWidth;
        Assert.InRange(spans[0], 0f, 1.5f / w);
        Assert.InRange(spans[1], 1f - 1.5f / w, 1f);
        var topBand = (ImpostorSheet.Bands - 1) * 2;
        Assert.Equal(0.25f, spans[topBand + 1] - spans[topBand], 0.05f);

        // In every cell of a sheet from above, every filled pixel lies in the span of each band its row reaches into.
        var above = Bake(Fixture, MathF.PI / 3);
        for (var c = 0; c < ImpostorSheet.CellCount; c++)
        {
            var cell = above.Cells[c];
            for (var y = 0; y < cell.PixelHeight; y++)
                for (var x = 0; x < cell.PixelWidth; x++)
                {
                    if (ImpostorSheet.IndexOf(above.Pixels[((cell.Y + y) * ImpostorSheet.Width + cell.X + x) * ImpostorSheet.BytesPerPixel + 1]) == 0) continue;
                    // Rows counted from the top; bands from the bottom.
                    var low = (cell.PixelHeight - y - 1) / (float)cell.PixelHeight * ImpostorSheet.Bands;
                    var high = (cell.PixelHeight - y) / (float)cell.PixelHeight * ImpostorSheet.Bands;
                    for (var b = (int)MathF.Floor(low); b < Math.Min(ImpostorSheet.Bands, (int)MathF.Ceiling(high)); b++)
                    {
                        var from = above.Spans[(c * ImpostorSheet.Bands + b) * 2];
                        var to = above.Spans[(c * ImpostorSheet.Bands + b) * 2 + 1];
                        Assert.True(x >= from * cell.PixelWidth - 1e-3f && x + 1 <= to * cell.PixelWidth + 1e-3f, $"cell {c}, pixel ({x}, {y}) outside band {b}");
                    }
                }
        }
    }

    [Fact]
    public void A_kind_with_more_colours_than_the_palette_holds_is_not_pictured()
    {
        var parts = new ModelPart[ImpostorSheet.MaxColors - 1];
        for (var i = 0; i < parts.Length; i++)
            parts[i] = new ModelPart(MeshKind.Box, 0, new(i * 2f, 0.5f, 0), Vector3.One, new Vector4(i / 16f, 0.5f, 0.5f, 1f));
        var many = new RiggedModelKind("ImpostorSheetManyColours", parts, new StillRig());
        var mesh = many.Mesh(ModelDetail.Far);
        Assert.Null(ImpostorSheet.Bake(many, mesh, mesh.Indices, 0f));
        var fewer = new RiggedModelKind("ImpostorSheetFewerColours", parts[..^1], new StillRig());
        Assert.NotNull(ImpostorSheet.Bake(fewer, fewer.Mesh(ModelDetail.Far), fewer.Mesh(ModelDetail.Far).Indices, 0f));
    }
}

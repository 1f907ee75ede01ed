/*
 * Builds small vector drawings and samples them at chosen points to check which points are covered
 * and in what colour. Each test passes shapes from the VectorShape factories to Layer, then reads
 * Sample at u and v, where W is the coverage. Apart from the star's narrow tip, the points lie
 * many texels from an edge, so the expected alpha is a plain 0 or 1.
 */
using System.Numerics;
using static Tarnwick.Engine.VectorShape;

namespace Tarnwick.Engine.Tests.Rendering;

public class VectorDrawingTests
{
    private const float Texel = 1f / 256f;

    [Theory]
    [InlineData(0.5f, 0.5f, 1f)]   // centre of the disc
    [InlineData(0.5f, 0.85f, 1f)]  // inside, near the rim
    [InlineData(0.5f, 0.95f, 0f)]  // outside
    [InlineData(0.02f, 0.02f, 0f)] // corner
    public void A_disc_covers_its_inside_only(float u, float v, float alpha)
    {
        var d = new VectorDrawing().Layer(Circle(new(0.5f, 0.5f), 0.4f));
        Assert.Equal(alpha, d.Sample(u, v, Texel).W, 3);
    }

    [Fact]
    public void A_cut_makes_a_hole_and_a_later_layer_paints_over_an_earlier_one()
    {
        var red = new Vector4(1f, 0f, 0f, 1f);
        var blue = new Vector4(0f, 0f, 1f, 1f);
        // The second sample shows the cut, since the centre lies inside both discs. The blue box
        // spans 0.7 to 0.9 across, so (0.8, 0.5) also lies in the red disc, which reaches 0.95,
        // and layer order alone decides its colour.
        var d = new VectorDrawing()
            .Layer(red, Circle(new(0.5f, 0.5f), 0.45f), Circle(new(0.5f, 0.5f), 0.1f).AsCut())
            .Layer(blue, Box(new(0.8f, 0.5f), new(0.1f, 0.1f)));
        Assert.Equal(0f, d.Sample(0.5f, 0.5f, Texel).W, 3);
        Assert.Equal(red, d.Sample(0.5f, 0.3f, Texel));
        Assert.Equal(blue, d.Sample(0.8f, 0.5f, Texel));
    }

    [Theory]
    [InlineData(0.5f, 0.6f, true)]   // inside the star's body
    [InlineData(0.5f, 0.95f, true)]  // the top point
    [InlineData(0.75f, 0.7f, false)] // between two points: a concave notch
    public void A_polygon_may_be_concave(float u, float v, bool inside)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Corners go round in 36 degree steps from the top, with even ones on radius 0.47 and
            // odd ones on 0.2. Corner 0 lands at (0.5, 0.97). The notch sample (0.75, 0.7) is
            // outside the star but inside its convex hull, so filling the hull would fail.
            var a = (90f + i * 36f) * MathF.PI / 180f;
            var r = i % 2 == 0 ? 0.47f : 0.2f;
            points[i] = new Vector2(0.5f, 0.5f) + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        var d = new VectorDrawing().Layer(Polygon(points));
        Assert.Equal(inside, d.Sample(u, v, Texel).W > 0.5f);
    }

    [Fact]
    public void An_arc_covers_its_sweep_and_leaves_the_rest_of_the_circle_empty()
    {
        // Angles are in degrees here, while the sample uses 0.7 radians, about 40 degrees and so
        // within the sweep. The empty sample (0.2, 0.5) is on the same radius at 180 degrees.
        var d = new VectorDrawing().Layer(Arc(new(0.5f, 0.5f), 0.3f, 0.06f, 0f, 90f));
        Assert.Equal(1f, d.Sample(0.5f + 0.3f * MathF.Cos(0.7f), 0.5f + 0.3f * MathF.Sin(0.7f), Texel).W, 3);
        Assert.Equal(0f, d.Sample(0.2f, 0.5f, Texel).W, 3);
    }

    [Fact]
    public void A_turned_box_covers_its_turned_area()
    {
        // The sizes are half extents: after the quarter turn the box spans 0.1 to 0.9 in v and
        // 0.45 to 0.55 in u.
        var d = new VectorDrawing().Layer(Box(new(0.5f, 0.5f), new(0.4f, 0.05f), 0f, 90f));
        Assert.Equal(1f, d.Sample(0.5f, 0.85f, Texel).W, 3);
        Assert.Equal(0f, d.Sample(0.85f, 0.5f, Texel).W, 3);
    }
}

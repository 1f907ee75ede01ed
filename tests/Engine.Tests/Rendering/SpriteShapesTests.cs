/*
 * Checks SpriteShapes.Coverage, which gives how much of a point (u, v) in the unit square a shape
 * covers, from 0 to 1. Points well inside or outside must give a full or empty value, the soft
 * disc must fade outwards, and a hard edge must be blended across a narrow band.
 */
namespace Tarnwick.Engine.Tests.Rendering;

public class SpriteShapesTests
{
    /// <summary>
    /// The texel size handed to Coverage, that of an image 128 texels wide.
    /// </summary>
    private const float Texel = 1f / 128f;

    /// <summary>
    /// The points lie well away from the shapes' edges, so smoothing does not blur the result. The
    /// circle's outer point is about 0.68 from the centre, beyond its radius of 0.5; the ring is
    /// empty in the middle and solid at u = 0.91.
    /// </summary>
    [Theory]
    [InlineData(SpriteShape.Rectangle, 0.5f, 0.5f, 1f)]
    [InlineData(SpriteShape.Rectangle, 0.01f, 0.99f, 1f)]
    [InlineData(SpriteShape.Circle, 0.5f, 0.5f, 1f)]
    [InlineData(SpriteShape.Circle, 0.02f, 0.02f, 0f)]
    [InlineData(SpriteShape.Ring, 0.5f, 0.5f, 0f)]
    [InlineData(SpriteShape.Ring, 0.91f, 0.5f, 1f)]
    [InlineData(SpriteShape.RoundedRectangle, 0.5f, 0.5f, 1f)]
    [InlineData(SpriteShape.RoundedRectangle, 0.01f, 0.01f, 0f)]
    [InlineData(SpriteShape.Triangle, 0.5f, 0.4f, 1f)]
    [InlineData(SpriteShape.Triangle, 0.05f, 0.95f, 0f)]
    [InlineData(SpriteShape.Arrow, 0.5f, 0.9f, 1f)]
    [InlineData(SpriteShape.Arrow, 0.1f, 0.1f, 0f)]
    [InlineData(SpriteShape.Diamond, 0.5f, 0.5f, 1f)]
    [InlineData(SpriteShape.Diamond, 0.1f, 0.1f, 0f)]
    [InlineData(SpriteShape.Cross, 0.5f, 0.05f, 1f)]
    [InlineData(SpriteShape.Cross, 0.1f, 0.1f, 0f)]
    [InlineData(SpriteShape.Splat, 0.5f, 0.5f, 1f)]
    [InlineData(SpriteShape.Splat, 0.02f, 0.98f, 0f)]
    public void Coverage_inside_and_outside(SpriteShape shape, float u, float v, float expected) =>
        Assert.Equal(expected, SpriteShapes.Coverage(shape, u, v, Texel), 2);

    [Fact]
    public void A_soft_disc_is_solid_in_the_middle_and_fades_out_to_the_rim()
    {
        Assert.Equal(1f, SpriteShapes.Coverage(SpriteShape.SoftDisc, 0.5f, 0.5f, Texel), 3);
        var previous = 1f;
        for (var r = 0.02f; r <= 0.5f; r += 0.02f)
        {
            var c = SpriteShapes.Coverage(SpriteShape.SoftDisc, 0.5f + r, 0.5f, Texel);
            // Coverage may stay level but not rise on the way out; the tiny margin absorbs
            // rounding.
            Assert.True(c <= previous + 1e-6f);
            previous = c;
        }
        Assert.Equal(0f, SpriteShapes.Coverage(SpriteShape.SoftDisc, 1f, 0.5f, Texel), 3);
        // Halfway to the rim, 0.25 from the centre. The wide range leaves the exact curve of the
        // fade open.
        var halfway = SpriteShapes.Coverage(SpriteShape.SoftDisc, 0.75f, 0.5f, Texel);
        Assert.InRange(halfway, 0.3f, 0.95f);
    }

    [Fact]
    public void Edges_are_smoothed_over_about_one_texel()
    {
        // Straddling the circle's edge: neither fully in nor fully out.
        var edge = SpriteShapes.Coverage(SpriteShape.Circle, 0.999f, 0.5f, Texel);
        Assert.InRange(edge, 0.05f, 0.95f);
    }
}

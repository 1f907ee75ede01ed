/*
 * Checks SpriteClip.Visible, which cuts a sprite's rectangle by a fill fraction and a set of mask
 * rectangles. It writes the visible pieces into a span supplied by the caller and returns how many
 * it wrote. One test compares exact pieces for a table of cases; the other checks general
 * properties of the split through overlap and area.
 */
namespace Tarnwick.Engine.Tests.Rendering;

public class SpriteClipTests
{
    /// <summary>
    /// Two units wide and centred on 0, so a fill of 0.5 cuts at -1 + 0.5 * 2 = 0.
    /// </summary>
    private static readonly SpriteRect Bar = new(-1f, -0.1f, 1f, 0.1f);

    /// <summary>
    /// Each row gives a label, the fill, the masks, the mode and the expected pieces, which must be
    /// listed from left to right. In the combined row the fill leaves -1 to 0 and the mask hides
    /// everything from -0.5 on, so -1 to -0.5 remains.
    /// </summary>
    public static TheoryData<string, float, SpriteRect[], SpriteMaskInteraction, SpriteRect[]> Cases() => new()
    {
        { "full", 1f, [], SpriteMaskInteraction.None, [Bar] },
        { "half fill keeps the left half", 0.5f, [], SpriteMaskInteraction.None, [new(-1f, -0.1f, 0f, 0.1f)] },
        { "empty fill draws nothing", 0f, [], SpriteMaskInteraction.None, [] },
        { "a broken fill draws all", float.NaN, [], SpriteMaskInteraction.None, [Bar] },
        { "a mask over the right 40% hides it", 1f, [new(0.2f, -1f, 2f, 1f)], SpriteMaskInteraction.VisibleOutsideMask, [new(-1f, -0.1f, 0.2f, 0.1f)] },
        { "inside a mask only the overlap shows", 1f, [new(0.2f, -1f, 2f, 1f)], SpriteMaskInteraction.VisibleInsideMask, [new(0.2f, -0.1f, 1f, 0.1f)] },
        { "no mask hides nothing outside", 1f, [], SpriteMaskInteraction.VisibleOutsideMask, [Bar] },
        { "no mask shows nothing inside", 1f, [], SpriteMaskInteraction.VisibleInsideMask, [] },
        { "a mask beside the bar changes nothing", 1f, [new(3f, -1f, 4f, 1f)], SpriteMaskInteraction.VisibleOutsideMask, [Bar] },
        { "a mask in the middle splits the bar", 1f, [new(-0.2f, -1f, 0.2f, 1f)], SpriteMaskInteraction.VisibleOutsideMask, [new(-1f, -0.1f, -0.2f, 0.1f), new(0.2f, -0.1f, 1f, 0.1f)] },
        { "fill and mask combine", 0.5f, [new(-0.5f, -1f, 2f, 1f)], SpriteMaskInteraction.VisibleOutsideMask, [new(-1f, -0.1f, -0.5f, 0.1f)] },
        { "a covering mask hides all", 1f, [new(-5f, -5f, 5f, 5f)], SpriteMaskInteraction.VisibleOutsideMask, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Visible_pieces(string what, float fill, SpriteRect[] masks, SpriteMaskInteraction interaction, SpriteRect[] expected)
    {
        Span<SpriteRect> pieces = stackalloc SpriteRect[SpriteClip.MaxPieces];
        var n = SpriteClip.Visible(Bar, fill, masks, interaction, pieces);
        // The count is compared first, so the loop below cannot index past the expected pieces.
        Assert.True(expected.Length == n, $"{what}: {n} pieces");
        // Sorted by left edge, so a case does not depend on the order in which pieces are written.
        var got = pieces[..n].ToArray().OrderBy(p => p.MinX).ToArray();
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(expected[i].MinX, got[i].MinX, 4);
            Assert.Equal(expected[i].MaxX, got[i].MaxX, 4);
            Assert.Equal(expected[i].MinY, got[i].MinY, 4);
            Assert.Equal(expected[i].MaxY, got[i].MaxY, 4);
        }
    }

    [Fact]
    public void Pieces_outside_a_mask_never_overlap_it_or_each_other()
    {
        var bar = new SpriteRect(-1f, -1f, 1f, 1f);
        // The first mask lies wholly inside and leaves a hole with several pieces around it. The
        // second reaches past the corner, so only 0.5 by 0.5 of it counts.
        SpriteRect[] masks = [new(-0.3f, -0.4f, 0.2f, 0.3f), new(0.5f, 0.5f, 3f, 3f)];
        Span<SpriteRect> pieces = stackalloc SpriteRect[SpriteClip.MaxPieces];
        var n = SpriteClip.Visible(bar, 1f, masks, SpriteMaskInteraction.VisibleOutsideMask, pieces);
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            area += pieces[i].Width * pieces[i].Height;
            // Pieces share edges with the mask they were cut by, so a mere touch has to count as
            // empty.
            foreach (var m in masks) Assert.True(pieces[i].Intersect(m).IsEmpty);
            for (var j = i + 1; j < n; j++) Assert.True(pieces[i].Intersect(pieces[j]).IsEmpty);
        }
        // The area is 4 - 0.35 - 0.25 = 3.4. As no pieces overlap, a matching sum shows that
        // nothing visible was lost.
        Assert.Equal(4f - 0.5f * 0.7f - 0.5f * 0.5f, area, 4);
    }
}

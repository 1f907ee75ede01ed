/*
 * Checks that a SpriteMask affects the sprite on its parent node and is measured in that sprite's
 * own units. SpriteMaskLookup is first rebuilt from the registry's masks; Collect then writes the
 * rectangles that apply to one sprite into a span and returns their number. The first test passes
 * that result on to SpriteClip.Visible, and the second changes the mask's state between rebuilds.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Rendering;

public class SpriteMaskTests
{
    private static readonly Sprite Bar = new("Bar", SpriteShape.Rectangle, new Vector2(2f, 0.2f));

    [Fact]
    public void A_mask_child_of_a_bar_covers_its_lost_part_in_the_bars_own_units()
    {
        SpriteRenderer? fill = null;
        SpriteRenderer? other = null;
        using var host = TestWorld.Create(w =>
        {
            // Tilted and scaled as a life bar over a unit: the mask is still measured in the bar's units.
            var holder = w.CreateNode("LifeBar", null, new Vector3(3, 2, 1), new Vector3(0.5f, 0.5f, 0.5f));
            holder.EulerAngles = new Vector3(60f, 30f, 0f);
            fill = w.CreateNode("Fill", holder).AddComponent<SpriteRenderer>();
            fill.Sprite = Bar;
            fill.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
            // Centred at 0.6 and 0.8 wide, the mask covers 0.2 to 1.0 of a bar that runs from -1
            // to 1. Its height of 0.4 gives -0.2 to 0.2.
            var mask = w.CreateNode("Mask", fill.Node, new Vector3(0.6f, 0, 0)).AddComponent<SpriteMask>();
            mask.Size = new Vector2(0.8f, 0.4f);
            other = w.CreateNode("Elsewhere").AddComponent<SpriteRenderer>();
            other.Sprite = Bar;
            other.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        });
        var lookup = new SpriteMaskLookup();
        lookup.Rebuild(host.World.GetSystem<RendererRegistry>().Masks);
        Span<SpriteRect> masks = stackalloc SpriteRect[4];

        Assert.Equal(1, lookup.Collect(fill!, masks));
        Assert.Equal(0.2f, masks[0].MinX, 3);
        Assert.Equal(1.0f, masks[0].MaxX, 3);
        Assert.Equal(-0.2f, masks[0].MinY, 3);
        Span<SpriteRect> pieces = stackalloc SpriteRect[SpriteClip.MaxPieces];
        // Only the first entry was filled by Collect, so the slice keeps the unused rest of the
        // buffer out of the clipping.
        var n = SpriteClip.Visible(fill!.LocalRect, 1f, masks[..1], fill.MaskInteraction, pieces);
        Assert.Equal(1, n);
        Assert.Equal(-1f, pieces[0].MinX, 3);
        // The bar keeps -1 to 0.2, which is 1.2 of its 2 units, or 60%.
        Assert.Equal(0.2f, pieces[0].MaxX, 3);

        // A sprite outside the mask's parent is not affected.
        Assert.Equal(0, lookup.Collect(other!, masks));
    }

    [Fact]
    public void An_inactive_or_disabled_mask_hides_nothing()
    {
        SpriteRenderer? fill = null;
        SpriteMask? mask = null;
        using var host = TestWorld.Create(w =>
        {
            fill = w.CreateNode("Fill").AddComponent<SpriteRenderer>();
            fill.Sprite = Bar;
            mask = w.CreateNode("Mask", fill.Node).AddComponent<SpriteMask>();
        });
        var lookup = new SpriteMaskLookup();
        Span<SpriteRect> masks = stackalloc SpriteRect[4];
        var registry = host.World.GetSystem<RendererRegistry>();

        lookup.Rebuild(registry.Masks);
        // The starting count of 1 proves that the mask applies at all; without it the zeros below
        // would show nothing.
        Assert.Equal(1, lookup.Collect(fill!, masks));
        mask!.Enabled = false;
        // Rebuilt after each change, because Collect answers from what the last Rebuild was given.
        lookup.Rebuild(registry.Masks);
        Assert.Equal(0, lookup.Collect(fill!, masks));
        // Enabled again first, so the inactive node alone accounts for the next zero.
        mask.Enabled = true;
        mask.Node.SetActive(false);
        lookup.Rebuild(registry.Masks);
        Assert.Equal(0, lookup.Collect(fill!, masks));
    }
}

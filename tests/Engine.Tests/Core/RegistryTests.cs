/*
 * Checks a registry of components that stores its members in slots. Removal either keeps the
 * order, leaving holes until Compact, or moves the last member into the gap. Membership depends on
 * the slot really holding that member, not just on the slot number the member carries.
 */
namespace Tarnwick.Engine.Tests.Core;

public class RegistryTests
{
    private sealed class Item : Component
    {
        public int Id;
    }

    private static Item[] Items(int n) => Enumerable.Range(0, n).Select(i => new Item { Id = i }).ToArray();

    [Theory]
    [InlineData(true, new[] { 0, 2, 4, 5 })]
    [InlineData(false, new[] { 0, 5, 2, 4 })]
    public void Removing_keeps_the_order_or_moves_the_last_member_in(bool keepOrder, int[] expected)
    {
        var items = Items(6);
        var registry = new Registry<Item>(keepOrder);
        foreach (var i in items) Assert.True(registry.Add(i));
        Assert.False(registry.Add(items[2]));
        // Without order, removing 1 moves 5 into its place, giving 0, 5, 2, 3, 4; removing 3 then
        // moves 4 there, giving 0, 5, 2, 4.
        Assert.True(registry.Remove(items[1]));
        Assert.True(registry.Remove(items[3]));
        Assert.False(registry.Remove(items[3]));

        Assert.Equal(expected, registry.Select(i => i.Id).ToArray());
        Assert.Equal(4, registry.Count);
        Assert.Equal(expected, Enumerable.Range(0, registry.Count).Select(k => registry[k].Id).ToArray());
        Assert.False(registry.Contains(items[1]));
        Assert.True(registry.Contains(items[5]));
    }

    [Fact]
    public void A_pass_over_the_slots_skips_holes_and_leaves_out_members_added_during_it()
    {
        var items = Items(5);
        var registry = new Registry<Item>();
        for (var k = 0; k < 3; k++) registry.Add(items[k]);
        var seen = new List<int>();
        // The slot count is read once before the pass. Item 3, added during it, lands in slot 3,
        // past the limit of 3, and is not visited.
        var n = registry.SlotCount;
        for (var s = 0; s < n; s++)
        {
            var item = registry.Slot(s);
            // Item 1 is removed before its turn, so its slot reads null; the later slots do not
            // shift, and item 2 is still met exactly once.
            if (item is null) continue;
            seen.Add(item.Id);
            if (item.Id == 0)
            {
                registry.Remove(items[1]);
                registry.Add(items[3]);
            }
        }
        Assert.Equal(new[] { 0, 2 }, seen);
        registry.Compact();
        Assert.Equal(new[] { 0, 2, 3 }, registry.Select(i => i.Id).ToArray());
    }

    [Fact]
    public void A_member_of_another_registry_or_a_copy_with_its_slot_is_not_taken_for_a_member()
    {
        var items = Items(2);
        var first = new Registry<Item>();
        var second = new Registry<Item>();
        first.Add(items[0]);
        second.Add(items[1]);
        // items[1] has slot 0 too, but first's slot 0 holds items[0].
        Assert.False(first.Contains(items[1]));
        // The refused removal must also leave items[0] in place, although both items carry the
        // same slot number.
        Assert.False(first.Remove(items[1]));
        Assert.Same(items[0], Assert.Single(first));
    }
}

namespace Tarnwick.Engine;

/// <summary>
/// Finds the masks acting on a sprite: those whose parent is the sprite's node or one of its
/// ancestors. Rebuilt once per frame from the registry, so a lookup costs a walk up the sprite's
/// ancestors rather than a pass over every mask.
/// </summary>
public sealed class SpriteMaskLookup
{
    private readonly Dictionary<Node, List<SpriteMask>> byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<SpriteMask>> spare = new();

    public bool IsEmpty => byOwner.Count == 0;

    public void Rebuild(IReadOnlyList<SpriteMask> masks)
    {
        foreach (var list in byOwner.Values)
        {
            list.Clear();
            spare.Push(list);
        }
        byOwner.Clear();
        for (var i = 0; i < masks.Count; i++)
        {
            var mask = masks[i];
            if (!mask.IsActiveAndEnabled) continue;
            var owner = mask.Node.Parent;
            if (owner is null || !EngineObject.Exists(owner)) continue;
            if (!byOwner.TryGetValue(owner, out var list))
            {
                list = spare.Count > 0 ? spare.Pop() : new List<SpriteMask>();
                byOwner[owner] = list;
            }
            list.Add(mask);
        }
    }

    /// <summary>Writes the masks acting on the sprite, in its local units, and returns how many were written.</summary>
    public int Collect(SpriteRenderer sprite, Span<SpriteRect> into)
    {
        var n = 0;
        if (byOwner.Count == 0) return 0;
        for (var node = sprite.Node; node is not null && n < into.Length; node = node.Parent)
        {
            if (!byOwner.TryGetValue(node, out var list)) continue;
            foreach (var mask in list)
            {
                if (n >= into.Length) break;
                into[n++] = SpriteClip.MaskInSpriteSpace(mask, sprite);
            }
        }
        return n;
    }
}

namespace Tarnwick.Engine;

/// <summary>
/// Everything a world has to draw: mesh drawers, rigged models, world sprites and their masks, and
/// the directional lights. Components register here when they join a live node and leave when
/// they are destroyed; the backend reads the lists every frame and skips inactive entries itself.
/// Order is not kept (removal swaps the last entry in), so drawing never depends on it.
/// </summary>
public sealed class RendererRegistry(World world) : WorldSystem(world)
{
    private readonly RegisteredList<MeshRenderer> meshes = new();
    private readonly RegisteredList<RiggedModel> models = new();
    private readonly RegisteredList<SpriteRenderer> sprites = new();
    private readonly RegisteredList<SpriteMask> masks = new();
    private readonly RegisteredList<DirectionalLight> lights = new();

    public IReadOnlyList<MeshRenderer> Meshes => meshes.Items;

    public IReadOnlyList<RiggedModel> Models => models.Items;

    public IReadOnlyList<SpriteRenderer> Sprites => sprites.Items;

    public IReadOnlyList<SpriteMask> Masks => masks.Items;

    public IReadOnlyList<DirectionalLight> Lights => lights.Items;

    /// <summary>The light that shades the world: the first active and enabled one, or none.</summary>
    public DirectionalLight? MainLight
    {
        get
        {
            var items = lights.Items;
            for (var i = 0; i < items.Count; i++)
                if (items[i].IsActiveAndEnabled) return items[i];
            return null;
        }
    }

    internal void Add(MeshRenderer r) => meshes.Add(r);
    internal void Remove(MeshRenderer r) => meshes.Remove(r);
    internal void Add(RiggedModel m) => models.Add(m);
    internal void Remove(RiggedModel m) => models.Remove(m);
    internal void Add(SpriteRenderer s) => sprites.Add(s);
    internal void Remove(SpriteRenderer s) => sprites.Remove(s);
    internal void Add(SpriteMask m) => masks.Add(m);
    internal void Remove(SpriteMask m) => masks.Remove(m);

    // Lights keep their order: the first one registered is the main light.
    internal void Add(DirectionalLight l) => lights.AddOrdered(l);
    internal void Remove(DirectionalLight l) => lights.RemoveOrdered(l);
}

/// <summary>A component that remembers its slot in a <see cref="RegisteredList{T}"/> for constant-time removal.</summary>
public abstract class RegisteredComponent : Component
{
    internal int registryIndex = -1;

    protected internal override void OnCopied()
    {
        base.OnCopied();
        registryIndex = -1;
    }
}

internal sealed class RegisteredList<T> where T : RegisteredComponent
{
    private readonly List<T> items = new();

    public IReadOnlyList<T> Items => items;

    public void Add(T item)
    {
        if (item.registryIndex >= 0) return;
        item.registryIndex = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        var i = item.registryIndex;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], item)) return;
        var last = items.Count - 1;
        if (i != last)
        {
            items[i] = items[last];
            items[i].registryIndex = i;
        }
        items.RemoveAt(last);
        item.registryIndex = -1;
    }

    public void AddOrdered(T item)
    {
        if (item.registryIndex >= 0) return;
        item.registryIndex = 0;
        items.Add(item);
    }

    public void RemoveOrdered(T item)
    {
        if (item.registryIndex < 0) return;
        items.Remove(item);
        item.registryIndex = -1;
    }
}

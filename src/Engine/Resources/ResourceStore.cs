namespace Tarnwick.Engine;

/// <summary>
/// Named resources: text resources and templates by path (such as "Prefabs/LifeBar"). A template is
/// built once per world, on its first load, and shared by every caller. A missing resource gives
/// none, without an exception or a log line.
/// </summary>
public sealed class ResourceStore
{
    private readonly World world;
    private readonly Dictionary<string, Func<World, Node>> templateBuilders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Node> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<string?>> texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);

    internal ResourceStore(World world) => this.world = world;

    /// <summary>Registers how a template is built; registering a path again replaces its builder and forgets what the old one built.</summary>
    public void RegisterTemplate(string path, Func<World, Node> build)
    {
        templateBuilders[path] = build;
        templates.Remove(path);
    }

    public void RegisterText(string path, string text) => texts[path] = () => text;

    public void RegisterText(string path, Func<string?> read) => texts[path] = read;

    public void RegisterAsset(string path, object asset) => assets[path] = asset;

    /// <summary>The template at a path, or none.</summary>
    public Node? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var t)) return t;
        if (!templateBuilders.TryGetValue(path, out var build)) return null;
        var built = build(world);
        if (!built.IsTemplate) throw new InvalidOperationException($"Resource '{path}' must build a template (World.CreateTemplate).");
        templates[path] = built;
        return built;
    }

    /// <summary>The text at a path, or none.</summary>
    public string? LoadText(string path) => texts.TryGetValue(path, out var read) ? read() : null;

    public T? LoadAsset<T>(string path) where T : class => assets.TryGetValue(path, out var a) ? a as T : null;

    public bool HasTemplate(string path) => templateBuilders.ContainsKey(path);

    public IEnumerable<string> TemplatePaths => templateBuilders.Keys;
}

using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// Textures for sprites: one per procedural <see cref="SpriteShape"/>, rasterised once from
/// <see cref="SpriteShapes.Coverage"/>, and one per PNG file a sprite names (loaded on first use;
/// a missing file logs once and falls back to the shape).
/// </summary>
public sealed unsafe class SpriteTextures : IDisposable
{
    public const int ShapeResolution = 128;

    private readonly Texture2D[] shapes = new Texture2D[Enum.GetValues<SpriteShape>().Length];
    private readonly Dictionary<string, Texture2D?> files = new(StringComparer.Ordinal);
    private readonly Dictionary<VectorDrawing, Texture2D> drawings = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pixels a side of a rasterised vector drawing.</summary>
    public const int DrawingResolution = 256;
    private readonly Log log;
    private readonly string contentRoot;

    public SpriteTextures(Log log, string contentRoot)
    {
        this.log = log;
        this.contentRoot = contentRoot;
        foreach (var shape in Enum.GetValues<SpriteShape>()) shapes[(int)shape] = Rasterise(shape);
        White = shapes[(int)SpriteShape.Rectangle];
    }

    /// <summary>A plain white texture (images without a sprite).</summary>
    public Texture2D White { get; }

    public Texture2D Shape(SpriteShape shape) => (uint)shape < (uint)shapes.Length ? shapes[(int)shape] : White;

    public Texture2D For(Sprite? sprite)
    {
        if (sprite is null) return White;
        if (sprite.ImagePath is { Length: > 0 } path)
        {
            if (!files.TryGetValue(path, out var tex))
            {
                tex = LoadFile(path);
                files[path] = tex;
            }
            if (tex is { } t) return t;
        }
        if (sprite.Drawing is { } drawing)
        {
            if (!drawings.TryGetValue(drawing, out var tex))
            {
                tex = Rasterise(drawing);
                drawings[drawing] = tex;
            }
            return tex;
        }
        return Shape(sprite.Shape);
    }

    private Texture2D? LoadFile(string relative)
    {
        var full = Path.IsPathRooted(relative) ? relative : Path.Combine(contentRoot, relative);
        if (!File.Exists(full))
        {
            log.Warning($"Sprites: image '{relative}' not found under '{contentRoot}'; drawing its shape instead.");
            return null;
        }
        var tex = Raylib.LoadTexture(full);
        if (tex.Id == 0)
        {
            log.Warning($"Sprites: image '{full}' could not be loaded; drawing its shape instead.");
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private static Texture2D Rasterise(VectorDrawing drawing) =>
        Upload(DrawingResolution, drawing.Sample, mipmaps: true);

    private static Texture2D Rasterise(SpriteShape shape) =>
        // Soft discs (shadows, particles) are smooth already and drawn by the hundred: plain bilinear
        // is cheaper for a software rasteriser than filtering between mipmaps.
        Upload(ShapeResolution, (u, v, texel) => new Vector4(1f, 1f, 1f, SpriteShapes.Coverage(shape, u, v, texel)), mipmaps: shape != SpriteShape.SoftDisc);

    /// <summary>An n × n texture of the colours a sampler gives over the unit square (v up, image rows down).</summary>
    private static Texture2D Upload(int n, Func<float, float, float, Vector4> sample, bool mipmaps)
    {
        var image = new Raylib_cs.Image
        {
            Width = n,
            Height = n,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib.New<byte>((uint)(n * n * 4)),
        };
        var pixels = (byte*)image.Data;
        var texel = 1f / n;
        for (var y = 0; y < n; y++)
        {
            var v = 1f - (y + 0.5f) / n;
            for (var x = 0; x < n; x++)
            {
                var c = sample((x + 0.5f) / n, v, texel);
                var i = (y * n + x) * 4;
                // Transparent texels keep a white colour so filtering at the edges does not darken them.
                pixels[i] = (byte)((c.W > 0f ? c.X : 1f) * 255f + 0.5f);
                pixels[i + 1] = (byte)((c.W > 0f ? c.Y : 1f) * 255f + 0.5f);
                pixels[i + 2] = (byte)((c.W > 0f ? c.Z : 1f) * 255f + 0.5f);
                pixels[i + 3] = (byte)(c.W * 255f + 0.5f);
            }
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in shapes)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        foreach (var t in files.Values)
            if (t is { Id: not 0 } tex) Raylib.UnloadTexture(tex);
        files.Clear();
        foreach (var t in drawings.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        drawings.Clear();
    }
}

using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// The TrueType fonts shipped with the program (DejaVu Sans, regular and bold), rasterised once at
/// a large size and scaled down with mipmaps. A missing file logs an error and uses the library's
/// built-in font.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    public const int BaseSize = 64;
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly bool ownsRegular;
    private readonly bool ownsBold;

    public FontLibrary(Log log, string? folder = null)
    {
        Folder = folder ?? DefaultFolder;
        (Regular, ownsRegular) = Load(Path.Combine(Folder, RegularFile), log);
        (Bold, ownsBold) = Load(Path.Combine(Folder, BoldFile), log);
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    public string Folder { get; }

    public Font Regular { get; }

    public Font Bold { get; }

    private static (Font, bool) Load(string path, Log log)
    {
        if (!File.Exists(path))
        {
            log.Error($"Fonts: '{path}' is missing; text uses the built-in font.");
            return (Raylib.GetFontDefault(), false);
        }
        var codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            log.Error($"Fonts: '{path}' could not be loaded; text uses the built-in font.");
            return (Raylib.GetFontDefault(), false);
        }
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }

    /// <summary>Printable ASCII, Latin-1 and a few typographic marks.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (ownsRegular) Raylib.UnloadFont(Regular);
        if (ownsBold) Raylib.UnloadFont(Bold);
    }
}

using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// Draws the interface on top of the world: the interface system's draw list (canvases in sorting
/// order, their images and labels in hierarchy order, fade groups already multiplied into the colours),
/// in screen pixels with y flipped to the library's downward axis. Labels use the shipped TrueType font.
/// </summary>
public sealed class UiRenderer
{
    private readonly SpriteTextures textures;
    private readonly FontLibrary fonts;
    private readonly List<string> lines = new();

    public UiRenderer(SpriteTextures textures, FontLibrary fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    /// <summary>Items drawn in the last frame.</summary>
    public int LastItemCount { get; private set; }

    public void Draw(World world, int screenHeight)
    {
        if (!world.TryGetSystem<UiSystem>(out var ui) || ui is null)
        {
            LastItemCount = 0;
            return;
        }
        var items = ui.CollectDrawList();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var r = item.Rect;
            var dest = new Rectangle(r.X, r.TopFromTop(screenHeight), r.Width, r.Height);
            var color = RaylibSpace.Color(item.Color);
            if (item.Kind == UiDrawKind.Text) DrawText(item, dest, color);
            else DrawImage(item.Sprite, dest, color, item.CornerRadius);
        }
        LastItemCount = items.Count;
    }

    private void DrawImage(Sprite? sprite, Rectangle dest, Color color, float cornerRadius)
    {
        var plain = sprite is null || (sprite.ImagePath is null && sprite.Drawing is null);
        if (plain && (sprite is null || sprite.Shape == SpriteShape.Rectangle))
        {
            Raylib.DrawRectangleRec(dest, color);
            return;
        }
        if (plain && sprite!.Shape == SpriteShape.RoundedRectangle)
        {
            // Drawn as a shape so the corners stay round whatever the rectangle's proportions.
            var radius = cornerRadius > 0f ? MathF.Min(cornerRadius, MathF.Min(dest.Width, dest.Height) * 0.5f) : MathF.Min(dest.Width, dest.Height) * 0.2f;
            var roundness = MathF.Min(1f, 2f * radius / MathF.Max(1f, MathF.Min(dest.Width, dest.Height)));
            Raylib.DrawRectangleRounded(dest, roundness, 12, color);
            return;
        }
        var tex = textures.For(sprite);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, color);
    }

    private void DrawText(in UiDrawItem item, Rectangle dest, Color color)
    {
        var font = item.Bold ? fonts.Bold : fonts.Regular;
        var size = MathF.Max(1f, item.FontSize);
        var spacing = 0f;
        lines.Clear();
        // Most labels are one line: only split (and allocate) when there is more than one.
        if (item.Text.IndexOf('\n') < 0) lines.Add(item.Text);
        else foreach (var line in item.Text.Split('\n')) lines.Add(line.TrimEnd('\r'));
        var shadow = RaylibSpace.Color(item.ShadowColor);
        var lineHeight = size * 1.15f;
        var blockHeight = lineHeight * lines.Count - (lineHeight - size);
        var (h, v) = Split(item.Alignment);
        var top = v switch
        {
            0 => dest.Y,
            2 => dest.Y + dest.Height - blockHeight,
            _ => dest.Y + (dest.Height - blockHeight) / 2f,
        };
        for (var i = 0; i < lines.Count; i++)
        {
            var text = lines[i];
            if (text.Length == 0) continue;
            var width = Raylib.MeasureTextEx(font, text, size, spacing).X;
            var left = h switch
            {
                0 => dest.X,
                2 => dest.X + dest.Width - width,
                _ => dest.X + (dest.Width - width) / 2f,
            };
            var at = new Vector2(MathF.Round(left), MathF.Round(top + i * lineHeight));
            if (shadow.A > 0)
            {
                var offset = MathF.Max(1f, MathF.Round(size * 0.05f));
                Raylib.DrawTextEx(font, text, at + new Vector2(offset, offset), size, spacing, shadow);
            }
            Raylib.DrawTextEx(font, text, at, size, spacing, color);
        }
    }

    /// <summary>Horizontal (0 left, 1 centre, 2 right) and vertical (0 top, 1 middle, 2 bottom) placement.</summary>
    private static (int H, int V) Split(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => (0, 0),
        TextAlignment.Top => (1, 0),
        TextAlignment.TopRight => (2, 0),
        TextAlignment.Left => (0, 1),
        TextAlignment.Right => (2, 1),
        TextAlignment.BottomLeft => (0, 2),
        TextAlignment.Bottom => (1, 2),
        TextAlignment.BottomRight => (2, 2),
        _ => (1, 1),
    };
}

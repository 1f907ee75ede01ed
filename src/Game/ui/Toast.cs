using System.Numerics;
using Tarnwick.Engine;
using static Tarnwick.Game.UI.InterfaceStyle;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.UI;

/// <summary>
/// A short message near the bottom of the screen over everything else ("Bug report saved …", a level
/// file's mistake), gone after <see cref="ShownSeconds"/> of real time. It lives on a node that
/// survives scene loads, so a message shown just before a level reload stays readable; it takes no
/// pointer input, so it never stands between a player (or the bot) and a button.
/// </summary>
public sealed class Toast : Behaviour
{
    public const string NodeName = "Toast";

    /// <summary>Real seconds a message stays on screen.</summary>
    public const double ShownSeconds = 6.0;

    /// <summary>Characters of a message shown; a longer one is cut with an ellipsis.</summary>
    public const int MaxLength = 220;

    private Node? card;
    private Text? label;
    private double hideAt;

    /// <summary>The message on screen (before it is broken into lines), or none.</summary>
    public string? Shown => card is not null && card.ActiveSelf ? message : null;

    private string? message;

    /// <summary>Shows a message, replacing the one on screen; creates the toast on first use.</summary>
    public static Toast Show(World world, string message)
    {
        var toast = world.FindNode(NodeName)?.GetComponent<Toast>();
        if (toast is null || !EngineObject.Exists(toast)) toast = Create(world);
        toast.Present(message);
        return toast;
    }

    private static Toast Create(World world)
    {
        var root = world.CreateNode(NodeName);
        world.MarkPersistent(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = ReferenceScreen;
        // Above the game's own interface.
        canvas.SortingOrder = 1000;
        var card = world.CreateNode("Card", root);
        var rect = RectTransform.Of(card);
        rect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(680f, 120f);
        // Between the menu card and the hint line at the bottom edge.
        rect.AnchoredPosition = new Vector2(0f, 96f);
        var back = card.AddComponent<Image>();
        back.Sprite = Rounded;
        back.Color = Chip;
        back.RaycastTarget = false;
        var textNode = world.CreateNode("Text", card);
        var textRect = RectTransform.Of(textNode);
        textRect.SetAnchors(Vector2.Zero, Vector2.One);
        textRect.Pivot = new Vector2(0.5f, 0.5f);
        textRect.SizeDelta = new Vector2(-30f, -16f);
        textRect.AnchoredPosition = Vector2.Zero;
        var text = textNode.AddComponent<Text>();
        text.FontSize = 24f;
        text.Color = TextLight;
        text.Bold = true;
        text.Alignment = TextAlignment.Center;
        text.ShadowColor = TextShadow;
        text.RaycastTarget = false;
        var toast = root.AddComponent<Toast>();
        toast.card = card;
        toast.label = text;
        card.SetActive(false);
        return toast;
    }

    /// <summary>Characters of a line of the toast; a longer message is broken at spaces.</summary>
    public const int LineLength = 52;

    private void Present(string text)
    {
        message = text.Length > MaxLength ? text[..(MaxLength - 1)] + "\u2026" : text;
        label!.Content = Wrap(message);
        card!.SetActive(true);
        hideAt = World.Time.RealTime + ShownSeconds;
    }

    /// <summary>Breaks a text into lines of at most <see cref="LineLength"/> characters at spaces (a longer word stands alone).</summary>
    public static string Wrap(string text)
    {
        var result = new System.Text.StringBuilder(text.Length + 8);
        foreach (var paragraph in text.Split('\n'))
        {
            if (result.Length > 0) result.Append('\n');
            var lineStart = result.Length;
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (result.Length > lineStart && result.Length - lineStart + 1 + word.Length > LineLength)
                {
                    result.Append('\n');
                    lineStart = result.Length;
                }
                else if (result.Length > lineStart) result.Append(' ');
                result.Append(word);
            }
        }
        return result.ToString();
    }

    protected override void OnUpdate()
    {
        if (card is not null && card.ActiveSelf && World.Time.RealTime >= hideAt) card.SetActive(false);
    }
}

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

    /// <summary>The message on screen, or none.</summary>
    public string? Shown => card is not null && card.ActiveSelf ? label?.Content : null;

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
        rect.SizeDelta = new Vector2(680f, 150f);
        rect.AnchoredPosition = new Vector2(0f, 150f);
        var back = card.AddComponent<Image>();
        back.Sprite = Rounded;
        back.Color = Chip;
        back.RaycastTarget = false;
        var textNode = world.CreateNode("Text", card);
        var textRect = RectTransform.Of(textNode);
        textRect.SetAnchors(Vector2.Zero, Vector2.One);
        textRect.SizeDelta = new Vector2(-30f, -20f);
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

    private void Present(string message)
    {
        var shown = message.Length > MaxLength ? message[..(MaxLength - 1)] + "\u2026" : message;
        label!.Content = shown;
        card!.SetActive(true);
        hideAt = World.Time.RealTime + ShownSeconds;
    }

    protected override void OnUpdate()
    {
        if (card is not null && card.ActiveSelf && World.Time.RealTime >= hideAt) card.SetActive(false);
    }
}

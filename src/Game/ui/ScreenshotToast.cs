using System.Numerics;
using Tarnwick.Engine;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.UI;

/// <summary>
/// A short note at the bottom of the screen ("Saved SS_….png") after a developer screenshot. It is
/// built on first use in the scene and hides itself after <see cref="ShowSeconds"/> of unscaled time,
/// so it also goes away while the game is paused.
/// </summary>
public class ScreenshotToast : Behaviour
{
    public const string NodeName = "Screenshot note";
    public const float ShowSeconds = 2f;

    public Text? label;

    /// <summary>The note itself; the canvas stays active so the next capture finds it.</summary>
    public Node? chip;

    private double hideAt;

    public static void Show(World world, string message)
    {
        var toast = world.FindNode(NodeName)?.GetComponent<ScreenshotToast>() ?? Build(world);
        toast.Say(message);
    }

    public void Say(string message)
    {
        if (EngineObject.Exists(label)) label!.Content = message;
        if (EngineObject.Exists(chip)) chip!.SetActive(true);
        hideAt = World.Time.UnscaledTime + ShowSeconds;
    }

    protected override void OnUpdate()
    {
        if (World.Time.UnscaledTime >= hideAt && EngineObject.Exists(chip) && chip!.ActiveSelf) chip.SetActive(false);
    }

    private static ScreenshotToast Build(World world)
    {
        var canvas = world.CreateNode(NodeName).AddComponent<Canvas>();
        canvas.SortingOrder = 40;
        InterfaceScale.Apply(canvas);
        var chip = world.CreateNode("Chip", canvas.Node);
        var rect = RectTransform.Of(chip);
        rect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(560f, 56f);
        rect.AnchoredPosition = new Vector2(0f, 96f);
        var back = chip.AddComponent<Image>();
        back.Sprite = InterfaceStyle.Rounded;
        back.CornerRadius = 18f;
        back.Color = InterfaceStyle.Chip;
        back.RaycastTarget = false;
        var text = world.CreateNode("Text", chip);
        var textRect = RectTransform.Of(text);
        textRect.SetAnchors(Vector2.Zero, Vector2.One);
        textRect.SizeDelta = Vector2.Zero;
        var label = text.AddComponent<Text>();
        label.FontSize = InterfaceStyle.SmallSize;
        label.Color = InterfaceStyle.TextLight;
        label.Alignment = TextAlignment.Center;
        var toast = canvas.Node.AddComponent<ScreenshotToast>();
        toast.label = label;
        toast.chip = chip;
        return toast;
    }
}

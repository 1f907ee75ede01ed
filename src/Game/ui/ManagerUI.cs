using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// The battle HUD's announcement title: the words pop in on the next update and shrink away 3.5 s
/// later, while the underline grows to a given width and then slides up and shrinks. Delayed calls
/// run on unscaled time, the tweens on scaled time (so a paused game holds the title where it is).
/// </summary>
public class ManagerUI : Behaviour
{
    /// <summary>How long a title stays before it shrinks away.</summary>
    public const float TitleHold = 3.5f;

    public static ManagerUI? Instance;

    /// <summary>The title group, shown when a title is displayed.</summary>
    public Node? parent;

    /// <summary>The title label; its node's scale pops the title in and out.</summary>
    public Text? title;

    /// <summary>The underline; its rectangle's width is animated.</summary>
    public RectTransform? line;

    protected override void OnCreate() => Instance = this;

    public void Title(string name, float xValue)
    {
        DisplayTitle(name);
        DrawLine(xValue);
    }

    public void DisplayTitle(string name)
    {
        if (!EngineObject.Exists(title))
        {
            Log.Warning($"ManagerUI: no title label to show '{name}'");
            return;
        }
        var label = title!;
        World.Tweens.Scale(label.Node, Vector3.Zero, 0f);
        Schedule(() =>
        {
            label.Content = name;
            if (EngineObject.Exists(parent)) parent.SetActive(true);
            World.Tweens.Scale(label.Node, Vector3.One, 0.35f);
        }, 0f);
        Schedule(() => World.Tweens.Scale(label.Node, Vector3.Zero, 0.45f), TitleHold);
    }

    public void DrawLine(float xValue)
    {
        if (!EngineObject.Exists(line)) return;
        var rect = line;
        var origin = rect.AnchoredPosition;
        var target = new Vector2(xValue, rect.SizeDelta.Y);
        var raised = origin + new Vector2(0f, 28f);
        Schedule(() => World.Tweens.SizeDelta(rect, target, 0.7f), 0.2f);
        Schedule(() =>
        {
            World.Tweens.SizeDelta(rect, new Vector2(0f, rect.SizeDelta.Y), 0.45f);
            World.Tweens.AnchoredPosition(rect, raised, 0.45f).OnComplete(() =>
            {
                rect.AnchoredPosition = origin;
                rect.SizeDelta = new Vector2(0f, rect.SizeDelta.Y);
            });
        }, TitleHold);
    }
}

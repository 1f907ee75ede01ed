using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// A passive holder of one interface element's parts: its rectangle, its fade group, an image and a
/// text label. Panels, the settings sheet and the HUD reach the element through it; any part may be missing.
/// </summary>
public class ReferenceUI : Behaviour
{
    public RectTransform? rc;

    public CanvasGroup? cg;

    public Image? img;

    public Text? text;

    /// <summary>A holder on <paramref name="node"/> filled with the parts found there (the rectangle is added when missing).</summary>
    public static ReferenceUI On(Node node)
    {
        var r = node.GetComponent<ReferenceUI>() ?? node.AddComponent<ReferenceUI>();
        r.rc = RectTransform.Of(node);
        r.cg = node.GetComponent<CanvasGroup>();
        r.img = node.GetComponent<Image>();
        r.text = node.GetComponent<Text>();
        return r;
    }
}

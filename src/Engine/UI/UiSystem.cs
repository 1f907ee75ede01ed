using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// The screen-space interface of a world: it lays the canvases out for the current screen, turns the
/// pointer into clicks, and hands the renderer what to draw.
/// <para>Clicks: in the interface-events phase (every frame, time scale 0 included) a press of pointer
/// button 0 remembers the selectable under the pointer, and the release clicks it when the selectable
/// under the pointer is still the same one and it is interactable. The hit is the topmost active
/// graphic that takes the pointer: canvases from the highest sorting order down, and within a canvas
/// the last drawn first. Transparency does not matter (an invisible graphic still takes the pointer);
/// subtrees under an enabled fade group that does not block raycasts are skipped. The
/// hit graphic's own node, then its ancestors, give the selectable; a hit without one swallows the
/// click. Raw pointer state in <see cref="World.Input"/> is never filtered; a pointer made by the
/// steering keys (<see cref="InputState.PointerFromKeys"/>) presses and hovers nothing.</para>
/// </summary>
public sealed class UiSystem : WorldSystem
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private readonly List<UiDrawItem> drawList = new();
    private Selectable? pressed;
    private Selectable? hovered;
    private Selectable? shownPressed;
    private int screenWidth = -1;
    private int screenHeight = -1;

    public UiSystem(World world) : base(world) { }

    /// <summary>Every live canvas, in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The selectable under the pointer at the last press, until the release.</summary>
    public Selectable? PressedTarget => EngineObject.Exists(pressed) ? pressed : null;

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    // ---- frame phases --------------------------------------------------------------------------

    public override void BeginFrame()
    {
        var screen = World.Screen;
        if (screen.Width == screenWidth && screen.Height == screenHeight) return;
        screenWidth = screen.Width;
        screenHeight = screen.Height;
        UpdateLayout();
    }

    /// <summary>
    /// Raised when the pointer clicks an interactable selectable (pressed and released on it), just
    /// before the selectable acts on the click. Code calls to <see cref="Selectable.Click"/> do not raise it.
    /// </summary>
    public event Action<Selectable>? Clicked;

    /// <summary>The selectable under the pointer this frame, or none.</summary>
    public Selectable? HoveredTarget => EngineObject.Exists(hovered) ? hovered : null;

    public override void InterfaceEvents()
    {
        var input = World.Input;
        if (input.PointerFromKeys)
        {
            // A drag made by the steering keys is not a press on whatever lies under it.
            pressed = null;
            ShowStates(null);
            return;
        }
        var under = canvases.Count == 0 ? null : SelectableAt(input.PointerPosition2D);
        if (input.PointerPressed) pressed = under;
        if (input.PointerReleased)
        {
            var target = pressed;
            pressed = null;
            if (EngineObject.Exists(target) && ReferenceEquals(under, target))
            {
                if (target!.IsInteractable() && Clicked is { } handlers) World.Guarded("Click handler", () => handlers(target));
                target.Click();
            }
        }
        ShowStates(under);
    }

    public override void SceneLoaded()
    {
        pressed = null;
        hovered = null;
        shownPressed = null;
    }

    /// <summary>Hover and press feedback: only the selectables whose state changed are touched.</summary>
    private void ShowStates(Selectable? under)
    {
        if (!EngineObject.Exists(under) || !under!.IsInteractable()) under = null;
        var nowPressed = under is not null && ReferenceEquals(under, pressed) && World.Input.PointerHeld ? under : null;
        if (!ReferenceEquals(hovered, under) || !ReferenceEquals(shownPressed, nowPressed))
        {
            if (EngineObject.Exists(hovered) && !ReferenceEquals(hovered, under)) hovered!.SetState(SelectionState.Normal);
            if (EngineObject.Exists(under)) under!.SetState(nowPressed is not null ? SelectionState.Pressed : SelectionState.Highlighted);
        }
        hovered = under;
        shownPressed = nowPressed;
    }

    // ---- layout --------------------------------------------------------------------------------

    /// <summary>Lays out every active canvas for the current screen (drawing and hit testing do this themselves).</summary>
    public void UpdateLayout()
    {
        SortRoots();
        foreach (var c in roots) Walk(c, c.Node, Vector2.Zero, Half, 1f, collect: false);
    }

    // ---- hit testing ---------------------------------------------------------------------------

    /// <summary>The topmost graphic that takes the pointer at a pixel (y up), or none.</summary>
    public Graphic? HitTest(Vector2 pixel)
    {
        SortRoots();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var c = roots[i];
            var hit = Hit(c, c.Node, pixel, Vector2.Zero, Half);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The selectable a press at that pixel goes to, or none (also none when the hit graphic has no selectable).</summary>
    public Selectable? SelectableAt(Vector2 pixel)
    {
        var hit = HitTest(pixel);
        if (hit is null) return null;
        for (var n = hit.Node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<Selectable>() is { } s) return s;
            if (n.GetComponent<Canvas>() is { } c && c.IsRoot) break;
        }
        return null;
    }

    /// <summary>The pointer is over a graphic that takes it.</summary>
    public bool IsPointerOverElement => HitTest(World.Input.PointerPosition2D) is not null;

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>
    /// Lays out and lists what to draw this frame, bottom to top: canvases in sorting order, then their
    /// graphics in hierarchy order. Fully transparent, empty and zero-area items are left out. The list
    /// is reused: read it before the next call.
    /// </summary>
    public IReadOnlyList<UiDrawItem> CollectDrawList()
    {
        drawList.Clear();
        SortRoots();
        foreach (var c in roots) Walk(c, c.Node, Vector2.Zero, Half, 1f, collect: true);
        return drawList;
    }

    // ---- walking the trees ---------------------------------------------------------------------

    private void SortRoots()
    {
        roots.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            // Insertion keeps equal orders in creation order.
            var i = roots.Count;
            while (i > 0 && Before(c, roots[i - 1])) i--;
            roots.Insert(i, c);
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.creationSeq < b.creationSeq;

    /// <summary>Lays a node out in its parent's frame; returns its own frame for its children.</summary>
    private static (Vector2 Size, Vector2 Pivot) LayOut(Canvas canvas, Node n, Vector2 parentSize, Vector2 parentPivot)
    {
        if (ReferenceEquals(n, canvas.Node))
        {
            canvas.Place();
            return (canvas.Size, Half);
        }
        if (n.GetComponent<RectTransform>() is { } rt) return (rt.SyncWithin(parentSize, parentPivot), rt.Pivot);
        return (parentSize, parentPivot);
    }

    private void Walk(Canvas canvas, Node n, Vector2 parentSize, Vector2 parentPivot, float alpha, bool collect)
    {
        if (!n.ActiveInHierarchy) return;
        var (size, pivot) = LayOut(canvas, n, parentSize, parentPivot);
        var components = n.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup g && g.Enabled && !g.destroyed) alpha *= g.Alpha;
        if (collect)
        {
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled) Collect(canvas, graphic, n, size, pivot, alpha);
        }
        var children = n.ChildList;
        for (var i = 0; i < children.Count; i++) Walk(canvas, children[i], size, pivot, alpha, collect);
    }

    private void Collect(Canvas canvas, Graphic graphic, Node n, Vector2 size, Vector2 pivot, float alpha)
    {
        var color = graphic.Color * graphic.tint;
        color = Vector4.Min(color, Vector4.One);
        color.W *= alpha;
        if (color.W <= 0f) return;
        var rect = RectTransform.ScreenRectOf(n, LocalRect(size, pivot));
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        if (graphic is Text text)
        {
            if (string.IsNullOrEmpty(text.Content)) return;
            var fontSize = text.FontSize * MathF.Abs(n.LossyScale.Y);
            var shadow = text.ShadowColor;
            shadow.W *= color.W;
            drawList.Add(new UiDrawItem(UiDrawKind.Text, canvas, graphic, rect, color, null, text.Content, fontSize, text.Alignment, text.Bold, shadow));
        }
        else
        {
            var image = graphic as Image;
            var radius = image is null ? 0f : image.CornerRadius * MathF.Abs(n.LossyScale.Y);
            drawList.Add(new UiDrawItem(UiDrawKind.Image, canvas, graphic, rect, color, image?.Sprite, "", 0f, TextAlignment.Center, false, default, radius));
        }
    }

    /// <summary>Children first, last child first, then the node itself: the reverse of the drawing order.</summary>
    private static Graphic? Hit(Canvas canvas, Node n, Vector2 pixel, Vector2 parentSize, Vector2 parentPivot)
    {
        if (!n.ActiveInHierarchy) return null;
        var components = n.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup g && g.Enabled && !g.destroyed && !g.BlocksRaycasts) return null;
        var (size, pivot) = LayOut(canvas, n, parentSize, parentPivot);
        var children = n.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Hit(canvas, children[i], pixel, size, pivot);
            if (hit is not null) return hit;
        }
        Graphic? own = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic graphic || !graphic.RaycastTarget || !graphic.IsActiveAndEnabled) continue;
            // Later components draw over earlier ones on the same node.
            if (RectTransform.ScreenRectOf(n, LocalRect(size, pivot)).Contains(pixel)) own = graphic;
        }
        return own;
    }

    private static UiRect LocalRect(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
}

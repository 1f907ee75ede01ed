using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// The rectangle of an interface node, laid out inside its parent's rectangle.
/// <para>Layout rule: the node's own transform is the placement. The rectangle's pivot sits at the
/// node's local position, so on an overlay canvas the node's world position is the pixel position of
/// its pivot. <see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference point
/// (the point between the anchor corners chosen by the pivot), and is kept in step with the node's
/// local position both ways: writing it moves the node, and a direct write to the node's position
/// (world or local) is adopted as a new anchored position the next time the rectangle is read or laid
/// out. When the parent's rectangle changes size (screen resize, parent size), the anchored position
/// is kept and the node moves.</para>
/// <para>Size is (anchorMax − anchorMin) × parent size + <see cref="SizeDelta"/>, in canvas units (one
/// unit per pixel at canvas scale 1). The node's local scale (and its parents') scales the rectangle
/// about its pivot on screen. With both anchors at the parent's pivot the anchored position equals the
/// local position; panels that compare the two must be authored that way.</para>
/// <para>A node without a rectangle inside a canvas passes its nearest ancestor's rectangle on to its
/// children, so grouping nodes left at their parent's pivot need no rectangle of their own.</para>
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 anchorMin = Half;
    private Vector2 anchorMax = Half;
    private Vector2 pivot = Half;
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    // The local x, y last written or adopted; a NaN start makes the first layout adopt the node's position.
    private Vector2 syncedLocal = new(float.NaN, float.NaN);

    /// <summary>The node's rectangle, added when missing.</summary>
    public static RectTransform Of(Node node) =>
        node.GetComponent<RectTransform>() is { } existing ? existing : node.AddComponent<RectTransform>();

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { Sync(); anchorMin = value; ShapeChanged(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { Sync(); anchorMax = value; ShapeChanged(); }
    }

    /// <summary>Normalised point of the rectangle that sits at the node's position; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { Sync(); pivot = value; ShapeChanged(); }
    }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return anchoredPosition; }
        set
        {
            if (!IsFinite(value)) { ReportBad(nameof(AnchoredPosition), value); return; }
            Sync();
            anchoredPosition = value;
            Sync();
        }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (!IsFinite(value)) { ReportBad(nameof(SizeDelta), value); return; }
            Sync();
            sizeDelta = value;
            ShapeChanged();
        }
    }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        anchorMin = min;
        anchorMax = max;
        ShapeChanged();
    }

    /// <summary>Lower-left corner relative to the lower-left anchor corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        var size = max - min;
        SizeDelta = size;
        AnchoredPosition = min + size * pivot;
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (RootCanvas() is { } canvas) return canvas.Size;
            var (parentSize, _) = ParentFrame();
            return SizeIn(parentSize);
        }
    }

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>The rectangle in the node's local space (canvas units, origin at the pivot).</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle on screen in pixels (y up), after the node's scale and its parents'; rotation widens it to its bounding box.</summary>
    public UiRect ScreenRect
    {
        get
        {
            SyncAncestors(Node);
            return ScreenRectOf(Node, Rect);
        }
    }

    // ---- layout ------------------------------------------------------------------------------

    protected internal override void OnAttached()
    {
        if (!ReferenceEquals(Node.GetComponent<RectTransform>(), this))
            World.Log.Warning($"'{Node.Name}' has a second rectangle, which layout ignores (RectTransform.Of gets the existing one)");
        Sync();
    }

    /// <summary>Brings this rectangle up to date with its node and its parent's size.</summary>
    internal void Sync()
    {
        if (node is null) return;
        if (RootCanvas() is { } canvas)
        {
            canvas.Place();
            var lp = Node.LocalPosition;
            syncedLocal = new Vector2(lp.X, lp.Y);
            return;
        }
        var (parentSize, parentPivot) = ParentFrame();
        SyncWithin(parentSize, parentPivot);
    }

    /// <summary>Lays the rectangle out inside a parent frame; returns its size.</summary>
    internal Vector2 SyncWithin(Vector2 parentSize, Vector2 parentPivot)
    {
        var reference = AnchorReference(parentSize, parentPivot);
        var local = Node.LocalPosition;
        // NaN never compares equal, so the first layout adopts the node's position.
        if (local.X != syncedLocal.X || local.Y != syncedLocal.Y)
            anchoredPosition = new Vector2(local.X - reference.X, local.Y - reference.Y);
        var wanted = reference + anchoredPosition;
        if (wanted.X != local.X || wanted.Y != local.Y)
            Node.LocalPosition = new Vector3(wanted.X, wanted.Y, local.Z);
        syncedLocal = wanted;
        return SizeIn(parentSize);
    }

    internal void MarkCanvasPlaced()
    {
        var lp = Node.LocalPosition;
        syncedLocal = new Vector2(lp.X, lp.Y);
    }

    private Vector2 SizeIn(Vector2 parentSize) => (anchorMax - anchorMin) * parentSize + sizeDelta;

    private Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot)
    {
        var ax = anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X;
        var ay = anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y;
        return new Vector2((ax - parentPivot.X) * parentSize.X, (ay - parentPivot.Y) * parentSize.Y);
    }

    /// <summary>Size and pivot of the nearest ancestor rectangle; a point at the pivot when there is none.</summary>
    private (Vector2 Size, Vector2 Pivot) ParentFrame()
    {
        for (var n = Node.Parent; n is not null; n = n.Parent)
        {
            if (n.GetComponent<RectTransform>() is { } rt) return rt.RootCanvas() is { } rc ? (rc.Size, Half) : (rt.Size, rt.pivot);
            if (n.GetComponent<Canvas>() is { } c && c.IsRoot) return (c.Size, Half);
        }
        return (Vector2.Zero, Half);
    }

    /// <summary>The canvas this rectangle belongs to as its root, or none.</summary>
    private Canvas? RootCanvas()
    {
        var c = Node.GetComponent<Canvas>();
        return c is not null && c.IsRoot ? c : null;
    }

    /// <summary>After a change of anchors, pivot or size (the node's position was adopted just before it).</summary>
    private void ShapeChanged()
    {
        if (node is null) return;
        Sync();
        // Children are anchored to this rectangle: keep their placement current now, not at the next layout.
        SyncDescendants(Node, Size, pivot);
    }

    private static void SyncDescendants(Node parent, Vector2 size, Vector2 parentPivot)
    {
        var children = parent.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.destroyed) continue;
            if (child.GetComponent<RectTransform>() is { } rt)
            {
                if (child.GetComponent<Canvas>() is { } c && c.IsRoot) continue;
                var childSize = rt.SyncWithin(size, parentPivot);
                SyncDescendants(child, childSize, rt.pivot);
            }
            else SyncDescendants(child, size, parentPivot);
        }
    }

    private static void SyncAncestors(Node n)
    {
        if (n.Parent is not null) SyncAncestors(n.Parent);
        if (n.GetComponent<RectTransform>() is { } rt) rt.Sync();
    }

    /// <summary>A local rectangle through the node's world matrix, as a screen bounding box.</summary>
    internal static UiRect ScreenRectOf(Node node, UiRect local)
    {
        var m = node.WorldMatrix;
        var a = Vector2.Transform(local.Min, m);
        var b = Vector2.Transform(local.Max, m);
        var c = Vector2.Transform(new Vector2(local.X, local.Y + local.Height), m);
        var d = Vector2.Transform(new Vector2(local.X + local.Width, local.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return UiRect.FromMinMax(min, max);
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private void ReportBad(string what, Vector2 value)
    {
        if (node is not null) World.Log.Warning($"RectTransform on '{Node.Name}': ignored a non-finite {what} {value}");
    }
}

using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>How a canvas maps its units to screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is <see cref="Canvas.ScaleFactor"/> pixels (1 by default).</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is fitted to the screen, blending width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A screen-space overlay: the root of an interface tree drawn over the 3D view. Canvases are drawn
/// in ascending <see cref="SortingOrder"/> (equal orders in creation order) and hit-tested the other
/// way round, so a higher order is on top. Within a canvas, elements are drawn in hierarchy order
/// (a parent before its children, earlier siblings first) and later ones are on top.
/// <para>The canvas rectangle covers the screen. Its node is kept at the screen centre with a scale of
/// <see cref="Scale"/>, so every interface node's world position is its pixel position (origin
/// bottom-left, y up, like the pointer) whatever the scale. A canvas inside another canvas is laid out
/// and drawn as part of the outer one; its own sorting order and scaling are not used.</para>
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder;

    /// <summary>Accepted for scene data; drawing is never snapped.</summary>
    public bool PixelPerfect;

    /// <summary>Accepted for scene data; there is one display.</summary>
    public int TargetDisplay;

    public CanvasScaleMode ScaleMode = CanvasScaleMode.ConstantPixelSize;

    /// <summary>Pixels per unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    /// <summary>The screen size the layout was designed for, in <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution = new(720f, 1280f);

    /// <summary>0 fits the reference width, 1 the reference height; in between blends the two logarithmically.</summary>
    public float MatchWidthOrHeight;

    /// <summary>Pixels per canvas unit for the current screen.</summary>
    public float Scale
    {
        get
        {
            var screen = World.Screen;
            var s = ScaleMode == CanvasScaleMode.ScaleWithScreenSize
                ? ScaleForScreen(screen.Width, screen.Height)
                : ScaleFactor;
            return float.IsFinite(s) && s > 0f ? s : 1f;
        }
    }

    /// <summary>The canvas rectangle's size in canvas units: the screen divided by <see cref="Scale"/>.</summary>
    public Vector2 Size => World.Screen.Size / Scale;

    /// <summary>No canvas above it in the hierarchy: it has its own place in the drawing order.</summary>
    public bool IsRoot
    {
        get
        {
            for (var n = Node.Parent; n is not null; n = n.Parent)
                if (n.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    private float ScaleForScreen(int width, int height)
    {
        var rx = ReferenceResolution.X;
        var ry = ReferenceResolution.Y;
        if (!(rx > 0f) || !(ry > 0f)) return 1f;
        var logW = MathF.Log2(width / rx);
        var logH = MathF.Log2(height / ry);
        var match = VectorMath.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    protected internal override void OnAttached()
    {
        World.GetSystem<UiSystem>().Register(this);
        RectTransform.Of(Node);
        Place();
    }

    protected internal override void OnReleased() => World.GetSystem<UiSystem>().Unregister(this);

    /// <summary>Puts the canvas node at the screen centre with the canvas scale (root canvases only).</summary>
    internal void Place()
    {
        if (!IsRoot) return;
        var s = Scale;
        var screen = World.Screen;
        var centre = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
        var n = Node;
        if (n.Parent is null)
        {
            if (n.LocalPosition != centre) n.LocalPosition = centre;
            if (n.LocalRotation != Quaternion.Identity) n.LocalRotation = Quaternion.Identity;
            var scale = new Vector3(s, s, 1f);
            if (n.LocalScale != scale) n.LocalScale = scale;
        }
        else
        {
            // A canvas under a 3D node still covers the screen: undo the parent's placement.
            var ps = n.Parent.LossyScale;
            var scale = new Vector3(Div(s, ps.X), Div(s, ps.Y), Div(1f, ps.Z));
            if (n.LocalScale != scale) n.LocalScale = scale;
            if (n.Rotation != Quaternion.Identity) n.Rotation = Quaternion.Identity;
            if (Vector3.DistanceSquared(n.Position, centre) > 1e-8f) n.Position = centre;
        }
        if (n.GetComponent<RectTransform>() is { } rt) rt.MarkCanvasPlaced();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

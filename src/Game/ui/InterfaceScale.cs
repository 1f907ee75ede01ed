using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// One scale for the whole interface: the 720 × 1280 layout is shrunk or grown uniformly until it fits
/// the window both ways (the smaller of width ÷ 720 and height ÷ 1280), but never below
/// <see cref="Floor"/>, at which the smallest words of the interface are still readable. Cards,
/// footers and the HUD thus keep their proportions in every window; a window too small for the floor
/// keeps readable text, and the cards shrink a little more only as far as they must to stay on screen.
/// </summary>
public class InterfaceScale : Behaviour
{
    /// <summary>The smallest scale, in pixels per canvas unit (24-unit captions are then 12 px).</summary>
    public const float Floor = 0.5f;

    public Canvas? canvas;

    /// <summary>Makes the canvas follow the window by this rule, from now on.</summary>
    public static void Apply(Canvas canvas)
    {
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = For(canvas.World.Screen.Width, canvas.World.Screen.Height);
        canvas.Node.AddComponent<InterfaceScale>().canvas = canvas;
    }

    /// <summary>The scale for a window of this many pixels.</summary>
    public static float For(int width, int height)
    {
        var reference = InterfaceStyle.ReferenceScreen;
        if (width <= 0 || height <= 0) return 1f;
        return MathF.Max(Floor, MathF.Min(width / reference.X, height / reference.Y));
    }

    protected override void OnUpdate()
    {
        if (!EngineObject.Exists(canvas)) return;
        var s = For(World.Screen.Width, World.Screen.Height);
        if (canvas!.ScaleFactor != s) canvas.ScaleFactor = s;
    }
}

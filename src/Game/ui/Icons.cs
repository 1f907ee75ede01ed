/*
 * Static field initialisers build the sprites when the class is initialised, and nothing is
 * changed afterwards. Shape helpers return lists of shapes, which the initialisers join where
 * needed and hand to Icon for a plain one-layer sprite or to Struck for the crossed-out form.
 * Sprites that need several colours or another size build their VectorDrawing directly, with later
 * layers placed over earlier ones. The helpers keep no state of their own; the centre point C is
 * the one value they share.
 */
using System.Numerics;
using Tarnwick.Engine;
using static Tarnwick.Engine.VectorShape;

namespace Tarnwick.Game.UI;

/// <summary>
/// The interface's icons, drawn as vector shapes over the unit square (x right, y up) and rasterised
/// once by the renderer. They are white unless said otherwise, so an image's colour tints them.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Must stay above the sprites: static initialisers run in textual order, so a sprite declared
    /// before C would be drawn around (0, 0).
    /// </summary>
    private static readonly Vector2 C = new(0.5f, 0.5f);

    public static readonly Sprite SoundOn = Icon("IconSoundOn", Speaker().Concat(Waves()).ToArray());
    public static readonly Sprite SoundOff = Icon("IconSoundOff", Speaker().Concat(Cross(new(0.74f, 0.5f), 0.12f)).ToArray());
    public static readonly Sprite MusicOn = Icon("IconMusicOn", Notes());
    public static readonly Sprite MusicOff = Struck("IconMusicOff", Notes());
    /// <summary>
    /// The slab's corner radius equals its half-height, 0.065, which rounds the ends fully.
    /// ShadowsOff leaves the slab out and strikes the ball alone.
    /// </summary>
    public static readonly Sprite ShadowsOn = Icon("IconShadowsOn", Ball().Append(Box(new(0.56f, 0.17f), new(0.3f, 0.065f), 0.065f)).ToArray());
    public static readonly Sprite ShadowsOff = Struck("IconShadowsOff", Ball().ToArray());
    public static readonly Sprite Settings = Icon("IconSettings", Gear());
    public static readonly Sprite Pause = Icon("IconPause",
        Box(new(0.35f, 0.5f), new(0.085f, 0.27f), 0.04f), Box(new(0.65f, 0.5f), new(0.085f, 0.27f), 0.04f));
    public static readonly Sprite Play = Icon("IconPlay", Polygon(new(0.3f, 0.18f), new(0.84f, 0.5f), new(0.3f, 0.82f)));
    /// <summary>
    /// The arc starts at 120 degrees and sweeps 270, ending at 390, which is 30, so a quarter turn
    /// stays open at the top.
    /// </summary>
    public static readonly Sprite Retry = Icon("IconRetry",
        Arc(C, 0.29f, 0.1f, 120f, 270f), Polygon(new(0.1f, 0.62f), new(0.36f, 0.62f), new(0.23f, 0.86f)));
    public static readonly Sprite Home = Icon("IconHome",
        Polygon(new(0.1f, 0.5f), new(0.5f, 0.88f), new(0.9f, 0.5f)),
        Box(new(0.5f, 0.32f), new(0.27f, 0.22f), 0.03f), Box(new(0.5f, 0.2f), new(0.075f, 0.12f), 0.02f).AsCut());
    public static readonly Sprite Back = Icon("IconBack",
        Polygon(new(0.12f, 0.5f), new(0.45f, 0.8f), new(0.45f, 0.2f)), Box(new(0.6f, 0.5f), new(0.26f, 0.09f), 0.04f));
    public static readonly Sprite Markers = Icon("IconMarkers",
        Ring(C, 0.39f, 0.075f),
        Polygon(new(0.5f, 0.8f), new(0.7f, 0.5f), new(0.57f, 0.5f), new(0.57f, 0.24f), new(0.43f, 0.24f), new(0.43f, 0.5f), new(0.3f, 0.5f)));
    public static readonly Sprite Shield = Icon("IconShield", Polygon(ShieldOutline(1f)));
    public static readonly Sprite Swords = Icon("IconSwords", CrossedSwords());
    public static readonly Sprite Star = Icon("IconStar", Polygon(StarPoints(0.47f, 0.2f)));
    public static readonly Sprite Fallen = Icon("IconFallen", Skull());
    public static readonly Sprite Drag = Icon("IconDrag", DragMarks());
    public static readonly Sprite SwordsOff = Struck("IconSwordsOff", CrossedSwords());
    public static readonly Sprite Quit = Icon("IconQuit", Cross(C, 0.26f).ToArray());

    /// <summary>The level badge: a two-tone gold shield (drawn in its own colours; tint it white).</summary>
    public static readonly Sprite LevelBadge = new("IconLevelBadge", new VectorDrawing()
        .Layer(InterfaceStyle.GoldDeep, Polygon(ShieldOutline(1f)))
        .Layer(InterfaceStyle.Gold, Polygon(ShieldOutline(0.84f)))
        .Layer(InterfaceStyle.GoldDeep with { W = 0.5f }, Ring(new(0.5f, 0.56f), 0.25f, 0.025f)), new Vector2(256));

    /// <summary>
    /// The rim at radius 0.45 covers the edge of the faint disc at 0.47.
    /// </summary>
    public static readonly Sprite StickRing = new("JoystickRing", new VectorDrawing()
        .Layer(new Vector4(1f, 1f, 1f, 0.18f), Circle(C, 0.47f))
        .Layer(Ring(C, 0.45f, 0.05f)), new Vector2(200, 200));

    /// <summary>
    /// The groove is black, so tinting the knob leaves it dark; it must follow the disc to show on
    /// top of it.
    /// </summary>
    public static readonly Sprite StickKnob = new("JoystickKnob", new VectorDrawing()
        .Layer(Circle(C, 0.47f))
        .Layer(new Vector4(0f, 0f, 0f, 0.18f), Ring(C, 0.36f, 0.05f)), new Vector2(90, 90));

    private static Sprite Icon(string name, params VectorShape[] shapes) => new(name, new VectorDrawing().Layer(shapes), new Vector2(96));

    /// <summary>The shapes with a diagonal stroke through them and a clear gap on each side of it.</summary>
    private static Sprite Struck(string name, VectorShape[] shapes)
    {
        var from = new Vector2(0.14f, 0.86f);
        var to = new Vector2(0.86f, 0.14f);
        // Append makes a new sequence, so the caller's array is untouched. The cut comes after the
        // shapes it bites into, as in Gear and Skull.
        var cut = shapes.Append(Line(from, to, 0.2f).AsCut()).ToArray();
        // The stroke has a layer of its own because it lies wholly inside the cut. Widths of 0.2
        // and 0.08 leave a gap of (0.2 - 0.08) / 2 = 0.06 on each side.
        return new Sprite(name, new VectorDrawing().Layer(cut).Layer(Line(from, to, 0.08f)), new Vector2(96));
    }

    private static IEnumerable<VectorShape> Speaker()
    {
        // The box reaches x = 0.29 and the cone starts at 0.24, so they overlap and join without a
        // seam.
        yield return Box(new(0.2f, 0.5f), new(0.09f, 0.12f), 0.02f);
        yield return Polygon(new(0.24f, 0.38f), new(0.5f, 0.17f), new(0.5f, 0.83f), new(0.24f, 0.62f));
    }

    private static IEnumerable<VectorShape> Waves()
    {
        // Arcs take a start and a sweep in degrees: -45 with 90 ends at +45, which keeps the wave
        // level. Change both together.
        yield return Arc(new(0.5f, 0.5f), 0.15f, 0.07f, -45f, 90f);
        yield return Arc(new(0.5f, 0.5f), 0.3f, 0.07f, -48f, 96f);
    }

    /// <summary>
    /// The strokes' end points lie half away from the centre on each axis, so 0.26 around C runs
    /// from 0.24 to 0.76.
    /// </summary>
    private static IEnumerable<VectorShape> Cross(Vector2 at, float half)
    {
        yield return Line(at + new Vector2(-half, -half), at + new Vector2(half, half), 0.075f);
        yield return Line(at + new Vector2(-half, half), at + new Vector2(half, -half), 0.075f);
    }

    /// <summary>
    /// The beam's ends match the stems' outer edges: 0.375 - 0.035 = 0.34 and 0.795 + 0.035 = 0.83.
    /// Move them together.
    /// </summary>
    private static VectorShape[] Notes() =>
    [
        Box(new(0.28f, 0.25f), new(0.12f, 0.085f), 0.085f, 20f),
        Box(new(0.7f, 0.33f), new(0.12f, 0.085f), 0.085f, 20f),
        Box(new(0.375f, 0.53f), new(0.035f, 0.28f)),
        Box(new(0.795f, 0.61f), new(0.035f, 0.28f)),
        Polygon(new(0.34f, 0.72f), new(0.83f, 0.81f), new(0.83f, 0.92f), new(0.34f, 0.83f)),
    ];

    private static IEnumerable<VectorShape> Ball()
    {
        yield return Circle(new(0.46f, 0.58f), 0.24f);
    }

    private static VectorShape[] Gear()
    {
        var shapes = new List<VectorShape> { Circle(C, 0.29f) };
        for (var i = 0; i < 8; i++)
        {
            var a = i * 45f;
            var (s, c) = MathF.SinCos(a * MathF.PI / 180f);
            // The box is turned by a in degrees, while SinCos needed radians. For i = 2 the tooth
            // sits at (0.5, 0.83), turned 90 degrees to point outwards.
            shapes.Add(Box(C + 0.33f * new Vector2(c, s), new(0.085f, 0.075f), 0.02f, a));
        }
        // The hub hole is added last, after the disc it pierces.
        shapes.Add(Circle(C, 0.12f).AsCut());
        return shapes.ToArray();
    }

    private static Vector2[] ShieldOutline(float scale)
    {
        Vector2[] outline =
        [
            new(0.12f, 0.88f), new(0.5f, 0.96f), new(0.88f, 0.88f), new(0.88f, 0.52f),
            new(0.79f, 0.3f), new(0.5f, 0.04f), new(0.21f, 0.3f), new(0.12f, 0.52f),
        ];
        var centre = new Vector2(0.5f, 0.52f);
        // Scales about the shield's own centre, so outlines of different scale nest evenly. At
        // 0.84 the corner (0.12, 0.88) moves to about (0.181, 0.822), leaving the badge's border.
        return outline.Select(p => centre + (p - centre) * scale).ToArray();
    }

    /// <summary>
    /// The second sword mirrors the first, x becoming 1 - x. Each guard crosses its blade at a
    /// right angle, the first at (0.3, 0.3).
    /// </summary>
    private static VectorShape[] CrossedSwords() =>
    [
        Line(new(0.24f, 0.24f), new(0.86f, 0.86f), 0.085f),
        Line(new(0.76f, 0.24f), new(0.14f, 0.86f), 0.085f),
        Line(new(0.2f, 0.4f), new(0.4f, 0.2f), 0.075f),
        Line(new(0.6f, 0.2f), new(0.8f, 0.4f), 0.075f),
        Circle(new(0.15f, 0.15f), 0.07f),
        Circle(new(0.85f, 0.15f), 0.07f),
    ];

    private static Vector2[] StarPoints(float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at the top and steps 36 degrees, alternating tip and notch: i = 0 gives (0.5,
            // 0.94) for an outer radius of 0.47, and i = 1 is a notch at 126 degrees.
            var a = (90f + i * 36f) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(0.5f, 0.47f) + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return points;
    }

    /// <summary>
    /// The tooth slots reach down to 0.12, just past the jaw's lower edge at 0.13, so they open at
    /// the bottom.
    /// </summary>
    private static VectorShape[] Skull() =>
    [
        Circle(new(0.5f, 0.58f), 0.32f),
        Box(new(0.5f, 0.27f), new(0.19f, 0.14f), 0.05f),
        Circle(new(0.38f, 0.57f), 0.085f).AsCut(),
        Circle(new(0.62f, 0.57f), 0.085f).AsCut(),
        Polygon(new(0.5f, 0.47f), new(0.45f, 0.37f), new(0.55f, 0.37f)).AsCut(),
        Box(new(0.43f, 0.2f), new(0.018f, 0.08f)).AsCut(),
        Box(new(0.5f, 0.2f), new(0.018f, 0.08f)).AsCut(),
        Box(new(0.57f, 0.2f), new(0.018f, 0.08f)).AsCut(),
    ];

    private static VectorShape[] DragMarks()
    {
        var shapes = new List<VectorShape> { Circle(C, 0.12f), Ring(C, 0.22f, 0.04f) };
        for (var i = 0; i < 4; i++)
        {
            var a = i * 90f * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // A quarter turn anticlockwise from dir, giving the arrowhead its width. For i = 0 the
            // tip is (0.97, 0.5) and the base corners are (0.83, 0.6) and (0.83, 0.4).
            var side = new Vector2(-dir.Y, dir.X);
            var tip = C + dir * 0.47f;
            var baseAt = C + dir * 0.33f;
            shapes.Add(Polygon(tip, baseAt + side * 0.1f, baseAt - side * 0.1f));
        }
        return shapes.ToArray();
    }
}

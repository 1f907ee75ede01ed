using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using static Tarnwick.Engine.VectorShape;

namespace Tarnwick.Game.Cameras;

/// <summary>
/// Arrows at the screen's edge that point at enemy soldiers approaching or striking out of view. The
/// directions around the screen's centre fall into eight sectors; each sector with such an enemy shows
/// one arrow, where the line from the centre toward them (on average) meets a frame just inside the
/// edges (lower at the top, clear of the counters), turned to the sector's direction. Nothing shows while the battle is paused. The arrows take no pointer.
/// </summary>
public class EdgeMarker : Behaviour
{
    public const int Sectors = 8;

    /// <summary>From the screen's edge to an arrow's centre, in canvas units.</summary>
    public const float Inset = 44f;

    /// <summary>From the top edge to an arrow's centre: below the battle's counters and banners.</summary>
    public const float TopInset = 150f;

    public const float ArrowSize = 58f;

    public static readonly Vector4 Colour = new(0.96f, 0.26f, 0.18f, 0.92f);

    /// <summary>Sector i's arrow points at i × 45° counter-clockwise from the screen's right.</summary>
    public static readonly Sprite[] Arrows = MakeArrows();

    /// <summary>The overlay the arrows live on; made with the marker.</summary>
    public Canvas? canvas;

    private readonly Image[] marks = new Image[Sectors];
    private readonly Vector2[] sums = new Vector2[Sectors];
    private readonly int[] counts = new int[Sectors];
    private Camera? view;

    /// <summary>Whether sector i's arrow shows, and where (canvas units from the bottom-left corner).</summary>
    public bool Showing(int sector, out Vector2 at)
    {
        var mark = marks[sector];
        at = EngineObject.Exists(mark) ? RectTransform.Of(mark.Node).AnchoredPosition : default;
        return EngineObject.Exists(mark) && mark.Node.ActiveSelf;
    }

    public int ShowingCount()
    {
        var n = 0;
        for (var i = 0; i < Sectors; i++)
            if (Showing(i, out _)) n++;
        return n;
    }

    protected override void OnCreate()
    {
        var node = World.CreateNode("Edge markers");
        canvas = node.AddComponent<Canvas>();
        // Under the battle interface and every panel.
        canvas.SortingOrder = -2;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(720f, 1280f);
        canvas.MatchWidthOrHeight = 0.5f;
        for (var i = 0; i < Sectors; i++)
        {
            var mark = World.CreateNode("Edge arrow " + i, node);
            var rect = RectTransform.Of(mark);
            rect.SetAnchors(Vector2.Zero, Vector2.Zero);
            rect.SizeDelta = new Vector2(ArrowSize);
            var image = mark.AddComponent<Image>();
            image.Sprite = Arrows[i];
            image.Color = Colour;
            image.RaycastTarget = false;
            mark.SetActive(false);
            marks[i] = image;
        }
    }

    protected override void OnLateUpdate()
    {
        Array.Clear(sums);
        Array.Clear(counts);
        view ??= Node.GetComponent<Camera>();
        if (view is not null && EngineObject.Exists(canvas) && Time.TimeScale > 0f) Collect(view);
        Place();
    }

    private void Collect(Camera camera)
    {
        var manager = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(manager) || !EngineObject.Exists(manager!.Enemies)) return;
        var enemies = manager.Enemies!;
        var screen = World.Screen.Size;
        for (var i = 0; i < enemies.ChildCount; i++)
        {
            var enemy = enemies.GetChild(i);
            if (!EngineObject.Exists(enemy) || !CameraMovement.IsFighting(enemy!)) continue;
            var v = CameraFraming.Viewport(camera, camera.Node.Position, screen, enemy!.Position, out var inFront);
            if (inFront && MathF.Abs(v.X) <= 1f && MathF.Abs(v.Y) <= 1f) continue;
            // Behind the camera the projection keeps the side and the up-down of the point.
            var direction = new Vector2(v.X * screen.X, v.Y * screen.Y);
            // A point dead ahead or dead behind has no side: point the marker down the screen.
            if (direction.LengthSquared() < 1e-6f) direction = new Vector2(0f, -1f);
            direction = Vector2.Normalize(direction);
            var sector = SectorOf(direction);
            sums[sector] += direction;
            counts[sector]++;
        }
    }

    private void Place()
    {
        var size = EngineObject.Exists(canvas) ? canvas!.Size : Vector2.Zero;
        // The arrows run round a frame inset from the edges, further from the top (the counters are there).
        var low = new Vector2(Inset);
        var high = Vector2.Max(low, size - new Vector2(Inset, TopInset));
        var centre = size * 0.5f;
        for (var i = 0; i < Sectors; i++)
        {
            var mark = marks[i];
            if (!EngineObject.Exists(mark)) continue;
            var show = counts[i] > 0 && sums[i].LengthSquared() > 1e-8f;
            if (mark.Node.ActiveSelf != show) mark.Node.SetActive(show);
            if (!show) continue;
            var d = Vector2.Normalize(sums[i]);
            var reachX = d.X >= 0f ? high.X - centre.X : centre.X - low.X;
            var reachY = d.Y >= 0f ? high.Y - centre.Y : centre.Y - low.Y;
            var t = MathF.Min(MathF.Abs(d.X) > 1e-5f ? MathF.Max(0f, reachX) / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-5f ? MathF.Max(0f, reachY) / MathF.Abs(d.Y) : float.MaxValue);
            RectTransform.Of(mark.Node).AnchoredPosition = centre + d * t;
        }
    }

    /// <summary>The sector of a screen direction (pixels, y up): 0 around the right, counting counter-clockwise.</summary>
    public static int SectorOf(Vector2 direction)
    {
        var angle = MathF.Atan2(direction.Y, direction.X);
        var s = (int)MathF.Round(angle / (MathF.PI / 4f));
        return ((s % Sectors) + Sectors) % Sectors;
    }

    private static Sprite[] MakeArrows()
    {
        var arrows = new Sprite[Sectors];
        // An arrow head with a short shaft, pointing right over the unit square.
        var shape = new[] { new Vector2(0.92f, 0.5f), new Vector2(0.5f, 0.86f), new Vector2(0.5f, 0.64f), new Vector2(0.1f, 0.64f), new Vector2(0.1f, 0.36f), new Vector2(0.5f, 0.36f), new Vector2(0.5f, 0.14f) };
        for (var i = 0; i < Sectors; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.PI / 4f);
            var points = new Vector2[shape.Length];
            for (var p = 0; p < shape.Length; p++)
            {
                var q = shape[p] - new Vector2(0.5f);
                points[p] = new Vector2(0.5f) + new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos);
            }
            arrows[i] = new Sprite("EdgeArrow" + i, new VectorDrawing().Layer(Polygon(points)), new Vector2(96));
        }
        return arrows;
    }
}

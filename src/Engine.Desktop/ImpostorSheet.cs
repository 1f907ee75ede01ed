using System.Numerics;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// Pictures of one rigged model kind seen from one height of view, for drawing models that stand only a
/// few dozen pixels tall as a single flat quad each. The far model is drawn, on this thread, into one
/// cell per turn relative to the view (<see cref="Turns"/>), walk frame (<see cref="Steps"/> steps of a
/// full stride and one standing) and swing (<see cref="Swings"/>), seen along a ray that looks down by
/// the sheet's elevation. A pixel keeps the facet's normal in model space and the facet's colour as
/// an index into <see cref="Palette"/> (0 is empty, 1 is the model's tint) in two bytes
/// (<see cref="Pack"/>), so the picture is lit by the scene's light for every model's own facing, as
/// the model would be.
/// </summary>
public sealed class ImpostorSheet
{
    public const int Turns = 24;
    public const int Steps = 8;
    public const int Swings = 3;
    public const int Frames = Steps + 1;
    public const int CellCount = Turns * Frames * Swings;

    /// <summary>Palette index of the model's tint (0 marks an empty pixel).</summary>
    public const byte TintIndex = 1;

    /// <summary>Palette entries, the empty one and the tint included (four bits of a pixel): a kind with more colours is not pictured.</summary>
    public const int MaxColors = 16;

    public const int BytesPerPixel = 2;

    /// <summary>
    /// Steps of each of the two octahedral coordinates of a packed normal either side of 0 (six bits
    /// hold −31 to 31): a normal comes back within three degrees, one along an axis exactly.
    /// </summary>
    public const int NormalSteps = 31;

    /// <summary>
    /// Sheet pixels per model unit: a 1.8-unit soldier is 50 pixels tall in its picture, sharper than
    /// any picture is shown (<see cref="WorldRenderer.PicturesBelowPixels"/>), so that sampling the
    /// nearest picture pixel gives edges as clean as drawing the facets.
    /// </summary>
    public const float PixelsPerUnit = 28f;

    /// <summary>
    /// A cell is drawn as this many bands of equal height, each only as wide as the filled pixels in
    /// its rows: an upright model with a weapon held out fills about a third of its rectangle, and
    /// every pixel of a band costs the rasteriser its fetch whether it is filled or not, and every band
    /// costs four more vertices. Two bands leave about 83 % of the rectangle's pixels, three 73 % (the picture shader reads at most three).
    /// </summary>
    public const int Bands = 2;

    /// <summary>Width of a sheet in pixels; cells are laid out in rows across it, one empty pixel apart.</summary>
    public const int Width = 1024;

    /// <summary>A cell: where it sits in the sheet (pixels) and the rectangle it shows in view units (x right, y up, the feet at the origin).</summary>
    public readonly record struct Cell(int X, int Y, int PixelWidth, int PixelHeight, float Left, float Bottom, float Right, float Top);

    private ImpostorSheet(RiggedModelKind kind, float elevation, Vector4[] palette, Cell[] cells, float[] spans, byte[] pixels, int height)
    {
        Spans = spans;
        Kind = kind;
        Elevation = elevation;
        Palette = palette;
        Cells = cells;
        Pixels = pixels;
        Height = height;
    }

    public RiggedModelKind Kind { get; }

    /// <summary>How far the view looks down on the model, in radians (0 from the side, π/2 from straight above).</summary>
    public float Elevation { get; }

    /// <summary>Colours by index; entry 0 (empty) and 1 (the tint) are unused placeholders.</summary>
    public Vector4[] Palette { get; }

    public Cell[] Cells { get; }

    /// <summary>
    /// Per cell, per band from the bottom up, where the band's filled pixels start and end across the
    /// cell, as fractions of its width (<see cref="Bands"/> pairs per cell; an empty band starts and ends at 0).
    /// </summary>
    public float[] Spans { get; }

    /// <summary><see cref="BytesPerPixel"/> a pixel (<see cref="Pack"/>), <see cref="Width"/> by <see cref="Height"/>, row 0 at the top of every cell.</summary>
    public byte[] Pixels { get; }

    public int Height { get; }

    /// <summary>The cell for a model turned <paramref name="turn"/> radians from the view's direction (about the vertical) in a pose.</summary>
    public static int CellIndex(float turn, in ModelPose pose)
    {
        var t = turn / MathF.Tau;
        if (!float.IsFinite(t)) t = 0f;
        var turnBin = (int)MathF.Round((t - MathF.Floor(t)) * Turns) % Turns;
        var frame = 0;
        if (float.IsFinite(pose.Walk) && pose.Walk >= 0.5f)
        {
            var phase = float.IsFinite(pose.WalkPhase) ? pose.WalkPhase - MathF.Floor(pose.WalkPhase) : 0f;
            frame = 1 + (int)MathF.Round(phase * Steps) % Steps;
        }
        var swing = float.IsFinite(pose.Swing) ? Math.Clamp(pose.Swing, 0f, 1f) : 0f;
        var swingBin = (int)MathF.Round(swing * (Swings - 1));
        return (turnBin * Frames + frame) * Swings + swingBin;
    }

    /// <summary>The pose a cell shows and its turn from the view's direction (radians).</summary>
    public static (float Turn, ModelPose Pose) CellPose(int cell)
    {
        var swingBin = cell % Swings;
        var frame = cell / Swings % Frames;
        var turnBin = cell / (Swings * Frames);
        var pose = new ModelPose { Swing = swingBin / (float)(Swings - 1) };
        if (frame > 0)
        {
            pose.Walk = 1f;
            pose.WalkPhase = (frame - 1) / (float)Steps;
        }
        return (turnBin * MathF.Tau / Turns, pose);
    }

    /// <summary>The view's right and up axes and its direction (into the picture), in model space before the model's turn.</summary>
    public static (Vector3 Right, Vector3 Up, Vector3 Forward) ViewAxes(float elevation)
    {
        var (s, c) = MathF.SinCos(elevation);
        return (Vector3.UnitX, new Vector3(0, c, s), new Vector3(0, -s, c));
    }

    /// <summary>
    /// Draws every cell of a kind's sheet at an elevation, with the facets of
    /// <paramref name="indices"/> (three per triangle, the third carrying the normal) of its far
    /// mesh; none when the kind has more colours than <see cref="MaxColors"/>.
    /// </summary>
    public static ImpostorSheet? Bake(RiggedModelKind kind, RiggedModelMesh mesh, ushort[] indices, float elevation)
    {
        var palette = new List<Vector4> { Vector4.Zero, Vector4.One };
        var colorIndex = new byte[mesh.Positions.Length];
        for (var v = 0; v < colorIndex.Length; v++)
        {
            if (mesh.Tinted[v]) { colorIndex[v] = TintIndex; continue; }
            var at = palette.IndexOf(mesh.Colors[v], 2);
            if (at < 0)
            {
                if (palette.Count == MaxColors) return null;
                at = palette.Count;
                palette.Add(mesh.Colors[v]);
            }
            colorIndex[v] = (byte)at;
        }
        while (palette.Count < MaxColors) palette.Add(Vector4.Zero);

        var (right, up, forward) = ViewAxes(elevation);
        Span<Matrix4x4> groups = stackalloc Matrix4x4[RiggedModelKind.MaxGroups];
        var view = new Vector3[mesh.Positions.Length];
        var cells = new Cell[CellCount];
        var images = new (byte[] Rgba, int Width, int Height)[CellCount];
        for (var c = 0; c < CellCount; c++)
        {
            var (turn, pose) = CellPose(c);
            for (var g = 0; g < groups.Length; g++) groups[g] = Matrix4x4.Identity;
            kind.EvaluateGroups(pose, groups);
            var yaw = Matrix4x4.CreateRotationY(turn);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var v = 0; v < view.Length; v++)
            {
                var p = Vector3.Transform(Vector3.Transform(mesh.Positions[v], groups[mesh.Groups[v]]), yaw);
                view[v] = new Vector3(Vector3.Dot(p, right), Vector3.Dot(p, up), Vector3.Dot(p, forward));
            }
            foreach (var i in indices)
            {
                min = Vector2.Min(min, new Vector2(view[i].X, view[i].Y));
                max = Vector2.Max(max, new Vector2(view[i].X, view[i].Y));
            }
            if (indices.Length == 0) min = max = Vector2.Zero;
            var w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) * PixelsPerUnit) + 1);
            var h = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) * PixelsPerUnit) + 1);
            var left = min.X - 0.5f / PixelsPerUnit;
            var top = max.Y + 0.5f / PixelsPerUnit;
            cells[c] = new Cell(0, 0, w, h, left, top - h / PixelsPerUnit, left + w / PixelsPerUnit, top);
            images[c] = (Draw(mesh, indices, view, colorIndex, groups, yaw, forward, left, top, w, h), w, h);
        }

        // Rows across the sheet, one empty pixel between cells so that no sample reads a neighbour.
        int x = 1, y = 1, rowHeight = 0;
        for (var c = 0; c < CellCount; c++)
        {
            var cell = cells[c];
            if (x + cell.PixelWidth + 1 > Width)
            {
                x = 1;
                y += rowHeight + 1;
                rowHeight = 0;
            }
            cells[c] = cell with { X = x, Y = y };
            x += cell.PixelWidth + 1;
            rowHeight = Math.Max(rowHeight, cell.PixelHeight);
        }
        var height = y + rowHeight + 1;
        const int bpp = BytesPerPixel;
        var pixels = new byte[Width * height * bpp];
        for (var c = 0; c < CellCount; c++)
        {
            var (rgba, w, h) = images[c];
            for (var row = 0; row < h; row++)
                Array.Copy(rgba, row * w * bpp, pixels, ((cells[c].Y + row) * Width + cells[c].X) * bpp, w * bpp);
        }
        var spans = new float[CellCount * Bands * 2];
        for (var c = 0; c < CellCount; c++) MeasureSpans(images[c].Rgba, images[c].Width, images[c].Height, spans.AsSpan(c * Bands * 2, Bands * 2));
        return new ImpostorSheet(kind, elevation, palette.ToArray(), cells, spans, pixels, height);
    }

    /// <summary>The filled extent across each band of a cell's pixels (row 0 at the top; bands counted from the bottom).</summary>
    private static void MeasureSpans(byte[] rgba, int w, int h, Span<float> spans)
    {
        for (var b = 0; b < Bands; b++)
        {
            // Every row that reaches into the band counts, so no filled pixel falls outside the bands.
            var bottom = h - (int)MathF.Floor(b * h / (float)Bands);
            var top = h - (int)MathF.Ceiling((b + 1) * h / (float)Bands);
            int min = w, max = -1;
            for (var row = Math.Max(0, top); row < Math.Min(h, bottom); row++)
                for (var x = 0; x < w; x++)
                    if (IndexOf(rgba[(row * w + x) * BytesPerPixel + 1]) != 0)
                    {
                        min = Math.Min(min, x);
                        max = Math.Max(max, x);
                    }
            spans[b * 2] = max < 0 ? 0f : min / (float)w;
            spans[b * 2 + 1] = max < 0 ? 0f : (max + 1) / (float)w;
        }
    }

    /// <summary>Fills one cell's pixels (centres sampled, nearest facet wins) from the posed vertices in view space.</summary>
    private static byte[] Draw(RiggedModelMesh mesh, ushort[] indices, Vector3[] view, byte[] colorIndex, ReadOnlySpan<Matrix4x4> groups, in Matrix4x4 yaw,
        Vector3 forward, float left, float top, int w, int h)
    {
        var rgba = new byte[w * h * BytesPerPixel];
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var ia = indices[t];
            var ib = indices[t + 1];
            var ic = indices[t + 2];
            var normal = VectorMath.Normalized(Vector3.TransformNormal(mesh.Normals[ic], groups[mesh.Groups[ic]]));
            // Facets turned away from the view are hidden by the ones in front of them.
            if (Vector3.Dot(Vector3.TransformNormal(normal, yaw), forward) >= 0f) continue;
            var a = Pixel(view[ia], left, top);
            var b = Pixel(view[ib], left, top);
            var c = Pixel(view[ic], left, top);
            var area = Edge(a, b, c);
            if (MathF.Abs(area) < 1e-9f) continue;
            var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            var x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            var y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            var (high, low) = Pack(normal, colorIndex[ic]);
            for (var py = y0; py <= y1; py++)
            {
                for (var px = x0; px <= x1; px++)
                {
                    var p = new Vector3(px + 0.5f, py + 0.5f, 0);
                    var wa = Edge(b, c, p) / area;
                    var wb = Edge(c, a, p) / area;
                    var wc = 1f - wa - wb;
                    if (wa < 0f || wb < 0f || wc < 0f) continue;
                    var z = wa * a.Z + wb * b.Z + wc * c.Z;
                    var at = py * w + px;
                    if (z >= depth[at]) continue;
                    depth[at] = z;
                    rgba[at * BytesPerPixel] = high;
                    rgba[at * BytesPerPixel + 1] = low;
                }
            }
        }
        return rgba;
    }

    /// <summary>A view-space point in the cell's pixels (x right, y down from the top), keeping its depth.</summary>
    private static Vector3 Pixel(Vector3 v, float left, float top) => new((v.X - left) * PixelsPerUnit, (top - v.Y) * PixelsPerUnit, v.Z);

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>
    /// A pixel's two bytes: the unit normal folded onto the octahedron (x and y at
    /// <see cref="NormalSteps"/> steps either side of 0 each: the first byte holds x and the top bits of y, the
    /// second the rest of y above the colour index in its low four bits). The picture shader
    /// unpacks it as <see cref="Unpack"/> does.
    /// </summary>
    public static (byte High, byte Low) Pack(Vector3 normal, byte index)
    {
        var n = normal / MathF.Max(1e-12f, MathF.Abs(normal.X) + MathF.Abs(normal.Y) + MathF.Abs(normal.Z));
        var o = new Vector2(n.X, n.Y);
        if (n.Z < 0f) o = new Vector2((1f - MathF.Abs(n.Y)) * SignNotZero(n.X), (1f - MathF.Abs(n.X)) * SignNotZero(n.Y));
        var qx = Level(o.X);
        var qy = Level(o.Y);
        return ((byte)((qx << 2) | (qy >> 4)), (byte)(((qy & 15) << 4) | (index & 15)));
    }

    /// <summary>The normal and colour index of a packed pixel (index 0: empty).</summary>
    public static (Vector3 Normal, int Index) Unpack(byte high, byte low)
    {
        var qx = high >> 2;
        var qy = ((high & 3) << 4) | (low >> 4);
        var o = new Vector2(qx - NormalSteps, qy - NormalSteps) / NormalSteps;
        var v = new Vector3(o.X, o.Y, 1f - MathF.Abs(o.X) - MathF.Abs(o.Y));
        if (v.Z < 0f) v = new Vector3((1f - MathF.Abs(o.Y)) * SignNotZero(o.X), (1f - MathF.Abs(o.X)) * SignNotZero(o.Y), v.Z);
        return (Vector3.Normalize(v), IndexOf(low));
    }

    /// <summary>The colour index in a pixel's second byte.</summary>
    public static int IndexOf(byte low) => low & 15;

    private static int Level(float coordinate) => (int)Math.Clamp(MathF.Round(coordinate * NormalSteps) + NormalSteps, 0f, 2 * NormalSteps);

    private static float SignNotZero(float v) => v >= 0f ? 1f : -1f;
}

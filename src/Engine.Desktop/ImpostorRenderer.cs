using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// Draws far rigged models as pictures: one quad per model, facing along the ray from the camera,
/// showing the cell of its kind's <see cref="ImpostorSheet"/> nearest to its turn, pose and the
/// height it is seen from. One instanced call per sheet; the vertex stage places the quad, the pixel
/// stage turns the picture's model-space normal by the model's own heading and lights it like the
/// model's facets, in its palette colour or its tint. Sheets are drawn on first use, one per kind
/// and elevation step (<see cref="ElevationStep"/>), on a worker thread; until a sheet is ready its
/// models are drawn as models.
/// </summary>
public sealed unsafe class ImpostorRenderer : IDisposable
{
    /// <summary>Elevations are pictured every this many radians (10 degrees), from the side to straight above.</summary>
    public const float ElevationStep = MathF.PI / 18f;

    public const int ElevationCount = 10;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 feetScale;
        in vec4 quad;
        in vec4 cellUv;
        in vec4 tint; // and the flash
        in vec4 spansLow;
        in vec4 spansHighHeading;
        uniform mat4 mvp;
        uniform vec3 cameraPosition;
        uniform float bands;
        out vec2 fragUv;
        flat out vec4 fragTint;
        flat out vec2 fragHeading;
        void main()
        {
            // The quad stands upright, across the ray, half a unit (scaled) in front of the feet, so that it
            // sorts with its neighbours as the upright model would and nothing near the ground falls below it.
            // A picture taken looking down by e shows heights foreshortened by cos e: stretched back by
            // 1 / cos e, and raised by where the ray to the feet meets the quad, it covers the model's pixels.
            vec3 feet = feetScale.xyz;
            float inFront = 0.5 * feetScale.w;
            vec3 ray = feet - cameraPosition;
            float along = length(ray.xz);
            vec2 toward = along > 1e-4 ? ray.xz / along : vec2(0.0, -1.0);
            vec3 right = vec3(-toward.y, 0.0, toward.x);
            float cosine = max(along / max(length(ray), 1e-4), 0.15);
            float lift = inFront * -ray.y / max(along, 1e-4);
            // The corner of its band (z: 0 at the bottom), as fractions of the cell.
            int band = int(vertexPosition.z + 0.5);
            vec2 span = band == 0 ? spansLow.xy : band == 1 ? spansLow.zw : spansHighHeading.xy;
            float across = mix(span.x, span.y, vertexPosition.x);
            float height = (float(band) + vertexPosition.y) / bands;
            float x = mix(quad.x, quad.z, across);
            float y = mix(quad.y, quad.w, height);
            fragUv = vec2(mix(cellUv.x, cellUv.z, across), mix(cellUv.w, cellUv.y, height));
            fragTint = tint;
            fragHeading = spansHighHeading.zw;
            vec3 base = feet - vec3(toward.x, 0.0, toward.y) * inFront;
            gl_Position = mvp * vec4(base + right * x + vec3(0.0, lift + y / cosine, 0.0), 1.0);
        }
        """;

    private const string FragmentSource = "#version 330\n" + LitShading.Lighting + """
        in vec2 fragUv;
        flat in vec4 fragTint;
        flat in vec2 fragHeading;
        uniform sampler2D sheet;
        uniform vec4 palette[16];
        out vec4 finalColor;
        void main()
        {
            // Two bytes a pixel (the sheet's packing): the first in red, the second in alpha.
            vec4 t = texture(sheet, fragUv);
            uint high = uint(t.r * 255.0 + 0.5);
            uint low = uint(t.a * 255.0 + 0.5);
            int index = int(low & 15u);
            if (index == 0) discard;
            vec3 base = index == 1 ? fragTint.rgb : palette[index].rgb;
            vec2 o = (vec2(float(high >> 2u), float(((high & 3u) << 4u) | (low >> 4u))) - 31.0) / 31.0;
            vec3 m = vec3(o, 1.0 - abs(o.x) - abs(o.y));
            if (m.z < 0.0) m.xy = (1.0 - abs(o.yx)) * vec2(o.x >= 0.0 ? 1.0 : -1.0, o.y >= 0.0 ? 1.0 : -1.0);
            // The normal is in model space: turn it by the model's heading, then into the library's mirrored z.
            vec3 n = vec3(m.x * fragHeading.x + m.z * fragHeading.y, m.y, m.x * fragHeading.y - m.z * fragHeading.x);
            finalColor = vec4(mix(shade(normalize(n), base), vec3(1.0), fragTint.a), 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int mvpLoc, bandsLoc, cameraLoc, paletteLoc, sheetLoc, lightDirectionLoc, lightColorLoc, ambientLoc;
    private readonly int[] instanceLocs = new int[6];
    private readonly uint cornerIndices;
    private readonly int positionLoc;
    private readonly Log log;
    private readonly uint quadVbo;

    /// <summary>Per kind index and elevation step; an entry of a kind that cannot be pictured stays empty and is marked in <see cref="refused"/>.</summary>
    private SheetBuffers?[] sheets = [];
    private bool[] refused = [];
    private Task<(ImpostorSheet? Sheet, double Ms)>?[] baking = [];

    public ImpostorRenderer(Log log)
    {
        this.log = log;
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid) log.Error("Renderer: the far-picture shader did not compile; far models are drawn as models.");
        mvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        cameraLoc = Raylib.GetShaderLocation(shader, "cameraPosition");
        bandsLoc = Raylib.GetShaderLocation(shader, "bands");
        paletteLoc = Raylib.GetShaderLocation(shader, "palette");
        sheetLoc = Raylib.GetShaderLocation(shader, "sheet");
        lightDirectionLoc = Raylib.GetShaderLocation(shader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambientColor");
        positionLoc = Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        string[] names = ["feetScale", "quad", "cellUv", "tint", "spansLow", "spansHighHeading"];
        for (var i = 0; i < names.Length; i++) instanceLocs[i] = Raylib.GetShaderLocationAttrib(shader, names[i]);
        // Per band, the corners of the unit square (z numbers the band) and two triangles over them, counter-clockwise seen from the camera.
        var corners = new float[ImpostorSheet.Bands * 12];
        var indices = new ushort[ImpostorSheet.Bands * 6];
        float[] square = [0, 0, 1, 0, 1, 1, 0, 1];
        ushort[] triangles = [0, 1, 2, 0, 2, 3];
        for (var b = 0; b < ImpostorSheet.Bands; b++)
        {
            for (var v = 0; v < 4; v++)
            {
                corners[b * 12 + v * 3] = square[v * 2];
                corners[b * 12 + v * 3 + 1] = square[v * 2 + 1];
                corners[b * 12 + v * 3 + 2] = b;
            }
            for (var k = 0; k < 6; k++) indices[b * 6 + k] = (ushort)(b * 4 + triangles[k]);
        }
        // An index buffer is part of whichever vertex array is bound: load it with none.
        Rlgl.DisableVertexArray();
        fixed (ushort* p = indices) cornerIndices = Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
        fixed (float* p = corners) quadVbo = Rlgl.LoadVertexBuffer(p, corners.Length * 4, false);
    }

    public bool IsValid { get; }

    /// <summary>The elevation step of a ray from the camera that looks down by <paramref name="elevation"/> radians.</summary>
    public static int ElevationIndex(float elevation) =>
        float.IsFinite(elevation) ? Math.Clamp((int)MathF.Round(elevation / ElevationStep), 0, ElevationCount - 1) : 0;

    public void Clear()
    {
        foreach (var s in sheets)
            s?.Instances.Clear();
    }

    /// <summary>
    /// Queues a model as a picture; false when it cannot be pictured (its kind has too many colours,
    /// or the shader is missing), and the caller draws it as a model.
    /// </summary>
    /// <param name="feet">Where the model stands (engine space).</param>
    /// <param name="heading">The model's heading about the vertical, radians (0 faces +z).</param>
    /// <param name="turn">Its heading relative to the camera's ray to it, radians.</param>
    /// <param name="elevation">How far that ray looks down, radians.</param>
    /// <param name="flash">A mix towards white over the lit picture, 0 to 1 (as a model's flash).</param>
    public bool Add(RiggedModelKind kind, Vector3 feet, float heading, float turn, float elevation, float scale, in ModelPose pose, Vector4 tint, float flash = 0f)
    {
        if (!IsValid) return false;
        var sheet = Sheet(kind, ElevationIndex(elevation));
        if (sheet is null) return false;
        var index = ImpostorSheet.CellIndex(turn, pose);
        var cell = sheet.Cells[index];
        var dst = sheet.Instances.Reserve();
        var p = RaylibSpace.Point(feet);
        dst[0] = p.X; dst[1] = p.Y; dst[2] = p.Z; dst[3] = scale;
        dst[4] = cell.Left * scale; dst[5] = cell.Bottom * scale; dst[6] = cell.Right * scale; dst[7] = cell.Top * scale;
        dst[8] = cell.X / (float)ImpostorSheet.Width;
        dst[9] = cell.Y / (float)sheet.Height;
        dst[10] = (cell.X + cell.PixelWidth) / (float)ImpostorSheet.Width;
        dst[11] = (cell.Y + cell.PixelHeight) / (float)sheet.Height;
        dst[12] = tint.X; dst[13] = tint.Y; dst[14] = tint.Z; dst[15] = flash;
        sheet.Spans.AsSpan(index * ImpostorSheet.Bands * 2, ImpostorSheet.Bands * 2).CopyTo(dst[16..]);
        var (sin, cos) = MathF.SinCos(heading);
        dst[22] = cos; dst[23] = sin;
        return true;
    }

    private SheetBuffers? Sheet(RiggedModelKind kind, int elevation)
    {
        var slot = kind.Index * ElevationCount + elevation;
        if (slot >= sheets.Length)
        {
            var size = Math.Max(slot + ElevationCount, sheets.Length * 2);
            Array.Resize(ref sheets, size);
            Array.Resize(ref refused, size);
            Array.Resize(ref baking, size);
        }
        if (sheets[slot] is { } ready) return ready;
        if (refused[slot]) return null;
        // Drawn on a worker, so the frame that first needs a sheet does not wait for it: its models are
        // drawn as models until the sheet is ready, then uploaded here, on the drawing thread.
        var task = baking[slot] ??= Task.Run(() => Bake(kind, elevation));
        if (!task.IsCompleted) return null;
        baking[slot] = null;
        if (task.IsFaulted || task.Result.Sheet is null)
        {
            refused[slot] = true;
            if (task.IsFaulted) log.Error($"Renderer: far pictures of '{kind.Name}' could not be drawn ({task.Exception?.GetBaseException().Message}); its far models are drawn as models.");
            else log.Warning($"Renderer: model '{kind.Name}' has more than {ImpostorSheet.MaxColors - 2} colours; its far models are drawn as models.");
            return null;
        }
        var (baked, ms) = task.Result;
        log.Info($"Renderer: far pictures of '{kind.Name}' seen from {elevation * 10} degrees drawn, {ImpostorSheet.Width}x{baked.Height} pixels in {ms:0} ms.");
        return sheets[slot] = new SheetBuffers(baked, quadVbo, cornerIndices, positionLoc, instanceLocs);
    }

    private static (ImpostorSheet? Sheet, double Ms) Bake(RiggedModelKind kind, int elevation)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var mesh = kind.Mesh(ModelDetail.Far);
        var sheet = ImpostorSheet.Bake(kind, mesh, FarFacets.Indices(mesh), elevation * ElevationStep);
        return (sheet, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Draws what was queued, inside the 3D view.</summary>
    public void Draw(Vector3 cameraPosition, Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, ref FrameStats stats)
    {
        if (!IsValid) return;
        var any = false;
        foreach (var s in sheets) any |= s is not null && s.Instances.Count > 0;
        if (!any) return;
        LitShading.SetLighting(shader, lightDirectionLoc, lightColorLoc, ambientLoc, lightDirection, lightColor, ambient);
        var camera = RaylibSpace.Point(cameraPosition);
        Raylib.SetShaderValue(shader, cameraLoc, camera, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, bandsLoc, (float)ImpostorSheet.Bands, ShaderUniformDataType.Float);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLoc, mvp);
        var unit = 0;
        Rlgl.SetUniform(sheetLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        foreach (var s in sheets)
        {
            if (s is null || s.Instances.Count == 0) continue;
            var count = s.Instances.Count;
            fixed (Vector4* pal = s.Palette) Rlgl.SetUniform(paletteLoc, pal, (int)ShaderUniformDataType.Vec4, s.Palette.Length);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(s.Texture.Id);
            s.Instances.Upload(s.Vao);
            Rlgl.EnableVertexArray(s.Vao);
            Rlgl.DrawVertexArrayElementsInstanced(0, 6 * ImpostorSheet.Bands, null, count);
            stats.DrawCalls++;
            stats.Instances += count;
            stats.Impostors += count;
            stats.Triangles += 2 * ImpostorSheet.Bands * count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        foreach (var s in sheets) s?.Dispose();
        if (quadVbo != 0) Rlgl.UnloadVertexBuffer(quadVbo);
        if (cornerIndices != 0) Rlgl.UnloadVertexBuffer(cornerIndices);
        if (IsValid) Raylib.UnloadShader(shader);
    }

    /// <summary>One sheet's texture and palette, and its per-frame instance data.</summary>
    private sealed class SheetBuffers : IDisposable
    {
        public SheetBuffers(ImpostorSheet sheet, uint quadVbo, uint cornerIndices, int positionLoc, int[] instanceLocs)
        {
            Cells = sheet.Cells;
            Spans = sheet.Spans;
            Height = sheet.Height;
            Palette = sheet.Palette;
            fixed (byte* p = sheet.Pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = ImpostorSheet.Width, Height = sheet.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                Texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
            Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(Vao);
            Rlgl.EnableVertexBuffer(quadVbo);
            Rlgl.EnableVertexBufferElement(cornerIndices);
            if (positionLoc >= 0)
            {
                Rlgl.SetVertexAttribute((uint)positionLoc, 3, Rlgl.FLOAT, false, 0, 0);
                Rlgl.EnableVertexAttribute((uint)positionLoc);
            }
            Instances = new InstanceStream(instanceLocs);
            Rlgl.DisableVertexArray();
        }

        public ImpostorSheet.Cell[] Cells { get; }

        public float[] Spans { get; }

        public int Height { get; }

        public Vector4[] Palette { get; }

        public Texture2D Texture { get; }

        public uint Vao { get; }

        public InstanceStream Instances { get; }

        public void Dispose()
        {
            Instances.Dispose();
            if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
            if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        }
    }
}

/*
 * Queues posed models during a frame and draws them in batches. Add finds the buffers of a kind
 * and detail, loading them on first use, and writes one model's floats into their instance stream;
 * Draw uploads each non-empty stream and issues its call. Clear has to run before the next frame's
 * Adds, since Draw makes no call to it. The float layout in Add, the location order in the
 * constructor and the shader's inputs describe the same record and must change together. Loading,
 * drawing and freeing need a live graphics context.
 */
using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// Draws rigged models: one instanced call per kind and detail, one instance per model. Each kind's
/// parts are merged into one static indexed mesh (<see cref="RiggedModelMesh"/>) whose vertices carry
/// their group; an instance carries the group matrices of its pose (already in world space) and its
/// tint, and the vertex shader moves every vertex by its group's matrix and lights it. Each
/// facet takes the colour of its last vertex, which carries the facet's normal, so vertices are
/// shared, far fewer are transformed, and the pixel stage only writes a flat colour.
/// </summary>
public sealed unsafe class RiggedModelRenderer : IDisposable
{
    /// <summary>
    /// Three vec4 rows per group. The shader spells out four groups and Add writes the tint from
    /// float 48, so both agree only while MaxGroups is 4: 4 * 3 = 12 rows, and the tint makes 13
    /// vec4, or 52 floats.
    /// </summary>
    private const int GroupRows = RiggedModelKind.MaxGroups * 3;
    private const int Vec4PerInstance = GroupRows + 1;

    /// <summary>
    /// The version line is joined on in front because GLSL wants it first and the shared lighting
    /// text has none. Dividing the normal by the squared column lengths turns a scale into its
    /// inverse: with x scaled by 2, s2.x is 4 and the normal's x becomes x / 4 * 2 = x / 2. This
    /// holds for rotation and scale without shear.
    /// </summary>
    private const string VertexSource = "#version 330\n" + LitShading.Lighting + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 g0r0; in vec4 g0r1; in vec4 g0r2;
        in vec4 g1r0; in vec4 g1r1; in vec4 g1r2;
        in vec4 g2r0; in vec4 g2r1; in vec4 g2r2;
        in vec4 g3r0; in vec4 g3r1; in vec4 g3r2;
        in vec4 tint;
        uniform mat4 mvp;
        flat out vec3 fragColor;
        void main()
        {
            // Alpha packs the part's group (0-3) and whether it takes the tint.
            float code = floor(vertexColor.a * 255.0 + 0.5);
            float tinted = mod(code, 2.0);
            float group = floor(code * 0.5);
            vec4 r0 = g0r0; vec4 r1 = g0r1; vec4 r2 = g0r2;
            if (group > 2.5) { r0 = g3r0; r1 = g3r1; r2 = g3r2; }
            else if (group > 1.5) { r0 = g2r0; r1 = g2r1; r2 = g2r2; }
            else if (group > 0.5) { r0 = g1r0; r1 = g1r1; r2 = g1r2; }
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
            // Only the last vertex of a triangle is used (flat), and it carries the facet's normal.
            mat3 m = mat3(r0.x, r1.x, r2.x, r0.y, r1.y, r2.y, r0.z, r1.z, r2.z);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = m * (vertexNormal / max(s2, vec3(1e-8)));
            n = dot(n, n) > 0.0 ? normalize(n) : vec3(0.0, 1.0, 0.0);
            // The tint's alpha carries the model's flash: a mix towards white over the lit colour.
            fragColor = mix(shade(n, mix(vertexColor.rgb, tint.rgb, tinted)), vec3(1.0), tint.a);
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int mvpLoc, lightDirectionLoc, lightColorLoc, ambientLoc;
    /// <summary>
    /// Attribute locations in the order of the floats in an instance: three rows for each group,
    /// then the tint.
    /// </summary>
    private readonly int[] instanceLocs = new int[Vec4PerInstance];
    private readonly Log log;

    /// <summary>Two per registered kind (near, far), made when a kind is first drawn.</summary>
    private KindBuffers?[] kinds = [];

    public RiggedModelRenderer(Log log)
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, LitShading.FlatFragmentSource);
        // On a failed compile the library hands back its default shader, which can pass the
        // validity test, so the id is compared as well.
        IsValid = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        this.log = log;
        if (!IsValid) log.Error("Renderer: the rigged-model shader did not compile; rigged models will not be drawn.");
        mvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        lightDirectionLoc = Raylib.GetShaderLocation(shader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambientColor");
        // Names follow the stream order: i = 7 gives g2r1, the second row of group 2.
        for (var i = 0; i < GroupRows; i++) instanceLocs[i] = Raylib.GetShaderLocationAttrib(shader, $"g{i / 3}r{i % 3}");
        instanceLocs[GroupRows] = Raylib.GetShaderLocationAttrib(shader, "tint");
    }

    /// <summary>
    /// When false, Draw returns 0 at once, while Add and TriangleCount still load buffers and work
    /// as usual.
    /// </summary>
    public bool IsValid { get; }

    /// <summary>
    /// Loads the kind's buffers if they are not there yet, so even this query can create graphics
    /// objects and write to the log.
    /// </summary>
    public int TriangleCount(RiggedModelKind kind, ModelDetail detail) => Buffers(kind, detail).IndexCount / 3;

    private KindBuffers Buffers(RiggedModelKind kind, ModelDetail detail)
    {
        // Near and far sit side by side: kind index 3 uses slot 6 for near and 7 for far.
        var slot = kind.Index * 2 + (detail == ModelDetail.Far ? 1 : 0);
        // Grows to at least slot + 2 or to double the length, whichever is larger; an empty array
        // asked for slot 6 gets 8 entries. New entries are null, so every loop over the array has
        // to skip them.
        if (slot >= kinds.Length) Array.Resize(ref kinds, Math.Max(slot + 2, kinds.Length * 2));
        return kinds[slot] ??= Load(kind, detail);
    }

    private KindBuffers Load(RiggedModelKind kind, ModelDetail detail)
    {
        var mesh = kind.Mesh(detail);
        // Far detail swaps only the index list; the vertices still come from the mesh, so the far
        // indices must refer to that same mesh.
        var buffers = new KindBuffers(mesh, detail == ModelDetail.Far ? FarFacets.Indices(mesh) : mesh.Indices, shader, instanceLocs);
        log.Info($"Renderer: model '{kind.Name}' ({detail}) loaded, {buffers.IndexCount / 3} triangles.");
        return buffers;
    }

    /// <summary>The triangles of every model queued for this frame.</summary>
    public int QueuedTriangles
    {
        get
        {
            var n = 0;
            foreach (var k in kinds)
                if (k is not null) n += k.Instances.Count * (k.IndexCount / 3);
            return n;
        }
    }

    public void Clear()
    {
        // Empties the queues but keeps the loaded meshes for the following frames.
        foreach (var k in kinds)
            k?.Instances.Clear();
    }

    /// <summary>Queues a model: its kind and detail, its model-to-world matrix, its pose's group matrices (model space), tint and flash (0 to 1).</summary>
    public void Add(RiggedModelKind kind, ModelDetail detail, in Matrix4x4 modelToWorld, ReadOnlySpan<Matrix4x4> groups, Vector4 tint, float flash = 0f)
    {
        var k = Buffers(kind, detail);
        var dst = k.Instances.Reserve();
        // The cap keeps group rows from running into the tint at float 48. The caller must pass at
        // least this many matrices, or the span access throws.
        var count = Math.Min(kind.GroupCount, RiggedModelKind.MaxGroups);
        for (var g = 0; g < count; g++)
        {
            // Row-vector order: the group's pose applies first, then the model's placement. After
            // the transpose the translation is the fourth column, so each row can be dotted with
            // (position, 1); a move of (5, 0, 2) ends up as M14 = 5 and M34 = -2. The bottom row
            // is constant for an affine matrix and is not sent.
            var t = RaylibSpace.Transform(groups[g] * modelToWorld);
            var o = g * 12;
            dst[o] = t.M11; dst[o + 1] = t.M12; dst[o + 2] = t.M13; dst[o + 3] = t.M14;
            dst[o + 4] = t.M21; dst[o + 5] = t.M22; dst[o + 6] = t.M23; dst[o + 7] = t.M24;
            dst[o + 8] = t.M31; dst[o + 9] = t.M32; dst[o + 10] = t.M33; dst[o + 11] = t.M34;
        }
        dst[48] = tint.X;
        dst[49] = tint.Y;
        dst[50] = tint.Z;
        // The flash takes the place of the tint's alpha, so tint.W is ignored.
        dst[51] = flash;
    }

    /// <summary>Draws what was queued, inside the 3D view; returns the number of draw calls.</summary>
    public int Draw(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, ref FrameStats stats)
    {
        if (!IsValid) return 0;
        var any = false;
        foreach (var k in kinds) any |= k is not null && k.Instances.Count > 0;
        if (!any) return 0;
        LitShading.SetLighting(shader, lightDirectionLoc, lightColorLoc, ambientLoc, lightDirection, lightColor, ambient);
        // The instance rows already lead to world space, so only view and projection remain. Both
        // are read from the library's current state, which is why this must run inside the 3D
        // view.
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLoc, mvp);
        var calls = 0;
        var unflushed = 0;
        foreach (var k in kinds)
        {
            if (k is null || k.Instances.Count == 0) continue;
            var count = k.Instances.Count;
            k.Instances.Upload(k.Vao);
            Rlgl.EnableVertexArray(k.Vao);
            // The null pointer with offset 0 makes the call read the index buffer recorded in the
            // bound vertex array.
            Rlgl.DrawVertexArrayElementsInstanced(0, k.IndexCount, null, count);
            // A software rasteriser fills these pixels while the next kinds are set up.
            unflushed += count * (k.IndexCount / 3);
            if (unflushed >= GraphicsFlush.WorthTriangles)
            {
                GraphicsFlush.Submit();
                unflushed = 0;
            }
            calls++;
            stats.Instances += count;
            stats.Triangles += count * (k.IndexCount / 3);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        stats.DrawCalls += calls;
        return calls;
    }

    public void Dispose()
    {
        foreach (var k in kinds) k?.Dispose();
        // An invalid handle may be the library's own default shader, which is not ours to unload.
        if (IsValid) Raylib.UnloadShader(shader);
    }

    /// <summary>The buffers of one kind: its static merged mesh and its per-frame instance data.</summary>
    private sealed class KindBuffers : IDisposable
    {
        private readonly uint[] staticVbos = new uint[3];
        private readonly uint indexBuffer;

        /// <summary>
        /// The mesh's normals, colours, groups and tint flags run parallel to its positions, one
        /// entry per vertex. Positions stay in engine space, as the instance matrices do the
        /// mirroring. Indices are 16-bit, so a merged mesh can address at most 65536 vertices.
        /// </summary>
        public KindBuffers(RiggedModelMesh mesh, ushort[] indices, Shader shader, int[] instanceLocs)
        {
            var vertexCount = mesh.Positions.Length;
            IndexCount = indices.Length;
            var positions = new float[vertexCount * 3];
            var normals = new float[vertexCount * 3];
            var colors = new byte[vertexCount * 4];
            for (var i = 0; i < vertexCount; i++)
            {
                var p = mesh.Positions[i];
                var n = mesh.Normals[i];
                var c = mesh.Colors[i];
                positions[i * 3] = p.X; positions[i * 3 + 1] = p.Y; positions[i * 3 + 2] = p.Z;
                normals[i * 3] = n.X; normals[i * 3 + 1] = n.Y; normals[i * 3 + 2] = n.Z;
                colors[i * 4] = ToByte(c.X);
                colors[i * 4 + 1] = ToByte(c.Y);
                colors[i * 4 + 2] = ToByte(c.Z);
                // Group 3 with tint packs to 3 * 2 + 1 = 7. The attribute is normalised, so the
                // shader sees 7 / 255, rounds it back to 7, and splits it into tinted 1 and group
                // 3.
                colors[i * 4 + 3] = (byte)(mesh.Groups[i] * 2 + (mesh.Tinted[i] ? 1 : 0));
            }
            Vao = Rlgl.LoadVertexArray();
            // The vertex array must stay bound until the end of the setup: it records the
            // attribute layouts and the index buffer. Each Attribute call has to follow its own
            // buffer load directly, because it describes the buffer bound at that moment.
            Rlgl.EnableVertexArray(Vao);
            fixed (float* p = positions) staticVbos[0] = Rlgl.LoadVertexBuffer(p, positions.Length * 4, false);
            Attribute(Raylib.GetShaderLocationAttrib(shader, "vertexPosition"), 3, Rlgl.FLOAT, false, 0, 0);
            fixed (float* p = normals) staticVbos[1] = Rlgl.LoadVertexBuffer(p, normals.Length * 4, false);
            Attribute(Raylib.GetShaderLocationAttrib(shader, "vertexNormal"), 3, Rlgl.FLOAT, false, 0, 0);
            fixed (byte* p = colors) staticVbos[2] = Rlgl.LoadVertexBuffer(p, colors.Length, false);
            Attribute(Raylib.GetShaderLocationAttrib(shader, "vertexColor"), 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
            fixed (ushort* p = indices) indexBuffer = Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
            Instances = new InstanceStream(instanceLocs);
            Rlgl.DisableVertexArray();
        }

        public uint Vao { get; }

        public int IndexCount { get; }

        public InstanceStream Instances { get; }

        private static void Attribute(int location, int components, int type, bool normalized, int stride, int offset)
        {
            // A location of -1 means the linked shader has no such input; cast to uint it would
            // become a huge, invalid index.
            if (location < 0) return;
            Rlgl.SetVertexAttribute((uint)location, components, type, normalized, stride, offset);
            Rlgl.EnableVertexAttribute((uint)location);
        }

        /// <summary>
        /// Adding 0.5 rounds to nearest instead of cutting off: 0.5 gives 127.5 + 0.5 = 128, and
        /// 1.7 is clamped to 255.
        /// </summary>
        private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

        public void Dispose()
        {
            Instances.Dispose();
            if (indexBuffer != 0) Rlgl.UnloadVertexBuffer(indexBuffer);
            foreach (var v in staticVbos)
                if (v != 0) Rlgl.UnloadVertexBuffer(v);
            if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        }
    }
}

using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// The soft ground shadows of a frame, drawn with one instanced call: each shadow is a soft disc
/// laid flat on the ground (a rectangle along its forward, stretched for a fallen body), darkening
/// what is below it by the world's shadow strength times its own alpha.
/// </summary>
public sealed unsafe class ShadowBatch : IDisposable
{
    /// <summary>How far above its ground a shadow lies, so it does not fight the ground for depth.</summary>
    public const float Lift = 0.03f;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 centreAlpha;
        in vec4 axes;
        uniform mat4 mvp;
        out vec2 fragUv;
        out float fragAlpha;
        void main()
        {
            vec2 c = vertexPosition.xy;
            vec3 offset = vec3(axes.x, 0.0, axes.y) * c.x + vec3(axes.z, 0.0, axes.w) * c.y;
            fragUv = vec2(c.x * 0.5 + 0.5, 0.5 - c.y * 0.5);
            fragAlpha = centreAlpha.w;
            gl_Position = mvp * vec4(centreAlpha.xyz + offset, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragUv;
        in float fragAlpha;
        uniform sampler2D disc;
        uniform float strength;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(0.0, 0.0, 0.0, texture(disc, fragUv).a * fragAlpha * strength);
        }
        """;

    private readonly Shader shader;
    private readonly int mvpLoc, discLoc, strengthLoc;
    private readonly uint vao, quadVbo, quadIndices;
    private readonly InstanceStream? instances;

    public ShadowBatch(Log log)
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            log.Error("Renderer: the shadow shader did not compile; ground shadows will not be drawn.");
            return;
        }
        mvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        discLoc = Raylib.GetShaderLocation(shader, "disc");
        strengthLoc = Raylib.GetShaderLocation(shader, "strength");
        var positionLoc = Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        float[] corners = [-1, -1, 0, 1, -1, 0, 1, 1, 0, -1, 1, 0];
        ushort[] triangles = [0, 1, 2, 0, 2, 3];
        fixed (float* p = corners) quadVbo = Rlgl.LoadVertexBuffer(p, corners.Length * 4, false);
        fixed (ushort* p = triangles) quadIndices = Rlgl.LoadVertexBufferElement(p, triangles.Length * 2, false);
        if (positionLoc >= 0)
        {
            Rlgl.SetVertexAttribute((uint)positionLoc, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)positionLoc);
        }
        instances = new InstanceStream([Raylib.GetShaderLocationAttrib(shader, "centreAlpha"), Raylib.GetShaderLocationAttrib(shader, "axes")]);
        Rlgl.DisableVertexArray();
    }

    public bool IsValid { get; }

    public int Count => instances?.Count ?? 0;

    public void Clear() => instances?.Clear();

    /// <summary>
    /// Queues a shadow (engine space): centred at <paramref name="centre"/> on its ground, half as wide as
    /// <paramref name="halfSize"/>.X across and .Y along <paramref name="forward"/> (stretched by
    /// <paramref name="stretch"/>), as dark as <paramref name="alpha"/> (0 to 1) of the strength.
    /// </summary>
    public void Add(Vector3 centre, Vector2 halfSize, float alpha, Vector3 forward, float stretch)
    {
        if (instances is null) return;
        var f = VectorMath.Normalized(VectorMath.Flat(forward));
        if (f == Vector3.Zero) f = Vector3.UnitZ;
        var right = RaylibSpace.Direction(new Vector3(f.Z, 0, -f.X)) * halfSize.X;
        var along = RaylibSpace.Direction(f) * (halfSize.Y * stretch);
        var c = RaylibSpace.Point(centre);
        var dst = instances.Reserve();
        dst[0] = c.X; dst[1] = c.Y + Lift; dst[2] = c.Z; dst[3] = Math.Clamp(alpha, 0f, 1f);
        dst[4] = right.X; dst[5] = right.Z; dst[6] = along.X; dst[7] = along.Z;
    }

    /// <summary>Draws the queued shadows inside the 3D view with <paramref name="disc"/>, blended over what is drawn.</summary>
    public void Draw(Texture2D disc, float strength)
    {
        if (instances is null || instances.Count == 0) return;
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLoc, mvp);
        var unit = 0;
        Rlgl.SetUniform(discLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        var clamped = Math.Clamp(strength, 0f, 1f);
        Rlgl.SetUniform(strengthLoc, &clamped, (int)ShaderUniformDataType.Float, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(disc.Id);
        instances.Upload(vao);
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElementsInstanced(0, 6, null, instances.Count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        instances?.Dispose();
        if (quadVbo != 0) Rlgl.UnloadVertexBuffer(quadVbo);
        if (quadIndices != 0) Rlgl.UnloadVertexBuffer(quadIndices);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        if (IsValid) Raylib.UnloadShader(shader);
    }
}

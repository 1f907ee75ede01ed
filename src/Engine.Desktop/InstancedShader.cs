using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// The shader every mesh is drawn with: one draw call per mesh kind, each instance carrying its
/// transform and, in the transform's spare bottom row, its colour. Flat normals, one directional
/// light (<see cref="LitShading"/>), lit per facet.
/// </summary>
public sealed unsafe class InstancedShader : IDisposable
{
    private const string VertexSource = "#version 330\n" + LitShading.Lighting + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        flat out vec3 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 color = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            mat3 r = mat3(m);
            // Inverse-transpose for rotation and scale alone: divide by the squared axis scales.
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            vec3 n = r * (vertexNormal / max(s2, vec3(1e-8)));
            n = dot(n, n) > 0.0 ? normalize(n) : vec3(0.0, 1.0, 0.0);
            // Every vertex of a facet carries the facet's normal, so a facet is lit once, here, and the
            // pixel stage only writes its colour: the same picture for a fraction of the fill.
            fragColor = shade(n, color.rgb);
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    private readonly int lightDirectionLoc;
    private readonly int lightColorLoc;
    private readonly int ambientLoc;
    private readonly Material material;

    public InstancedShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, LitShading.FlatFragmentSource);
        IsValid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        // The draw call feeds the per-instance matrix through the "model matrix" slot.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        lightDirectionLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
        material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>The material that carries the shader into the instanced draw call.</summary>
    public Material Material => material;

    /// <summary>False when the driver rejected the shader (the library then falls back to its default one).</summary>
    public bool IsValid { get; }

    /// <summary>Sets the light for the frame; <paramref name="direction"/> is where the light travels, in the library's space.</summary>
    public void SetLighting(Vector3 direction, Vector3 color, Vector3 ambient) =>
        LitShading.SetLighting(Shader, lightDirectionLoc, lightColorLoc, ambientLoc, direction, color, ambient);

    public void Dispose()
    {
        if (IsValid) Raylib.UnloadShader(Shader);
    }
}

using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// The lighting shared by the mesh, rigged-model and far-picture shaders: one directional light with a
/// soft wrap and a sky/ground ambient term. Meshes and models are lit once per facet in their vertex
/// stage and write a flat colour; the pictures light each pixel from the normal it keeps.
/// </summary>
public static class LitShading
{
    /// <summary>The uniforms and the lighting function <c>shade(normal, base)</c>.</summary>
    public const string Lighting = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        vec3 shade(vec3 n, vec3 base)
        {
            float facing = dot(n, -lightDirection);
            float wrapped = max(facing, 0.0) * 0.85 + 0.15 * max(facing * 0.5 + 0.5, 0.0);
            vec3 ambient = ambientColor * (0.8 + 0.35 * n.y);
            return base * (ambient + lightColor * wrapped);
        }
        """;

    /// <summary>Writes a colour lit once per facet (taken from the triangle's last vertex).</summary>
    public const string FlatFragmentSource = """
        #version 330
        flat in vec3 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor, 1.0);
        }
        """;

    public static void SetLighting(Shader shader, int directionLoc, int colorLoc, int ambientLoc, Vector3 direction, Vector3 color, Vector3 ambient)
    {
        var d = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : -VectorMath.WorldUp;
        Raylib.SetShaderValue(shader, directionLoc, d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, colorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
    }
}

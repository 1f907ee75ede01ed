using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>The fragment stage shared by the mesh and rigged-model shaders: one directional light with a soft wrap and a sky/ground ambient term.</summary>
public static class LitShading
{
    private const string Shade = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        vec3 shade(vec3 n, vec3 base)
        {
            float facing = dot(n, -lightDirection);
            float wrapped = max(facing, 0.0) * 0.85 + 0.15 * max(facing * 0.5 + 0.5, 0.0);
            vec3 ambient = ambientColor * (0.8 + 0.35 * n.y);
            return base * (ambient + lightColor * wrapped);
        }
        """;

    /// <summary>Shading with the normal given by the vertices.</summary>
    public const string FragmentSource = "#version 330\n" + Shade + """
        in vec3 fragNormal;
        in vec4 fragColor;
        void main()
        {
            finalColor = vec4(shade(normalize(fragNormal), fragColor.rgb), 1.0);
        }
        """;

    /// <summary>The uniforms and the lighting function, for vertex stages that light their own vertices.</summary>
    public const string VertexLighting = """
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

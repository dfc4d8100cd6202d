using System.Numerics;
using Raylib_cs;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// Our mesh shaders for instanced draws: the lit one (Lambert diffuse, a Blinn highlight and an
/// ambient floor) and an unlit one that only shows the colour. Each instance's colour rides in the
/// unused bottom row of its model matrix, so one instanced call draws marbles of every colour; the
/// vertex shader (shared by both) puts the row back to (0, 0, 0, 1).
/// <para>
/// Unlit batches get a program of their own rather than a branch in the lit one: a software
/// rasteriser runs both sides of a branch for every pixel, so the see-through veils over the
/// levels would pay for the lighting they do not show.
/// </para>
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat4 model = instanceTransform;
            fragColor = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Cofactor matrix = inverse transpose times determinant: right for non-uniform scale, no inverse needed.
            mat3 m = mat3(model);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float handedness = dot(m[0], cofactor[0]) < 0.0 ? -1.0 : 1.0;
            fragNormal = cofactor * vertexNormal * handedness;
            fragPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 viewPosition;
        uniform vec3 viewForward;
        uniform int orthographic;
        uniform int twoSided;
        out vec4 finalColor;
        // x^48 by squaring: the same highlight as pow(x, 48.0), without the exp2/log2 a software rasteriser evaluates per pixel.
        float pow48(float x) { float x2 = x * x; float x4 = x2 * x2; float x8 = x4 * x4; float x16 = x8 * x8; return x16 * x16 * x16; }
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = orthographic == 1 ? -viewForward : normalize(viewPosition - fragPosition);
            if (twoSided == 1 && dot(n, v) < 0.0) n = -n;
            vec3 l = -lightDirection;
            float facing = dot(n, l);
            // Wrapped Lambert: the light fades out a little past the terminator, a softer toy look.
            float diffuse = clamp((facing + 0.25) / 1.25, 0.0, 1.0);
            // Faces turned up catch a little more of the sky than faces turned down.
            float sky = 1.0 + 0.12 * n.y;
            vec3 h = normalize(l + v);
            float specular = facing > 0.0 ? pow48(max(dot(n, h), 0.0)) * 0.35 : 0.0;
            vec3 shade = fragColor.rgb * (ambient * sky + (1.0 - ambient) * diffuse * lightColor);
            finalColor = vec4(shade + specular * lightColor, fragColor.a);
        }
        """;

    private const string UnlitFragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _viewPosition;
    private readonly int _viewForward;
    private readonly int _orthographic;
    private readonly int _twoSided;

    public LitShader()
    {
        Material = LoadMaterial(FragmentSource, "lit");
        try
        {
            UnlitMaterial = LoadMaterial(UnlitFragmentSource, "unlit");
        }
        catch
        {
            Raylib.UnloadMaterial(Material);
            throw;
        }

        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _viewForward = Raylib.GetShaderLocation(Shader, "viewForward");
        _orthographic = Raylib.GetShaderLocation(Shader, "orthographic");
        _twoSided = Raylib.GetShaderLocation(Shader, "twoSided");
    }

    public Shader Shader => Material.Shader;

    public Material Material { get; private set; }

    public Material UnlitMaterial { get; private set; }

    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, float ambient, Vector3 viewPosition, Vector3 viewForward, bool orthographic)
    {
        Raylib.SetShaderValue(Shader, _lightDirection, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewForward, viewForward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _orthographic, orthographic ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>The material to draw a batch with, set up for it.</summary>
    public Material ForBatch(bool lit, bool twoSided)
    {
        if (!lit)
        {
            return UnlitMaterial;
        }

        Raylib.SetShaderValue(Shader, _twoSided, twoSided ? 1 : 0, ShaderUniformDataType.Int);
        return Material;
    }

    /// <summary>Unloads the shaders and the materials' map arrays (their texture is raylib's shared default, which stays).</summary>
    public void Dispose()
    {
        Raylib.UnloadMaterial(Material);
        Raylib.UnloadMaterial(UnlitMaterial);
        Material = default;
        UnlitMaterial = default;
    }

    private static unsafe Material LoadMaterial(string fragmentSource, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, fragmentSource);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException($"The {name} mesh shader did not compile; see the raylib log above.");
        }

        // Raylib's instanced draw feeds the per-instance matrices to the attribute at this slot.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }
}

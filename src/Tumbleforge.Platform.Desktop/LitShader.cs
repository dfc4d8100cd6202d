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

    // Compiled twice: with ORTHOGRAPHIC the view direction is the same for every pixel, so a
    // software rasteriser neither interpolates the position nor normalises a vector per pixel for it.
    private const string FragmentSource = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 viewPosition;
        uniform vec3 viewForward;
        uniform int twoSided;
        out vec4 finalColor;
        // x^48 by squaring: the same highlight as pow(x, 48.0), without the exp2/log2 a software rasteriser evaluates per pixel.
        float pow48(float x) { float x2 = x * x; float x4 = x2 * x2; float x8 = x4 * x4; float x16 = x8 * x8; return x16 * x16 * x16; }
        void main()
        {
            vec3 n = normalize(fragNormal);
        #ifdef ORTHOGRAPHIC
            vec3 v = -viewForward;
        #else
            vec3 v = normalize(viewPosition - fragPosition);
        #endif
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

    private readonly LitProgram _perspective;
    private readonly LitProgram _orthographic;
    private LitProgram _active;

    public LitShader()
    {
        var loaded = new List<Material>();
        try
        {
            _perspective = new LitProgram(Load("#version 330\n" + FragmentSource, "lit", loaded));
            _orthographic = new LitProgram(Load("#version 330\n#define ORTHOGRAPHIC\n" + FragmentSource, "lit orthographic", loaded));
            UnlitMaterial = Load(UnlitFragmentSource, "unlit", loaded);
        }
        catch
        {
            foreach (var material in loaded)
            {
                Raylib.UnloadMaterial(material);
            }

            throw;
        }

        _active = _perspective;
    }

    public Material UnlitMaterial { get; private set; }

    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, float ambient, Vector3 viewPosition, Vector3 viewForward, bool orthographic)
    {
        _active = orthographic ? _orthographic : _perspective;
        _active.SetFrame(lightDirection, lightColor, ambient, viewPosition, viewForward);
    }

    /// <summary>The material to draw a batch with, set up for it.</summary>
    public Material ForBatch(bool lit, bool twoSided) => lit ? _active.ForBatch(twoSided) : UnlitMaterial;

    /// <summary>Unloads the shaders and the materials' map arrays (their texture is raylib's shared default, which stays).</summary>
    public void Dispose()
    {
        _perspective.Dispose();
        _orthographic.Dispose();
        Raylib.UnloadMaterial(UnlitMaterial);
        UnlitMaterial = default;
    }

    private static Material Load(string fragmentSource, string name, List<Material> loaded)
    {
        var material = LoadMaterial(fragmentSource, name);
        loaded.Add(material);
        return material;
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

    /// <summary>One compiled lit program and where its uniforms are.</summary>
    private sealed class LitProgram(Material material) : IDisposable
    {
        private readonly int _lightDirection = Raylib.GetShaderLocation(material.Shader, "lightDirection");
        private readonly int _lightColor = Raylib.GetShaderLocation(material.Shader, "lightColor");
        private readonly int _ambient = Raylib.GetShaderLocation(material.Shader, "ambient");
        private readonly int _viewPosition = Raylib.GetShaderLocation(material.Shader, "viewPosition");
        private readonly int _viewForward = Raylib.GetShaderLocation(material.Shader, "viewForward");
        private readonly int _twoSided = Raylib.GetShaderLocation(material.Shader, "twoSided");
        private Material _material = material;

        public void SetFrame(Vector3 lightDirection, Vector3 lightColor, float ambient, Vector3 viewPosition, Vector3 viewForward)
        {
            var shader = _material.Shader;
            Raylib.SetShaderValue(shader, _lightDirection, lightDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _ambient, ambient, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _viewForward, viewForward, ShaderUniformDataType.Vec3);
        }

        public Material ForBatch(bool twoSided)
        {
            Raylib.SetShaderValue(_material.Shader, _twoSided, twoSided ? 1 : 0, ShaderUniformDataType.Int);
            return _material;
        }

        public void Dispose()
        {
            Raylib.UnloadMaterial(_material);
            _material = default;
        }
    }
}

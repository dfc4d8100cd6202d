using System.Numerics;
using Raylib_cs;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Rendering;
using Camera = Tumbleforge.Platform.Rendering.Camera;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// Draws the scene the registry describes into the raylib window: background, meshes and particles
/// lit by the first enabled light (instanced per mesh), then world labels. Create it after the window
/// is open and dispose it before the window closes: every call here needs the GL context.
/// </summary>
public sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    /// <summary>Used when no light is enabled: from above, a little from the front and left.</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, -0.55f));

    public const float DefaultAmbient = 0.35f;

    private static readonly Mathematics.Color s_noCameraBackground = new(0.96f, 0.94f, 0.9f);

    private readonly LitShader _shader;
    private readonly MeshPass _meshes;
    private readonly FontSet _fonts;
    private readonly TextPass _texts;
    private string? _capturePath;
    private bool _disposed;

    public RaylibRenderer(string? fontDirectory = null)
    {
        if (!Raylib.IsWindowReady())
        {
            // Without a GL context raylib's GPU calls kill the process instead of throwing.
            throw new InvalidOperationException("RaylibRenderer needs an open raylib window.");
        }

        _shader = new LitShader();
        _meshes = new MeshPass(_shader);
        _fonts = new FontSet(fontDirectory ?? FontSet.DefaultDirectory);
        _texts = new TextPass(_fonts.Bold);
    }

    public FontSet Fonts => _fonts;

    /// <summary>Instanced mesh draw calls in the last frame.</summary>
    public int MeshDrawCalls => _meshes.DrawCalls;

    /// <summary>Raised inside the frame after the scene, while 2D drawing is still open (overlays, debug text).</summary>
    public event Action? OverlayDrawing;

    /// <summary>Writes the next frame, as presented, to this PNG file. Read <see cref="CaptureSucceeded"/> afterwards.</summary>
    public void CaptureNextFrame(string path)
    {
        _capturePath = path;
        CaptureSucceeded = null;
    }

    /// <summary>Whether the last requested capture was written; null while one is pending or none was asked for.</summary>
    public bool? CaptureSucceeded { get; private set; }

    public void Render(EngineRuntime runtime)
    {
        if (_disposed)
        {
            return;
        }

        Raylib.BeginDrawing();
        try
        {
            var rendering = runtime.Rendering;
            var camera = rendering.MainCamera;
            Raylib.ClearBackground(ColorConvert.ToRaylib(camera?.BackgroundColor ?? s_noCameraBackground));
            if (camera is not null)
            {
                DrawScene(rendering, camera);
            }

            UiPass.Draw(runtime, _fonts);
            OverlayDrawing?.Invoke();
            if (_capturePath is not null)
            {
                Capture(_capturePath);
            }
        }
        finally
        {
            // Always close the frame: raylib polls window events in EndDrawing, so skipping it would freeze the window.
            Raylib.EndDrawing();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _meshes.Dispose();
        _shader.Dispose();
        _fonts.Dispose();
    }

    private void DrawScene(RenderRegistry rendering, Camera camera)
    {
        var transform = camera.Transform;
        var position = transform.Position;
        var forward = transform.Forward;

        // Raylib reads the clip planes when the 3D mode begins. A zero near plane would flatten the depth buffer.
        var near = Math.Max(camera.NearClip, 0.001f);
        Rlgl.SetClipPlanes(near, Math.Max(camera.FarClip, near * 2f));
        Raylib.BeginMode3D(new Camera3D
        {
            Position = position,
            Target = position + forward,
            Up = transform.Up,

            // Raylib's orthographic "fovy" is the full view height in world units.
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        });

        var (direction, color, ambient) = MainLight(rendering);
        _shader.SetFrame(direction, color, ambient, position, forward, camera.Orthographic);
        _meshes.Draw(rendering);
        Raylib.EndMode3D();

        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _texts.Draw(rendering.Texts, camera, screen);
    }

    private static (Vector3 Direction, Vector3 Color, float Ambient) MainLight(RenderRegistry rendering)
    {
        var lights = rendering.Lights;
        if (lights.Count == 0)
        {
            return (DefaultLightDirection, Vector3.One, DefaultAmbient);
        }

        var light = lights[0];
        var direction = light.Transform.Forward;
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : DefaultLightDirection;
        return (direction, ColorConvert.ToVector(light.Color) * light.Intensity, Math.Clamp(light.Ambient, 0f, 1f));
    }

    private void Capture(string path)
    {
        _capturePath = null;
        CaptureSucceeded = ScreenCapture.Write(path);
    }
}

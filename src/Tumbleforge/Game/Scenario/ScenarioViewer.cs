/*
 * Fits an orthographic camera around the start and end points of all loaded scene roots. Scene
 * events only set a flag; the next LateUpdate looks the roots up again, collects their points
 * afresh each frame and passes them to Frame, which sets the camera's size and place. It needs a
 * Camera on the same object and does no framing without one. The space key is handled first, so it
 * works even then.
 */
using System.Numerics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using ZDGameplay;
using PlatformInput = Tumbleforge.Platform.Input.Input;

namespace Tumbleforge.Gameplay;

/// <summary>
/// The camera of the scenario view: keeps every loaded scene root (its start and end points) in
/// frame, looking down on the chain at a slant. Space freezes and thaws game time.
/// </summary>
public sealed class ScenarioViewer : Behaviour
{
    /// <summary>
    /// World units added on each side of the points, since the points mark only the ends of a chunk
    /// and not its width.
    /// </summary>
    private const float Margin = 2.5f;
    // Looking down at a slant, so a chain running along +z crosses the screen from left to right.
    private static readonly Quaternion s_viewRotation = Transform.LookRotation(new Vector3(0.6f, -0.75f, -0.3f), Vector3.UnitY);

    private readonly List<Vector3> _points = new();
    private List<SceneRoot> _roots = new();
    private bool _rootsChanged = true;
    private SceneObject? _timeStopper;

    // The roots are looked up again only when scenes come or go, not every frame.
    protected override void OnEnable()
    {
        Tumbleforge.Platform.EngineRuntime.Current.Scenes.SceneLoaded += OnSceneLoaded;
        Tumbleforge.Platform.EngineRuntime.Current.Scenes.SceneUnloaded += OnSceneUnloaded;
        // Scenes may have come or gone while this was disabled and unsubscribed, so the old list
        // cannot be kept.
        _rootsChanged = true;
    }

    protected override void OnDisable()
    {
        Tumbleforge.Platform.EngineRuntime.Current.Scenes.SceneLoaded -= OnSceneLoaded;
        Tumbleforge.Platform.EngineRuntime.Current.Scenes.SceneUnloaded -= OnSceneUnloaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => _rootsChanged = true;

    private void OnSceneUnloaded(Scene scene) => _rootsChanged = true;

    protected override void LateUpdate()
    {
        if (PlatformInput.GetKeyDown(Key.Space))
        {
            ToggleTimeStop();
        }

        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            return;
        }

        if (_rootsChanged)
        {
            _roots = FindObjectsOfType<SceneRoot>();
            _rootsChanged = false;
        }

        _points.Clear();
        foreach (var root in _roots)
        {
            // A root can be destroyed after the last lookup; this test skips it.
            if (!root)
            {
                continue;
            }

            _points.Add(root.Transform.Position);
            _points.Add(root.Transform.Position + root.EndPoint);
        }

        // With no roots the camera stays as it was; Frame would otherwise work with the extreme
        // starting values.
        if (_points.Count == 0)
        {
            return;
        }

        Frame(camera, _points);
    }

    private void Frame(Camera camera, List<Vector3> points)
    {
        // Turning the points into the camera's axes lets x and y be measured as screen width and
        // height.
        var inverse = Quaternion.Inverse(s_viewRotation);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var centre = Vector3.Zero;
        foreach (var point in points)
        {
            var local = Vector3.Transform(point, inverse);
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
            centre += point;
        }

        centre /= points.Count;
        var middle = Vector3.Transform((min + max) * 0.5f, s_viewRotation);
        var size = max - min;
        // The larger need wins. For a width of 20, a height of 4 and an aspect of 2, height needs
        // 4.5 and width (10 + 2.5) / 2 = 6.25, so the result is 6.25. The lower limit on the
        // aspect prevents division by zero.
        var halfHeight = MathF.Max((size.Y * 0.5f) + Margin, ((size.X * 0.5f) + Margin) / MathF.Max(Camera.Aspect, 0.1f));
        camera.Orthographic = true;
        camera.OrthographicSize = halfHeight;
        var forward = Vector3.Transform(Transform.ForwardAxis, s_viewRotation);
        Transform.Rotation = s_viewRotation;
        // Under an orthographic camera the distance does not change the apparent size; it only has
        // to keep the chain within the clip range.
        Transform.Position = middle - (forward * 150f);
    }

    private void ToggleTimeStop()
    {
        // The Time Stopper object's existence is the toggle state.
        if (_timeStopper)
        {
            Destroy(_timeStopper!);
            _timeStopper = null;
            return;
        }

        _timeStopper = new SceneObject("Time Stopper");
        _timeStopper.AddComponent<TimeStopper>();
    }
}

/*
 * Each frame the keys settle a pause flag and a speed, which go into the global time scale, and
 * then the mouse is projected onto the plane y = 0 to place the marker on the spline. The text is
 * built last, so it shows the values this frame has just set. Because the time scale outlives this
 * component, destroying it puts the scale back to 1.
 */
using System.Numerics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDGameplay;
using PlatformInput = Tumbleforge.Platform.Input.Input;
using Time = Tumbleforge.Platform.Timing.Time;

namespace Tumbleforge.Gameplay;

/// <summary>
/// The spline demo's controls: a marker follows the point of the track nearest the mouse, Space pauses
/// and resumes every movement, + and - change their speed; the text says where things are.
/// </summary>
public sealed class SplineDemoControls : Behaviour
{
    [SerializeField]
    private Spline? m_spline;

    [SerializeField]
    private Transform? m_marker;

    [SerializeField]
    private Text? m_text;

    private float _speed = 1f;
    private bool _paused;
    /// <summary>
    /// Keeps its last value while the mouse ray misses the ground.
    /// </summary>
    private float _closestT;
    private string _shown = string.Empty;

    public float ClosestT => _closestT;

    protected override void Update()
    {
        if (PlatformInput.GetKeyDown(Key.Space))
        {
            _paused = !_paused;
        }

        if (PlatformInput.GetKeyDown(Key.Equals) || PlatformInput.GetKeyDown(Key.KeypadPlus))
        {
            // Speed moves in powers of two, so three presses from 1 reach the limit of 8, and
            // three the other way reach 0.125.
            _speed = MathF.Min(_speed * 2f, 8f);
        }

        if (PlatformInput.GetKeyDown(Key.Minus) || PlatformInput.GetKeyDown(Key.KeypadMinus))
        {
            _speed = MathF.Max(_speed / 2f, 0.125f);
        }

        // Pausing leaves _speed alone, so resuming returns to the chosen speed.
        Time.TimeScale = _paused ? 0f : _speed;
        if (m_spline is not null && m_marker is not null && GroundPoint(out var ground))
        {
            // An accuracy of 200 samples t in steps of 0.005.
            m_marker.Position = m_spline.FindClosestPoint(ground, out _closestT, 200f);
        }

        if (m_text is null)
        {
            return;
        }

        var text = "Splines and patterns: a looping spline drawn by SplineDrawer, posts placed by SplinePlacer, riders moved along it with phase offsets,\n" +
            $"a spinner, a pulser and a shuttle played by a ping-pong Pattern.   Space {(_paused ? "resume" : "pause")}   +/- speed x{_speed:0.###}   " +
            $"mouse nearest t = {_closestT:0.00}";
        if (text != _shown)
        {
            _shown = text;
            m_text.Value = text;
        }
    }

    protected override void OnDestroy() => Time.TimeScale = 1f;

    private static bool GroundPoint(out Vector3 point)
    {
        point = default;
        var camera = Camera.Main;
        if (camera is null)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(PlatformInput.MousePosition);
        if (MathF.Abs(ray.Direction.Y) < 1e-5f)
        {
            return false;
        }

        // Solves Origin.Y + distance * Direction.Y = 0: from height 10 with Direction.Y = -0.5 the
        // distance is 20. A negative result means the plane lies behind the ray.
        var distance = -ray.Origin.Y / ray.Direction.Y;
        if (distance < 0f)
        {
            return false;
        }

        point = ray.GetPoint(distance);
        return true;
    }
}

using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.Tweening;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Sucks a marble in from where it touched the pipe's area: squashes it, draws it along a curve into
/// the mouth, pauses, carries it through the waypoints, then destroys or throws it.
/// </summary>
public sealed class SuctionPipe : Machine, IPathMover
{
    private const float CURVE_END = 1.6f;

    [SerializeField]
    private bool m_destroyOutMarble = true;

    [SerializeField]
    private bool m_addForce;

    [SerializeField]
    private Transform? m_forcedirection;

    [SerializeField]
    private Transform? m_curvePoint;

    [SerializeField]
    private Transform[] m_waypoints = Array.Empty<Transform>();

    private ConfigParams.SuctionPipeParams m_config = new();
    private readonly MarbleRoutines<CurveFollowing> m_curves;

    public SuctionPipe() => m_curves = new MarbleRoutines<CurveFollowing>(() => new CurveFollowing(this));

    // Taken when created, so a marble arriving before the pipe's first update still finds its settings.
    protected override void Awake() => m_config = GenericConfig<ConfigParams>.Instance?.SuctionParam ?? new ConfigParams.SuctionPipeParams();

    protected override void Start() => m_config = GenericConfig<ConfigParams>.Instance?.SuctionParam ?? m_config;

    public override void StartAction(Marble marble)
    {
        marble.DisablePhysics();
        marble.SquishShape(Vector3.UnitY);
        // The curve ends at the mouth (waypoint 0); the marble's cached step callback goes on from there.
        marble.PathMover = this;
        marble.PathIndex = 0;
        m_curves.Take().Begin(marble, marble.PathStepDone!);
    }

    /// <summary>Draws one marble along the curve into the mouth; reused for the next marble once its run is over.</summary>
    private sealed class CurveFollowing(SuctionPipe pipe) : MarbleRoutine
    {
        private Vector3 _start;
        private Vector3 _mid;
        private Vector3 _end;
        private float _t;
        private float _duration;
        private Action _callback = null!;

        public void Begin(Marble marble, Action callback)
        {
            _start = marble.Transform.Position;
            _mid = pipe.m_curvePoint ? pipe.m_curvePoint!.Position : _start;
            _end = pipe.m_waypoints.Length > 0 ? pipe.m_waypoints[0].Position : _start;
            _t = 0f;
            _duration = pipe.Duration(Vector3.Distance(_start, _end));
            _callback = callback;
            Start(pipe, marble);
        }

        public override bool MoveNext()
        {
            var marble = Marble;
            if (!marble)
            {
                return false; // destroyed with its level
            }

            if (_t >= CURVE_END)
            {
                marble.Transform.Rotation = Quaternion.Identity;
                _callback();
                return false;
            }

            var k = Math.Clamp(_t, 0f, 1f);
            var a = _start + ((_mid - _start) * k);
            var b = _mid + ((_end - _mid) * k);
            marble.Transform.Position = a + ((b - a) * k);
            marble.Transform.LookAt(_end);
            // A zero duration (no speed, or already at the mouth) finishes on the next frame.
            _t = _duration > 0f ? _t + (Time.DeltaTime / _duration) : CURVE_END;
            return true;
        }
    }

    public void AnimateSuction(Marble marble, int index)
    {
        if (!marble)
        {
            return;
        }

        if (index >= m_waypoints.Length)
        {
            EndAction(marble);
            return;
        }

        var target = m_waypoints[index].Position;
        marble.PathMover = this;
        marble.PathIndex = index;
        Tween.MoveTo(marble.Transform, target, Duration(Vector3.Distance(marble.Transform.Position, target))).OnComplete(marble.PathStepDone);
    }

    void IPathMover.ContinuePath(Marble marble, int index) => AnimateSuction(marble, index);

    // No speed means "at once", never "never".
    private float Duration(float distance) => m_config.Speed > 0f ? distance / m_config.Speed : 0f;

    public override void EndAction(Marble marble)
    {
        marble.ResetShape();
        marble.EnablePhysics();
        if (m_destroyOutMarble)
        {
            marble.ReturnToPool();
            return;
        }

        if (m_addForce && m_forcedirection)
        {
            marble.AddForce(m_forcedirection!.Forward * m_config.ThrowForce);
        }
    }

    public override void ForceStopAction(Marble marble, bool enable)
    {
    }
}

using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Blows marbles along a straight line while they bob: a marble in the fan's area floats (no gravity),
/// is lined up with the blowing line and is pushed a fixed distance every frame.
/// </summary>
public sealed class Fan : Machine
{
    public enum Direction
    {
        Right = 0,
        Left = 1,
        Up = 2,
        Down = 3,
    }

    [SerializeField]
    private Transform? m_forward;

    [SerializeField]
    private Direction m_direction;

    private ConfigParams.FanParams m_config = new();
    private List<Marble> m_marbles = new();
    private static readonly Random s_random = new();
    private readonly MarbleRoutines<Blowing> m_blowing;

    public Fan() => m_blowing = new MarbleRoutines<Blowing>(() => new Blowing(this));

    public IReadOnlyList<Marble> Marbles => m_marbles;

    protected override void Awake() => Setup();

    public void Setup()
    {
        m_marbles = new List<Marble>();
        m_config = GenericConfig<ConfigParams>.Instance?.FanParam ?? new ConfigParams.FanParams();
    }

    public bool HasReached(Marble target) => target.IsBusy;

    public override void StartAction(Marble marble)
    {
        m_marbles.Add(marble);
        marble.DisableGravity();
        Align(marble);
        var blowing = m_blowing.Take();
        blowing.Begin(marble);
        marble.FanRoutine = blowing.Handle;
    }

    private void Align(Marble marble)
    {
        var forward = m_forward ?? Transform;
        var m = marble.Transform.Position;
        if (m_direction != Direction.Up)
        {
            var p = forward.Position;
            var f = forward.Forward;
            var n = Vector3.Cross(Vector3.UnitY, f);
            var nn = n.LengthSquared();
            // A vertical blowing line has no nearest point on the marble's vertical: use the plain alignment below.
            if (nn > 1e-8f)
            {
                var s = Vector3.Dot(Vector3.Cross(p - m, f), n) / nn;
                marble.Transform.Position = m + (s * Vector3.UnitY);
                return;
            }
        }

        marble.Transform.Position = new Vector3(Transform.Position.X, m.Y, m.Z);
    }

    // One step of a marble's flight, at the end of each frame; false once the fan lets go of it.
    private bool BlowStep(Marble marble, float sign)
    {
        if (!marble)
        {
            m_marbles.Remove(marble);
            return false; // destroyed with its level: nothing to release
        }

        if (HasReached(marble))
        {
            EndAction(marble);
            return false;
        }

        if (!m_marbles.Contains(marble))
        {
            return false;
        }

        var forward = m_forward ?? Transform;
        var t = Time.TimeSinceStart;
        var position = marble.Transform.Position + (forward.Forward * m_config.BlowSpeed);
        position += forward.Up * (MathF.Sin(t * m_config.BobSpeed * sign) * m_config.BoBHeight);
        marble.Transform.Position = position;
        return true;
    }

    /// <summary>Blows one marble; reused for the next marble once its run is over.</summary>
    private sealed class Blowing(Fan fan) : MarbleRoutine
    {
        private float _sign;

        public void Begin(Marble marble)
        {
            _sign = s_random.NextDouble() > 0.5 ? 1f : -1f;
            Start(fan, marble);
        }

        public override bool MoveNext() => fan.BlowStep(Marble, _sign);
    }

    public override void EndAction(Marble marble)
    {
        m_marbles.Remove(marble);
        marble.EnablePhysics();
    }

    public override void ForceStopAction(Marble marble, bool enable)
    {
        m_marbles.Remove(marble);
        if (marble.FanRoutine.IsValid)
        {
            StopCoroutine(marble.FanRoutine);
        }

        if (enable)
        {
            marble.EnablePhysics();
        }
    }

    protected override void Update()
    {
        // Marbles destroyed elsewhere (a hidden level) leave the list without a hand-over.
        for (var i = m_marbles.Count - 1; i >= 0; i--)
        {
            if (!m_marbles[i])
            {
                m_marbles.RemoveAt(i);
            }
        }
    }
}

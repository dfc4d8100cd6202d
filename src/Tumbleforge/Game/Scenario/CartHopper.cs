using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;

namespace Tumbleforge.Gameplay;

/// <summary>
/// The scenario's marble cart: once a lap, on passing <c>m_hopAt</c> of its track, it hops over to
/// the next track of <c>m_tracks</c>, landing <c>m_landAhead</c> further along it.
/// </summary>
public sealed class CartHopper : Behaviour
{
    [SerializeField]
    private Spline[] m_tracks = Array.Empty<Spline>();

    [SerializeField]
    private float m_hopAt = 0.3f;

    [SerializeField]
    private float m_landAhead = 0.25f;

    private SplineFollower? _follower;
    private bool _armed;

    /// <summary>How many hops have landed.</summary>
    public int Landings { get; private set; }

    protected override void Start() => _follower = GetComponent<SplineFollower>();

    protected override void Update()
    {
        var controller = _follower?.Controller;
        if (_follower is null || controller is null || _follower.IsOnBridge || m_tracks.Length < 2)
        {
            return;
        }

        var current = Array.IndexOf(m_tracks, controller.Spline);
        if (current < 0)
        {
            return;
        }

        var at = controller.RelativePosition;
        if (at < m_hopAt)
        {
            _armed = true;
            return;
        }

        if (_armed)
        {
            _armed = false;
            var next = m_tracks[(current + 1) % m_tracks.Length];
            _follower.JoinSpline(next, Math.Min(at + m_landAhead, 0.95f), OnLanded);
        }
    }

    private void OnLanded() => Landings++;
}

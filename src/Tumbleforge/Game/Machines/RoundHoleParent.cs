using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>A wheel of round holes turning in steps for ever: wait, turn by the configured angle, drop, again.</summary>
public sealed class RoundHoleParent : Behaviour
{
    [SerializeField]
    private RoundHole[] m_holes = Array.Empty<RoundHole>();

    private ConfigParams.RoundHoleParams m_config = new();
    private Action? _turnDone;
    private TweenHandle _turn;

    public IReadOnlyList<RoundHole> Holes => m_holes;

    protected override void Awake() => _turnDone = OnTurnDone;

    protected override void Start()
    {
        m_config = GenericConfig<ConfigParams>.Instance?.RoundHoleParam ?? m_config;
        StartRotate();
    }

    public void StartRotate()
    {
        _turn = Tween.RotateBy(Transform, m_config.Angle, m_config.Duration)
            .SetDelay(m_config.Delay)
            .OnComplete(_turnDone);
    }

    private void OnTurnDone()
    {
        foreach (var hole in m_holes)
        {
            if (hole)
            {
                hole.OnStopRotation();
            }
        }

        StartRotate();
    }

    // Holes must not keep marbles busy in mid-air once the wheel stops serving them. A wheel going
    // inactive with its object (a hidden level) takes the marbles in its own holes down with it:
    // releasing them here would move them out before the deactivation reaches them.
    protected override void OnDisable()
    {
        var deactivated = !GameObject.ActiveInHierarchy;
        foreach (var hole in m_holes)
        {
            if (!hole)
            {
                continue;
            }

            if (deactivated && hole.Transform.IsChildOf(Transform))
            {
                hole.Disable();
            }
            else
            {
                hole.Release();
            }
        }
    }
}

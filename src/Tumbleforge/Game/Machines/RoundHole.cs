using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>One hole of a turning wheel: catches one marble, holds it while the wheel turns, drops it after a turn.</summary>
public sealed class RoundHole : Machine
{
    [SerializeField]
    private Transform? m_forwardDirection;

    private float m_startTime;
    private Marble? m_marble;
    private Transform? m_marbleParent;
    private ConfigParams.RoundHoleParams m_config = new();

    public Marble? HeldMarble => m_marble ? m_marble : null;

    protected override void Start() => m_config = GenericConfig<ConfigParams>.Instance?.RoundHoleParam ?? m_config;

    public override void StartAction(Marble marble)
    {
        if (m_marble)
        {
            return;
        }

        marble.DisablePhysics();
        Collect(marble);
    }

    public void Collect(Marble marble)
    {
        m_startTime = Time.TimeSinceStart;
        m_marble = marble;
        IsOccupied = true;
        m_marbleParent = marble.Transform.Parent;
        marble.Transform.SetParent(Transform, true);
        marble.Transform.Position = Transform.Position;
    }

    public bool CanDrop() => m_marble && Time.TimeSinceStart - m_startTime > m_config.Duration * 0.25f * 3f;

    public void Drop(float force)
    {
        if (!CanDrop())
        {
            return;
        }

        IsOccupied = false;
        var marble = m_marble!;
        marble.Transform.SetParent(m_marbleParent, true);
        marble.EnablePhysics();
        var direction = m_forwardDirection ? m_forwardDirection!.Forward : Transform.Forward;
        marble.AddForce(direction * force);
        m_marble = null;
    }

    public void Disable()
    {
        m_marble = null;
        IsOccupied = false;
    }

    /// <summary>
    /// Lets go of the held marble where it is, with free physics, when the wheel stops serving its
    /// holes while the marble lives on; a marble deactivated with the wheel is gone anyway.
    /// </summary>
    public void Release()
    {
        var marble = m_marble;
        Disable();
        if (marble && marble!.GameObject.ActiveInHierarchy && !marble.IsDestroyPending)
        {
            marble.Transform.SetParent(m_marbleParent, true);
            marble.EnablePhysics();
        }
    }

    public void OnStartRotation()
    {
    }

    public void OnStopRotation() => Drop(m_config.Force);

    public override void EndAction(Marble marble)
    {
    }

    public override void ForceStopAction(Marble marble, bool enable)
    {
    }
}

using System.Numerics;
using Tumbleforge.Platform.Scene;
using ZDGameplay;
using Time = Tumbleforge.Platform.Timing.Time;

namespace Tumbleforge.Gameplay;

/// <summary>The flocking demo's agent body: joins the flock when it starts and walks at the velocity the flock gives it.</summary>
public sealed class FlockDemoBody : Behaviour, IFlockableAgent
{
    [SerializeField]
    private FlockLead? m_flock;

    private Vector3 _velocity;

    public Vector3 GetCurrentVelocity() => _velocity;

    public void SetVelocity(Vector3 velocity)
    {
        _velocity = velocity;
        Transform.Position += velocity * Time.DeltaTime;
        if (velocity.LengthSquared() > 0.25f)
        {
            Transform.Rotation = Transform.LookRotation(velocity, Vector3.UnitY);
        }
    }

    protected override void Awake()
    {
        var agent = GetComponent<FlockAgent>();
        if (agent is null)
        {
            return;
        }

        agent.RegisterFlockableAgent(this);
        agent.SetFlockLead(m_flock);
    }
}

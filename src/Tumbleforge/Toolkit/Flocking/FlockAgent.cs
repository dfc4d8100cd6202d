/*
 * Steers one flock member by blending the leader's velocity, a pull toward the leader and a push
 * away from others. Update limits the blend to the flock's maximum speed, remembers it and passes
 * it to the registered IFlockableAgent, which does the actual moving. The FlockLead supplies the
 * weights and forces, so membership must be changed through SetFlockLead, which keeps both sides
 * in step.
 */
using System.Numerics;
using Tumbleforge.Platform.Scene;

namespace ZDGameplay;

/// <summary>A member of a flock: each frame it works out its flocking velocity and hands it to its body.</summary>
public sealed class FlockAgent : Behaviour
{
    private static readonly Random s_random = new();

    [SerializeField]
    private float m_minPersonalSpaceWeighting = 0.8f;

    [SerializeField]
    private float m_maxPersonalSpaceWeighting = 1.25f;

    [SerializeField]
    private bool m_canMove = true;

    private float m_personalSpaceWeighting = 1f;

    [SerializeField]
    private FlockLead? m_flockLead;

    private Vector3 m_lastKnownVelocity;

    private IFlockableAgent? m_flockableAgent;

    [SerializeField]
    private FollowMode m_followMode;

    public Vector3 LastKnownVelocity => m_lastKnownVelocity;

    public float PersonalSpaceWeighting => m_personalSpaceWeighting;

    public FlockLead? Flock => m_flockLead;

    public void RegisterFlockableAgent(IFlockableAgent agent) => m_flockableAgent = agent;

    public void SetCanMove(bool canMove) => m_canMove = canMove;

    public void SetFollowMode(FollowMode followMode) => m_followMode = followMode;

    /// <summary>
    /// Leaves the old flock before joining the new one, so the agent isn't left registered with
    /// both. Null just leaves.
    /// </summary>
    public void SetFlockLead(FlockLead? flockLead)
    {
        if (m_flockLead is not null)
        {
            m_flockLead.RemoveAgent(this);
        }

        m_flockLead = flockLead;
        m_flockLead?.RegisterFlockAgent(this);
    }

    public void RemoveFlockLead() => SetFlockLead(null);

    /// <summary>
    /// Gives each agent its own share of the repulsion: with the default range, a draw of 0.5 gives
    /// 0.8 + 0.45 * 0.5 = 1.025.
    /// </summary>
    protected override void Start() =>
        m_personalSpaceWeighting = m_minPersonalSpaceWeighting + ((m_maxPersonalSpaceWeighting - m_minPersonalSpaceWeighting) * (float)s_random.NextDouble());

    protected override void Update()
    {
        if (!m_canMove || m_flockLead is null)
        {
            // Zero is still handed to the body, which would otherwise keep its last velocity.
            m_lastKnownVelocity = Vector3.Zero;
            m_flockableAgent?.SetVelocity(Vector3.Zero);
            return;
        }

        var velocity = MathHelper.LimitMagnitude(CalculateFlockVelocity(), m_flockLead.MaxVelocity);
        m_lastKnownVelocity = velocity;
        m_flockableAgent?.SetVelocity(velocity);
    }

    public Vector3 CalculateFlockVelocity()
    {
        var flock = m_flockLead;
        if (flock is null)
        {
            return Vector3.Zero;
        }

        var repulsionWeight = flock.RepulsionWeighting;
        var leadVelocity = flock.GetLeadVelocity();
        var repulsion = flock.CumulativeRepulsiveForce(this);
        var attraction = Vector3.Zero;
        if (m_followMode == FollowMode.DONT_MOVE_TOWARDS_LEADER)
        {
            // In this mode attraction stays zero and only a twentieth of the repulsion remains, so
            // the leader's velocity dominates.
            repulsionWeight *= 0.05f;
        }
        else
        {
            var offset = FlockLead.Horizontal(flock.GetLeadTransform().Position - Transform.Position);
            var distance = offset.Length();
            // The pull is keyed from 0 at the minimum attraction range to 1 at the maximum, so
            // distant members are drawn harder.
            var pull = MathHelper.KeyInterpolate(distance, flock.MinAttractionRange, flock.MaxAttractionRange, 0f, 1f);
            // Dividing by the distance leaves only the direction; the check avoids a division by
            // zero when the agent is level with the leader.
            attraction = distance > 0f ? offset / distance * pull : Vector3.Zero;
        }

        return (flock.VelocityMatchWeighting * leadVelocity) + (flock.AttractionWeighting * attraction) + (repulsion * repulsionWeight * m_personalSpaceWeighting);
    }
}

using System.Numerics;
using Tumbleforge.Platform.Scene;

namespace ZDGameplay;

/// <summary>
/// A flock: its members, its leader and the weights that blend velocity matching, attraction to the
/// leader and repulsion between members. Distances are horizontal (world y is ignored).
/// </summary>
public sealed class FlockLead : Behaviour
{
    [SerializeField]
    private float m_repulsiveRange = 1.5f;

    [SerializeField]
    private float m_minAttractionRange = 2f;

    [SerializeField]
    private float m_maxAttractionRange = 8f;

    [SerializeField]
    private float m_repulsionWeighting = 2f;

    [SerializeField]
    private float m_velocityMatchWeighting = 0.5f;

    [SerializeField]
    private float m_attractionWeighting = 46.8f;

    [SerializeField]
    private float m_maxVelocity = 10f;

    [SerializeField]
    private List<FlockAgent> m_flockAgentPawns = new();

    private IFlockLead? m_flockLead;

    public delegate bool CanAgentDoSomething(FlockAgent agent);

    public float MinAttractionRange => m_minAttractionRange;

    public float MaxAttractionRange => m_maxAttractionRange;

    public float RepulsionWeighting => m_repulsionWeighting;

    public float VelocityMatchWeighting => m_velocityMatchWeighting;

    public float AttractionWeighting => m_attractionWeighting;

    public float MaxVelocity => m_maxVelocity;

    public void RegisterFlockable(IFlockLead flockable) => m_flockLead = flockable;

    public int RegisterFlockAgent(FlockAgent agent)
    {
        m_flockAgentPawns.Add(agent);
        return m_flockAgentPawns.Count;
    }

    public void RemoveAgent(FlockAgent agentToRemove) => m_flockAgentPawns.Remove(agentToRemove);

    public void ClearAgentList() => m_flockAgentPawns.Clear();

    public int SizeOfFlock() => m_flockAgentPawns.Count;

    public Vector3 GetLeadVelocity() => m_flockLead?.GetVelocity() ?? Vector3.Zero;

    /// <summary>The leader's transform, or this flock's own while no leader is registered.</summary>
    public Transform GetLeadTransform() => m_flockLead?.GetTransform() ?? Transform;

    public float RepulsiveForce(float distance) => m_repulsiveRange / distance;

    /// <summary>
    /// The sum of pushes away from every member within ten repulsive ranges, each inversely proportional to
    /// its distance. A member at exactly the same spot has no direction to push along and is skipped.
    /// </summary>
    public Vector3 CumulativeRepulsiveForce(FlockAgent fromAgent)
    {
        var force = Vector3.Zero;
        var from = fromAgent.Transform.Position;
        var reach = 10f * m_repulsiveRange;
        foreach (var member in m_flockAgentPawns)
        {
            if (member == fromAgent)
            {
                continue;
            }

            var offset = Horizontal(member.Transform.Position - from);
            var distanceSquared = offset.LengthSquared();
            if (distanceSquared >= reach * reach || distanceSquared == 0f)
            {
                continue;
            }

            var distance = MathF.Sqrt(distanceSquared);
            force -= offset / distance * RepulsiveForce(distance);
        }

        return force;
    }

    public FlockAgent? GetClosestAgent(FlockAgent fromTarget) => Closest(fromTarget, null, float.PositiveInfinity);

    /// <summary>The nearest member that passes <paramref name="canDoDelegate"/>; <paramref name="radius"/> bounds the squared distance.</summary>
    public FlockAgent? GetClosestAgentThatCanDoSomething(FlockAgent fromAgent, CanAgentDoSomething canDoDelegate, float radius) =>
        Closest(fromAgent, canDoDelegate, radius);

    public Vector3 GetCentrePosition()
    {
        var sum = Transform.Position;
        foreach (var member in m_flockAgentPawns)
        {
            sum += member.Transform.Position;
        }

        return sum / (m_flockAgentPawns.Count + 1);
    }

    internal static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    private FlockAgent? Closest(FlockAgent from, CanAgentDoSomething? filter, float squaredBound)
    {
        FlockAgent? best = null;
        var bestDistance = squaredBound;
        var origin = from.Transform.Position;
        foreach (var member in m_flockAgentPawns)
        {
            if (member == from || (filter is not null && !filter(member)))
            {
                continue;
            }

            var distance = Horizontal(member.Transform.Position - origin).LengthSquared();
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = member;
            }
        }

        return best;
    }
}

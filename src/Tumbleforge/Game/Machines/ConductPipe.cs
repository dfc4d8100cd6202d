/*
 * Moves a marble through a cached list of world positions, one tween per point, with its physics
 * off from StartAction to EndAction. The piece marked isStartEnd builds that list from its own
 * waypoints and those of the pieces in m_pipes, in array order; the other pieces only supply
 * points and directions. Each step leaves the pipe and the point index on the marble, and
 * ContinuePath resumes the flow at a given index until the list runs out.
 */
using System.Numerics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Carries a marble along a polyline of waypoints at the configured speed and releases it at the end:
/// with an impulse along the exit direction, by destroying it, or by letting it fall. Pieces form a
/// chain that the first piece drives.
/// </summary>
public class ConductPipe : Machine, IPathMover
{
    [SerializeField]
    protected bool isStartEnd;

    [SerializeField]
    protected bool m_destroyOutMarble;

    [SerializeField]
    protected bool m_addForce;

    /// <summary>
    /// Zero selects the configured EndForce instead of meaning no push.
    /// </summary>
    [SerializeField]
    protected float m_force;

    [SerializeField]
    protected Collider? m_collider;

    [SerializeField]
    protected ConductPipe[] m_pipes = Array.Empty<ConductPipe>();

    [SerializeField]
    protected bool m_isDisabledAtStart = true;

    [SerializeField]
    protected Transform? m_forcedirection;

    [SerializeField]
    protected Transform? m_triggerArea;

    [SerializeField]
    protected Transform[] m_waypoints = Array.Empty<Transform>();

    protected Vector3 m_forceDir;
    protected List<Vector3> m_path = new();
    protected ConfigParams.PipeParams m_config = new();

    public IReadOnlyList<Vector3> Path => m_path;

    public Vector3 ExitDirection => m_forceDir;

    public bool IsStartEnd => isStartEnd;

    protected override void Awake()
    {
        SetUp();
    }

    private void SetUp()
    {
        if (m_collider)
        {
            m_collider!.Enabled = !m_isDisabledAtStart;
        }

        m_path = new List<Vector3>();
        m_config = GenericConfig<ConfigParams>.Instance?.PipeParam ?? new ConfigParams.PipeParams();
        // A piece that does not start the chain gives up its trigger area and keeps an empty path.
        // The first piece can still use it, as GetPath reads the waypoints directly and does not
        // need this piece's Awake to have run.
        if (!isStartEnd)
        {
            if (m_triggerArea)
            {
                Destroy(m_triggerArea!.GameObject);
            }

            return;
        }

        BuildPathAndDirection();
    }

    private void BuildPathAndDirection()
    {
        BuildPath();
        // The exit direction belongs to the last piece of the chain; if that piece has none set,
        // the direction is zero and so is the push.
        var last = m_pipes.Length > 0 ? m_pipes[^1].m_forcedirection : m_forcedirection;
        m_forceDir = last ? last!.Forward : Vector3.Zero;
    }

    /// <summary>Brings a piece that starts switched off into use (wired in content).</summary>
    public void CreatePipe()
    {
        if (m_collider)
        {
            m_collider!.Enabled = true;
        }

        if (isStartEnd)
        {
            BuildPathAndDirection();
        }
    }

    public virtual void BuildPath()
    {
        // Pieces followed by another drop their last point, so a joint shared by two pieces is not
        // visited twice. Own points A, B, C followed by pieces C, D, E and E, F give A, B, C, D,
        // E, F. Positions are copied, so waypoints moved later count only after a rebuild.
        m_path = GetPath(true);
        if (m_pipes.Length == 0)
        {
            return;
        }

        for (var i = 0; i < m_pipes.Length - 1; i++)
        {
            m_path.AddRange(m_pipes[i].GetPath(true));
        }

        m_path.AddRange(m_pipes[^1].GetPath(false));
    }

    public List<Vector3> GetPath(bool removeEnd)
    {
        var points = new List<Vector3>(m_waypoints.Length);
        foreach (var waypoint in m_waypoints)
        {
            points.Add(waypoint.Position);
        }

        // A piece with a single waypoint keeps it, or it would vanish from the path.
        if (removeEnd && points.Count >= 2)
        {
            points.RemoveAt(points.Count - 1);
        }

        return points;
    }

    public Vector3 GetForwardDirection() => m_forcedirection ? m_forcedirection!.Forward : Vector3.Zero;

    public override void StartAction(Marble marble)
    {
        marble.DisablePhysics();
        AnimateFlow(marble, 0);
    }

    public void AnimateFlow(Marble marble, int index)
    {
        if (!marble)
        {
            return;
        }

        // An empty path also ends up here, so the marble is released at once.
        if (index >= m_path.Count)
        {
            EndAction(marble);
            return;
        }

        var target = m_path[index];
        var distance = Vector3.Distance(marble.Transform.Position, target);
        var speed = m_config.FlowSpeed;
        // Stored before the tween is created, so both are in place whenever it completes, even
        // with a duration of zero.
        marble.PathMover = this;
        marble.PathIndex = index;
        // The tween ends without callbacks if the marble is destroyed on the way (a level hidden).
        Tween.MoveTo(marble.Transform, target, speed > 0f ? distance / speed : 0f).OnComplete(marble.PathStepDone);
    }

    void IPathMover.ContinuePath(Marble marble, int index) => AnimateFlow(marble, index);

    public override void EndAction(Marble marble)
    {
        marble.EnablePhysics();
        // Returning to the pool takes precedence, so m_addForce has no effect on such a pipe.
        if (m_destroyOutMarble)
        {
            marble.ReturnToPool();
            return;
        }

        if (!m_addForce)
        {
            return;
        }

        var force = m_force == 0f ? m_config.EndForce : m_force;
        marble.AddForce(m_forceDir * force);
    }

    public override void ForceStopAction(Marble marble, bool enable)
    {
    }
}

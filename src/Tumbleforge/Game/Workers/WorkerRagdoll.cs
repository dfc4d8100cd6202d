using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;

/// <summary>
/// Switches a figure between animated and physical: its child rigid bodies and colliders on one
/// side, its animator on the other. Content decides when (nothing in code calls it).
/// </summary>
public sealed class WorkerRagdoll : Behaviour
{
    private static readonly int s_idle = Animator.StringToHash("Idle");

    [SerializeField]
    private Animator? m_animator;

    [SerializeField]
    private Rigidbody[] m_rigidbodies = Array.Empty<Rigidbody>();

    [SerializeField]
    private Collider[] m_colliders = Array.Empty<Collider>();

    public IReadOnlyList<Rigidbody> Rigidbodies => m_rigidbodies;

    public IReadOnlyList<Collider> Colliders => m_colliders;

    /// <summary>Collects the rigid bodies and colliders on the figure's active objects and their active descendants.</summary>
    public void FetchComponents()
    {
        m_rigidbodies = GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: false).ToArray();
        m_colliders = GameObject.GetComponentsInChildren<Collider>(includeInactive: false).ToArray();
    }

    public void DisableGravity() => SetGravity(false);

    public void EnableGravity() => SetGravity(true);

    /// <summary>
    /// With <paramref name="enable"/> the bodies are kinematic and the colliders on, and the animator
    /// is off; without it the bodies are free, the colliders off and the animator on.
    /// </summary>
    public void Activate(bool enable)
    {
        if (m_animator)
        {
            m_animator!.Play(s_idle);
            m_animator.Enabled = !enable;
        }

        foreach (var body in m_rigidbodies)
        {
            if (body)
            {
                body.IsKinematic = enable;
            }
        }

        foreach (var collider in m_colliders)
        {
            if (collider)
            {
                collider.Enabled = enable;
            }
        }
    }

    private void SetGravity(bool on)
    {
        foreach (var body in m_rigidbodies)
        {
            if (body)
            {
                body.UseGravity = on;
            }
        }
    }
}

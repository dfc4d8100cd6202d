using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;

namespace ZDGameplay;

/// <summary>Places copies of a template at even steps of t along a <see cref="Spline"/>, optionally facing along it.</summary>
public sealed class SplinePlacer : Behaviour
{
    [SerializeField]
    private Spline? m_spline;

    [SerializeField]
    private float m_density = 3f;

    [SerializeField]
    private SceneObject? m_objectToSpawn;

    [SerializeField]
    private bool m_faceDirection;

    [SerializeField]
    private DirectionVector m_rotationDirection;

    protected override void Start()
    {
        if (m_spline is null)
        {
            Log.Error("Spline is null");
            return;
        }

        if (m_objectToSpawn is null)
        {
            Log.Error("Object to spawn on spline is null");
            return;
        }

        for (var k = 0; k < m_density; k++)
        {
            var t = k / m_density;
            var copy = Instantiate(m_objectToSpawn, m_spline.GetPoint(t), System.Numerics.Quaternion.Identity, Transform);
            if (m_faceDirection)
            {
                // Face along the spline from where the copy stands, not from the placer's own position.
                copy.Transform.LookAt(copy.Transform.Position + m_spline.GetVelocity(t), Axis(Transform, m_rotationDirection));
            }
        }
    }

    /// <summary>The object's own axis named by <paramref name="direction"/>; zero for a value outside the six.</summary>
    public static System.Numerics.Vector3 Axis(Transform transform, DirectionVector direction) => direction switch
    {
        DirectionVector.UP => transform.Up,
        DirectionVector.DOWN => -transform.Up,
        DirectionVector.FORWARD => transform.Forward,
        DirectionVector.BACKWARD => -transform.Forward,
        DirectionVector.LEFT => -transform.Right,
        DirectionVector.RIGHT => transform.Right,
        _ => System.Numerics.Vector3.Zero,
    };
}

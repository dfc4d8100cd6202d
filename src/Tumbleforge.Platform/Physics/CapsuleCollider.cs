/*
 * Supplies an upright capsule, or a sphere when it is too short, to the physics world; setters
 * check their value and then request a rebuild through ShapeChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// A capsule along the object's Y axis. <see cref="Height"/> is the whole length, caps included;
/// a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField, Positive]
    private float m_radius = 0.5f;

    [SerializeField, Positive]
    private float m_height = 2f;

    [SerializeField]
    private Vector3 m_center;

    public float Radius
    {
        get => m_radius;
        set
        {
            m_radius = Positive(value, nameof(Radius));
            ShapeChanged();
        }
    }

    public float Height
    {
        get => m_height;
        set
        {
            m_height = Positive(value, nameof(Height));
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => m_center;
        set
        {
            m_center = Finite(value, nameof(Center));
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapePlacement placement, ShapeUse use, List<RigidBodyShape> into)
    {
        var s = placement.Scale;
        // The cross-section must stay round, so the larger of the X and Z scales sets the radius.
        var radius = AtLeastMinimum(m_radius * MathF.Max(s.X, s.Z));
        // Length of the straight part between the caps. Radius 0.5 and height 2 give 1 at scale 1;
        // halving the Y scale gives 1 - 1 = 0, hence a sphere.
        var length = MathF.Max(0f, (m_height * s.Y) - (2f * radius));
        RigidBodyShape shape = length > 0f ? new CapsuleShape(radius, length) : new SphereShape(radius);
        placement.AddConvex(shape, s * m_center, into);
    }
}

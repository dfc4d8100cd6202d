using System.Numerics;
using Jitter2.Collision.Shapes;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Physics;

/// <summary>A sphere; under a non-uniform scale it takes the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField, Positive]
    private float m_radius = 0.5f;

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
        var radius = AtLeastMinimum(m_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        placement.AddConvex(new SphereShape(radius), s * m_center, into);
    }
}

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

    internal override void BuildShapes(in ShapePlacement placement, ShapeUse use, List<RigidBodyShape> into) =>
        placement.AddConvex(new SphereShape(RadiusAt(placement.Scale)), placement.Scale * m_center, into);

    // A centred sphere is one bare shape whose radius alone follows the scale.
    internal override bool CanResize(in ShapePlacement placement) =>
        m_center == Vector3.Zero && placement.Position == Vector3.Zero && Shapes is [SphereShape];

    internal override void Resize(in ShapePlacement placement) => ((SphereShape)Shapes[0]).Radius = RadiusAt(placement.Scale);

    private float RadiusAt(Vector3 s) => AtLeastMinimum(m_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
}

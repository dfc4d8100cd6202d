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

    // The last sphere built for the world, used again once it is out of its body: a marble's
    // collider is switched off and on by every machine it passes.
    private SphereShape? _built;

    internal override void BuildShapes(in ShapePlacement placement, ShapeUse use, List<RigidBodyShape> into)
    {
        var radius = RadiusAt(placement.Scale);
        SphereShape core;
        if (use != ShapeUse.Query && _built is { RigidBody: null } spare)
        {
            spare.Radius = radius;
            core = spare;
        }
        else
        {
            core = new SphereShape(radius);
        }

        if (use != ShapeUse.Query)
        {
            _built = core;
        }

        placement.AddConvex(core, placement.Scale * m_center, into);
    }

    // A centred sphere is one bare shape whose radius alone follows the scale.
    internal override bool CanResize(in ShapePlacement placement) =>
        m_center == Vector3.Zero && placement.Position == Vector3.Zero && Shapes is [SphereShape];

    internal override void Resize(in ShapePlacement placement) => ((SphereShape)Shapes[0]).Radius = RadiusAt(placement.Scale);

    private float RadiusAt(Vector3 s) => AtLeastMinimum(m_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
}

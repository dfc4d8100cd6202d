/*
 * Supplies a box shape to the physics world; each setter checks its value, then calls ShapeChanged
 * so that the shape is built again.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Physics;

/// <summary>A box of full extents <see cref="Size"/> along the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField, Positive]
    private Vector3 m_size = Vector3.One;

    [SerializeField]
    private Vector3 m_center;

    public Vector3 Size
    {
        get => m_size;
        set
        {
            m_size = Positive(value, nameof(Size));
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => m_center;
        set
        {
            // Throws on a non-finite value before assigning, so the old centre is kept.
            m_center = Finite(value, nameof(Center));
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapePlacement placement, ShapeUse use, List<RigidBodyShape> into)
    {
        var size = m_size * placement.Scale;
        // Each side is raised to at least MinimumExtent: size 2 at scale 0 gives 0.0001.
        var shape = new BoxShape(AtLeastMinimum(size.X), AtLeastMinimum(size.Y), AtLeastMinimum(size.Z));
        placement.AddConvex(shape, placement.Scale * m_center, into);
    }
}

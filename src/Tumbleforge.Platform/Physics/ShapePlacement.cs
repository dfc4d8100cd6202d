using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// Where a collider's geometry sits in the frame of the body that carries it: a point p of the
/// collider object maps to Position + Rotation * (Scale * p).
/// </summary>
internal readonly record struct ShapePlacement(Vector3 Scale, Vector3 Position, Quaternion Rotation)
{
    /// <summary>The collider's own frame at its world scale (mirroring is ignored).</summary>
    public static ShapePlacement Local(Vector3 scale) => new(Abs(scale), Vector3.Zero, Quaternion.Identity);

    public static ShapePlacement Create(Vector3 scale, Vector3 position, Quaternion rotation) => new(Abs(scale), position, rotation);

    public Vector3 Apply(Vector3 point) => Position + Vector3.Transform(Scale * point, Rotation);

    public ShapePlacement Shifted(Vector3 offset) => this with { Position = Position + offset };

    /// <summary>Adds a convex shape built at the collider's scale, centred on <paramref name="scaledCenter"/> in the collider's frame.</summary>
    public void AddConvex(RigidBodyShape core, Vector3 scaledCenter, List<RigidBodyShape> into)
    {
        var translation = Position + Vector3.Transform(scaledCenter, Rotation);
        if (translation == Vector3.Zero && Rotation == Quaternion.Identity)
        {
            into.Add(core);
            return;
        }

        JQuaternion rotation = Rotation;
        into.Add(new TransformedShape(core, translation, JMatrix.CreateFromQuaternion(rotation)));
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>What a built shape is for; decides whether a concave mesh may stay a triangle mesh.</summary>
internal enum ShapeUse
{
    Static,
    Kinematic,
    Dynamic,
    Trigger,
    Query,
}

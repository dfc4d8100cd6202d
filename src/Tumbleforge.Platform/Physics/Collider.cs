using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// The shape of an object for physics and queries. Without a <see cref="Rigidbody"/> on the object
/// or an ancestor the collider is static; otherwise its shape becomes part of the nearest running
/// rigid body above it (colliders on child objects make a compound body). Switching the collider
/// off takes its shape out of the world and switching it on puts it back. A trigger collider
/// collides with nothing and reports overlaps with the colliders of dynamic and kinematic bodies.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField]
    private bool m_isTrigger;

    // World bookkeeping, owned by PhysicsWorld.
    internal PhysicsWorld? World;
    internal int Id;
    internal bool Dirty;
    internal ColliderHolder Holder;
    internal RigidBody? OwnBody;
    internal Rigidbody? Attached;
    internal readonly List<RigidBodyShape> Shapes = new();
    // The pose relative to the carrying body (compound parts), and the world stamp last seen.
    internal TransformSignature Signature;
    internal long SeenWorldVersion = -1;
    internal long ParentingSeen = -1;

    // An animated collider of its own body moved as a kinematic body, and the pose it is heading for.
    internal bool Gliding;
    internal Vector3 GlideTarget;
    internal Quaternion GlideTargetRotation = Quaternion.Identity;
    internal Vector3 BuiltScale;
    internal int QueryStamp;
    internal bool Polled;
    private List<RigidBodyShape>? _queryShapes;
    private Vector3 _queryScale;
    private object? _querySource;
    private int _querySourceVersion;
    private object? _builtSource;
    private int _builtSourceVersion;

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger != value)
            {
                m_isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The layer of the object, used by query masks.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => World is not null && !Dirty ? Attached : Rigidbody.FindFor(Transform);

    /// <summary>The world-space box around the collider's shapes as the physics world has them (empty when it is not in a world).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shapes.Count == 0)
            {
                return (Vector3.Zero, Vector3.Zero);
            }

            var box = Shapes[0].WorldBoundingBox;
            for (var i = 1; i < Shapes.Count; i++)
            {
                var other = Shapes[i].WorldBoundingBox;
                box = Jitter2.LinearMath.JBoundingBox.CreateMerged(box, other);
            }

            return (box.Min, box.Max);
        }
    }

    protected internal sealed override void OnEnable() => PhysicsWorld.Current.Add(this);

    protected internal sealed override void OnDisable() => World?.Remove(this);

    /// <summary>Asks the world to build the shape again from the current settings.</summary>
    protected void ShapeChanged()
    {
        _queryShapes = null;
        World?.MarkDirty(this);
    }

    /// <summary>Data the shape is built from that can change without a setter call (a mesh edited in place).</summary>
    internal virtual object? Source => null;

    internal virtual int SourceVersion => 0;

    /// <summary>The source changed since the world last built this collider's shapes.</summary>
    internal bool SourceChanged => !ReferenceEquals(Source, _builtSource) || SourceVersion != _builtSourceVersion;

    internal void RememberBuiltSource()
    {
        _builtSource = Source;
        _builtSourceVersion = SourceVersion;
    }

    /// <summary>Adds the shapes of this collider, placed in the carrying body's frame, to <paramref name="into"/>.</summary>
    internal abstract void BuildShapes(in ShapePlacement placement, ShapeUse use, List<RigidBodyShape> into);

    /// <summary>Whether the built shapes can take <paramref name="placement"/> by being resized in place.</summary>
    internal virtual bool CanResize(in ShapePlacement placement) => false;

    /// <summary>Resizes the built shapes to <paramref name="placement"/> (only after <see cref="CanResize"/> said yes).</summary>
    internal virtual void Resize(in ShapePlacement placement)
    {
    }

    /// <summary>Shapes in this collider's own frame at its current scale, for penetration tests.</summary>
    internal List<RigidBodyShape> QueryShapes()
    {
        var scale = Transform.LossyScale;
        if (_queryShapes is null || scale != _queryScale || !ReferenceEquals(Source, _querySource) || SourceVersion != _querySourceVersion)
        {
            _queryShapes = new List<RigidBodyShape>();
            _queryScale = scale;
            _querySource = Source;
            _querySourceVersion = SourceVersion;
            BuildShapes(ShapePlacement.Local(scale), ShapeUse.Query, _queryShapes);
        }

        return _queryShapes;
    }

    // The same rule content loading applies to fields marked [Positive].
    internal static float Positive(float value, string name) => PositiveAttribute.Rule.Require(value, name);

    internal static Vector3 Positive(Vector3 value, string name) => PositiveAttribute.Rule.Require(value, name);

    internal static Vector3 Finite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X + value.Y + value.Z))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite.");
        }

        return value;
    }

    /// <summary>The smallest size a built shape gets, so a zero scale does not make a degenerate shape.</summary>
    internal const float MinimumExtent = 1e-4f;

    internal static float AtLeastMinimum(float value) => float.IsFinite(value) ? MathF.Max(value, MinimumExtent) : MinimumExtent;
}

/// <summary>Which body carries a collider's shapes.</summary>
internal enum ColliderHolder
{
    None,
    StaticBody,
    TriggerBody,
    Rigidbody,
}

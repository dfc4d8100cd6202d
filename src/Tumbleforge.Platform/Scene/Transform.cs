using System.Numerics;
using Tumbleforge.Platform.Mathematics;

namespace Tumbleforge.Platform.Scene;

/// <summary>
/// Position, rotation and scale relative to a parent. Right-handed axes: +X right, +Y up, and
/// <see cref="Forward"/> is -Z, the way a camera with no rotation looks.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world pose is kept until this transform or one above it changes. A dirty transform has
    // only dirty descendants (cleaning one cleans its ancestors first), so marking can stop at
    // the first transform that is already dirty.
    private static long s_nextWorldVersion;
    private static long s_worldRecomputes;
    private bool _worldDirty = true;
    private bool _matrixDirty = true;
    private long _worldVersion;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    public static readonly Vector3 ForwardAxis = -Vector3.UnitZ;

    /// <summary>Raised for every change of this transform's own local values (not its parents').</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// A stamp of the world pose: it changes whenever this transform or any transform above it
    /// changed (or the chain of parents did), and never comes back to an earlier value, so a cache
    /// that stored it knows its copy of the world pose is still right while the stamp is equal.
    /// </summary>
    public long WorldVersion
    {
        get
        {
            EnsureWorld();
            return _worldVersion;
        }
    }

    /// <summary>Changes whenever any transform gets a different parent, so a cache of what lies above a transform knows when to look again.</summary>
    public static long ParentingVersion { get; private set; }

    /// <summary>
    /// Changes whenever the shape of the UI may have changed: a re-parenting or sibling move of a
    /// transform with UI rects on or below it, activation reaching a UI rect, components coming
    /// or going on one, or a setting of a canvas or scaler. Equal means every canvas laid out
    /// since still holds, apart from the nodes listed by <see cref="TouchLayoutNode"/>.
    /// </summary>
    public static long LayoutVersion { get; private set; }

    /// <summary>Changes whenever a value one UI node is placed or faded by changed (see <see cref="TouchLayoutNode"/>).</summary>
    public static long NodeLayoutVersion { get; private set; }

    /// <summary>This transform carries a UI rect, so its local values take part in layout.</summary>
    internal bool IsLayoutNode { get; private set; }

    // Some transform below this one carries a UI rect (never cleared: a spare layout costs little).
    private bool _layoutBelow;

    // In the list of nodes changed since the UI last looked.
    private bool _layoutPending;

    private static readonly List<Transform> s_pendingLayoutNodes = new();

    // Past this many changed nodes in one frame, laying everything out is cheaper than sorting them.
    private const int MaxPendingLayoutNodes = 256;

    internal static void TouchLayout() => LayoutVersion++;

    /// <summary>A value that places or fades this node changed: only the canvas it is in needs laying out again.</summary>
    internal static void TouchLayoutNode(Transform node)
    {
        NodeLayoutVersion++;
        if (node._layoutPending)
        {
            return;
        }

        if (s_pendingLayoutNodes.Count >= MaxPendingLayoutNodes)
        {
            LayoutVersion++;
            return;
        }

        node._layoutPending = true;
        s_pendingLayoutNodes.Add(node);
    }

    /// <summary>Hands over the nodes changed since the last call, and forgets them.</summary>
    internal static void TakePendingLayoutNodes(List<Transform> into)
    {
        foreach (var node in s_pendingLayoutNodes)
        {
            node._layoutPending = false;
            into.Add(node);
        }

        s_pendingLayoutNodes.Clear();
    }

    internal void MarkLayoutNode()
    {
        IsLayoutNode = true;
        MarkLayoutAbove();
        LayoutVersion++;
    }

    private bool CarriesLayout => IsLayoutNode || _layoutBelow;

    private void MarkLayoutAbove()
    {
        for (var t = Parent; t is not null && !t._layoutBelow; t = t.Parent)
        {
            t._layoutBelow = true;
        }
    }

    // A move in the hierarchy matters to the UI only when UI rects move with it.
    private void NoteParentChange(Transform? other)
    {
        if (CarriesLayout || (other is not null && other.CarriesLayout))
        {
            LayoutVersion++;
        }

        if (CarriesLayout)
        {
            MarkLayoutAbove();
        }
    }

    /// <summary>How many times any transform worked out its world pose again since the run began (for tests and tools).</summary>
    public static long WorldRecomputeCount => s_worldRecomputes;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Version++;
            MarkWorldDirty();
            if (IsLayoutNode)
            {
                TouchLayoutNode(this);
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Version++;
            MarkWorldDirty();
            if (IsLayoutNode)
            {
                TouchLayoutNode(this);
            }
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Version++;
            MarkWorldDirty();
            if (IsLayoutNode)
            {
                TouchLayoutNode(this);
            }
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _worldPosition;
        }

        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }

        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The product of the scales up the hierarchy (exact when rotations keep axes aligned).</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return _lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(ForwardAxis, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            if (_matrixDirty)
            {
                _matrixDirty = false;
                var local = LocalMatrix();
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorldMatrix;
            }

            return _localToWorld;
        }
    }

    /// <summary>The world position worked out up the chain of parents, without the cache (the reference the cache must match).</summary>
    internal Vector3 ComputePosition() => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);

    internal Quaternion ComputeRotation() => Parent is null ? _localRotation : Parent.ComputeRotation() * _localRotation;

    internal Vector3 ComputeLossyScale() => Parent is null ? _localScale : Parent.ComputeLossyScale() * _localScale;

    internal Matrix4x4 ComputeLocalToWorldMatrix() => Parent is null ? LocalMatrix() : LocalMatrix() * Parent.ComputeLocalToWorldMatrix();

    private Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    private void EnsureWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        // The same formulas as the uncached ones, from the parent's cached values where they allow it.
        if (Parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            Parent.EnsureWorld();
            _worldPosition = Parent.TransformPoint(_localPosition);
            _worldRotation = Parent._worldRotation * _localRotation;
            _lossyScale = Parent._lossyScale * _localScale;
        }

        _worldDirty = false;
        _matrixDirty = true;
        _worldVersion = ++s_nextWorldVersion;
        s_worldRecomputes++;
    }

    private void MarkWorldDirty()
    {
        if (_worldDirty)
        {
            return;
        }

        _worldDirty = true;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].MarkWorldDirty();
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 point)
    {
        var local = _localPosition + Vector3.Transform(_localScale * point, _localRotation);
        return Parent is null ? local : Parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        var inParent = Parent is null ? point : Parent.InverseTransformPoint(point);
        return Vector3.Transform(inParent - _localPosition, Quaternion.Inverse(_localRotation)) / SafeScale(_localScale);
    }

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Turns the transform so that <see cref="Forward"/> points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = LookRotation(direction, worldUp ?? Vector3.UnitY);
    }

    /// <summary>A rotation whose forward (-Z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        if (MathF.Abs(Vector3.Dot(f, Vector3.Normalize(up))) > 0.9999f)
        {
            up = MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        }

        // CreateLookAt builds a view matrix; its inverse orientation is the object's rotation.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, f, up);
        Matrix4x4.Invert(view, out var world);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var delta = MathUtil.Euler(eulerDegrees);
        if (relativeToSelf)
        {
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    public void Translate(Vector3 offset, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(offset) : offset;

    public Transform GetChild(int index) => _children[index];

    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public int GetSiblingIndex()
    {
        if (Parent is not null)
        {
            return Parent._children.IndexOf(this);
        }

        return GameObject.OwnerScene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        NoteParentChange(Parent);
        if (Parent is null)
        {
            GameObject.OwnerScene?.MoveRoot(GameObject, index);
            return;
        }

        var siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent && (parent is not null || GameObject.OwnerScene is not null))
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'.");
        }

        var formerParent = Parent;
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        var formerScene = GameObject.Scene;

        if (Parent is not null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            GameObject.OwnerScene?.RemoveRoot(GameObject);
        }

        Parent = parent;
        ParentingVersion++;
        NoteParentChange(formerParent);
        NoteParentChange(parent);
        MarkWorldDirty();
        if (parent is not null)
        {
            parent._children.Add(this);
        }
        else
        {
            // A root needs a scene: keep the one the object was in, or join the active scene.
            (formerScene ?? EngineRuntime.Current.Scenes.ActiveScene).AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = worldScale / SafeScale(parentScale);
        }

        Version++;
        MarkWorldDirty();
        Activation.Refresh(GameObject);
    }

    /// <summary>Links a child without engine calls: used while a template or its copy is assembled.</summary>
    internal void AttachChildDetached(Transform child)
    {
        child.Parent = this;
        ParentingVersion++;
        child.NoteParentChange(this);
        _children.Add(child);
        child.MarkWorldDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null)
        {
            var former = Parent;
            Parent._children.Remove(this);
            Parent = null;
            ParentingVersion++;
            NoteParentChange(former);
            MarkWorldDirty();
        }
        else
        {
            GameObject.OwnerScene?.RemoveRoot(GameObject);
        }
    }

    private static Vector3 SafeScale(Vector3 scale) =>
        new(scale.X == 0 ? 1 : scale.X, scale.Y == 0 ? 1 : scale.Y, scale.Z == 0 ? 1 : scale.Z);
}

/*
 * Maps curves to the object properties they drive and moves values between those properties and
 * flat channel arrays. TryBind resolves a curve's path and component and returns a slot index,
 * which later calls to Read and Write take. Curves that drive the same property of the same target
 * share a slot and differ in the channels they cover, so their values can be combined and written
 * once. Slots are only ever appended, so an index stays valid for the life of the binding.
 */
using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Animation;

/// <summary>One property of one object that an animator writes: up to four float channels.</summary>
internal sealed class PoseSlot(PropertyGroup group, Transform? transform, IAlphaTarget? alphaTarget, ITintable? tint)
{
    public PropertyGroup Group { get; } = group;

    public Transform? Transform { get; } = transform;

    public IAlphaTarget? AlphaTarget { get; } = alphaTarget;

    public ITintable? Tint { get; } = tint;

    public bool IsRotation => Group == PropertyGroup.Rotation;

    /// <summary>
    /// Compares targets by reference, so two components that are equal by value still get separate
    /// slots.
    /// </summary>
    public bool Matches(PropertyGroup group, object target) =>
        Group == group && (ReferenceEquals(Transform, target) || ReferenceEquals(AlphaTarget, target) || ReferenceEquals(Tint, target));

    public bool IsAlive
    {
        get
        {
            // Takes the first reference that is set: the transform for position, rotation and
            // scale, otherwise the alpha target or the tint.
            var target = (object?)Transform ?? (object?)AlphaTarget ?? Tint;
            // A target that is not an EngineObject has no lifetime to ask about and counts as
            // alive.
            return target is not EngineObject engineObject || EngineObject.IsAlive(engineObject);
        }
    }
}

/// <summary>
/// The properties an animator writes, found once from the curves' paths, and the reads and writes
/// of their channels. Channels a write does not cover keep the target's current value.
/// </summary>
internal sealed class PoseBinding
{
    private readonly List<PoseSlot> _slots = new();

    public int Count => _slots.Count;

    public PoseSlot this[int slot] => _slots[slot];

    /// <summary>Finds or adds the slot a curve writes; on failure says why.</summary>
    public bool TryBind(Transform root, CompiledCurve curve, out int slot, out int firstChannel, out string problem)
    {
        slot = -1;
        firstChannel = 0;
        problem = string.Empty;
        // An empty path means the root itself rather than a child.
        var target = curve.Path.Length == 0 ? root : root.Find(curve.Path);
        if (target is null)
        {
            problem = $"there is no child '{curve.Path}' under '{root.GameObject.Name}'";
            return false;
        }

        var (group, first, _) = AnimatedProperties.Layout(curve.Property);
        firstChannel = first;
        object? component = target;
        IAlphaTarget? alpha = null;
        ITintable? tint = null;
        if (group == PropertyGroup.Alpha)
        {
            alpha = target.GameObject.GetComponent<IAlphaTarget>();
            if (alpha is null)
            {
                // Without a fade group the alpha of the object's own colour is faded instead.
                tint = target.GameObject.GetComponent<ITintable>();
                // The curve is redirected to channel 3, the alpha of a colour. It therefore shares
                // its slot with any colour curve on the same component, and neither overwrites the
                // other's channels.
                group = PropertyGroup.Color;
                firstChannel = 3;
            }

            component = (object?)alpha ?? tint;
        }
        else if (group == PropertyGroup.Color)
        {
            tint = target.GameObject.GetComponent<ITintable>();
            component = tint;
        }

        if (component is null)
        {
            problem = curve.Property == AnimatedProperty.Alpha
                ? $"'{target.GameObject.HierarchyPath}' has no {nameof(IAlphaTarget)} or {nameof(ITintable)} component"
                : $"'{target.GameObject.HierarchyPath}' has no {nameof(ITintable)} component";
            return false;
        }

        // Reuses a slot when another curve already drives this property, so one curve for X and
        // another for Y end in a single position write instead of two competing ones.
        for (var i = 0; i < _slots.Count; i++)
        {
            if (_slots[i].Matches(group, component))
            {
                slot = i;
                return true;
            }
        }

        slot = _slots.Count;
        // The cast gives null for a component that is not a transform; alpha and tint stay null
        // unless the group needed them.
        _slots.Add(new PoseSlot(group, component as Transform, alpha, tint));
        return true;
    }

    /// <summary>The target's current value, as four channels.</summary>
    public void Read(int slot, Span<float> into)
    {
        // Fills only the channels the property has: three for position, rotation and scale, one
        // for alpha, four for colour. The rest of the span is left as it was.
        var s = _slots[slot];
        switch (s.Group)
        {
            case PropertyGroup.Position:
                Put(into, s.Transform!.LocalPosition);
                break;
            case PropertyGroup.Rotation:
                // Rotation channels are Euler angles, so the stored rotation is converted here and
                // converted back in Write.
                Put(into, MathUtil.ToEuler(s.Transform!.LocalRotation));
                break;
            case PropertyGroup.Scale:
                Put(into, s.Transform!.LocalScale);
                break;
            case PropertyGroup.Alpha:
                into[0] = s.AlphaTarget!.Alpha;
                break;
            case PropertyGroup.Color:
                var c = s.Tint!.Color;
                into[0] = c.R;
                into[1] = c.G;
                into[2] = c.B;
                into[3] = c.A;
                break;
        }
    }

    public void Write(int slot, ReadOnlySpan<float> values, byte mask)
    {
        var s = _slots[slot];
        // The target may have been destroyed since it was bound; the write is then dropped before
        // Read or a setter touches it.
        if (!s.IsAlive)
        {
            return;
        }

        Span<float> merged = stackalloc float[4];
        // The current value is read only when the mask leaves some channel out. For a position of
        // (1, 2, 3), a mask with only bit 1 set and a Y value of 5 write (1, 5, 3).
        if (mask != AnimatedProperties.FullMask(s.Group))
        {
            Read(slot, merged);
        }

        for (var ch = 0; ch < 4; ch++)
        {
            if ((mask & (1 << ch)) != 0)
            {
                merged[ch] = values[ch];
            }
        }

        switch (s.Group)
        {
            case PropertyGroup.Position:
                s.Transform!.LocalPosition = new Vector3(merged[0], merged[1], merged[2]);
                break;
            case PropertyGroup.Rotation:
                // The angles must be merged before this conversion, since a rotation cannot be
                // assigned one Euler angle at a time.
                s.Transform!.LocalRotation = MathUtil.Euler(merged[0], merged[1], merged[2]);
                break;
            case PropertyGroup.Scale:
                s.Transform!.LocalScale = new Vector3(merged[0], merged[1], merged[2]);
                break;
            case PropertyGroup.Alpha:
                s.AlphaTarget!.Alpha = merged[0];
                break;
            case PropertyGroup.Color:
                s.Tint!.Color = new Color(merged[0], merged[1], merged[2], merged[3]);
                break;
        }
    }

    private static void Put(Span<float> into, Vector3 v)
    {
        into[0] = v.X;
        into[1] = v.Y;
        into[2] = v.Z;
    }
}

/*
 * Pins down the conventions and arithmetic of Transform: axes, angles in degrees, the way parents
 * combine with children, sibling order, name paths and LookAt. A new host comes first for each
 * test, because the objects created join the active scene of its runtime and are roots until given
 * a parent. Many tests set up a small hierarchy with round numbers, so that the expected values
 * can be worked out by hand, and compare through AssertNear and AssertRotationNear to allow for
 * float rounding.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_axes_of_an_unrotated_transform_are_minus_z_forward_y_up_x_right()
    {
        var t = new SceneObject("A").Transform;

        AssertNear(-Vector3.UnitZ, t.Forward);
        AssertNear(Vector3.UnitY, t.Up);
        AssertNear(Vector3.UnitX, t.Right);
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, -45f, 70f)]
    [InlineData(-80f, 200f, 10f)]
    public void Rotated_axes_stay_an_orthonormal_right_handed_frame(float x, float y, float z)
    {
        var t = new SceneObject("A").Transform;
        t.Rotation = MathUtil.Euler(x, y, z);

        AssertNear(t.TransformDirection(-Vector3.UnitZ), t.Forward);
        // Up cross right is forward in a right-handed frame: unrotated, Y cross X gives -Z. A
        // mirrored frame would give the opposite sign.
        AssertNear(Vector3.Cross(t.Up, t.Right), t.Forward);
        Assert.Equal(1f, t.Forward.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(t.Forward, t.Up), 4);
    }

    [Fact]
    public void A_quarter_turn_about_y_turns_forward_towards_minus_x()
    {
        var t = new SceneObject("A").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);

        // A positive quarter turn about Y carries Z to X and X to -Z, hence -Z to -X.
        AssertNear(-Vector3.UnitX, t.Forward);
        AssertNear(-Vector3.UnitZ, t.Right);
        AssertNear(new Vector3(0, 90, 0), t.EulerAngles);
    }

    [Fact]
    public void World_values_compose_position_rotation_and_scale_through_the_parents()
    {
        var parent = new SceneObject("Parent").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = MathUtil.Euler(90, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, -1);
        child.LocalRotation = MathUtil.Euler(0, 90, 0);
        child.LocalScale = new Vector3(1, 3, 1);

        // The parent's quarter turn about X takes local -Z to +Y; its scale doubles the offset.
        AssertNear(new Vector3(1, 4, 3), child.Position);
        // The child's own turn applies first: its forward goes to -X, which the parent's turn leaves alone.
        AssertNear(-Vector3.UnitX, child.Forward);
        // Scales multiply part by part along the chain: 2 x 1, 2 x 3 and 2 x 1.
        AssertNear(new Vector3(2, 6, 2), child.LossyScale);
        AssertNear(Vector3.Transform(new Vector3(0, 0, -1), child.LocalToWorldMatrix), child.TransformPoint(new Vector3(0, 0, -1)));
    }

    [Fact]
    public void Setting_world_values_under_a_parent_gives_the_matching_local_values()
    {
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent);

        // The offset from the parent is (0, 0, -4). The parent's quarter turn takes local X to
        // world -Z, so that is 4 along local X, and the parent's scale of 2 halves it to (2, 0,
        // 0).
        child.Position = new Vector3(5, 0, -4);
        // World 180 less the parent's 90 leaves 90 locally. This is written after the position,
        // which has to stay where it was put.
        child.Rotation = MathUtil.Euler(0, 180, 0);

        AssertNear(new Vector3(5, 0, -4), child.Position);
        AssertNear(new Vector3(2, 0, 0), child.LocalPosition);
        AssertRotationNear(MathUtil.Euler(0, 90, 0), child.LocalRotation);
        AssertRotationNear(MathUtil.Euler(0, 180, 0), child.Rotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_either_the_world_or_the_local_values(bool worldPositionStays)
    {
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.Rotation = MathUtil.Euler(0, 0, 45);
        child.LocalScale = new Vector3(4, 4, 4);

        // With true, the local values are worked out anew under the parent: the world scale of 4
        // becomes a local 2, as 4 / 2. With false, the local values stay and the world pose
        // changes instead. The parent's scale is uniform, so the child's different turn cannot
        // distort its scale.
        child.SetParent(parent, worldPositionStays);

        Assert.Same(parent, child.Parent);
        Assert.Contains(child, parent.Children);
        if (worldPositionStays)
        {
            AssertNear(new Vector3(1, 2, 3), child.Position);
            AssertRotationNear(MathUtil.Euler(0, 0, 45), child.Rotation);
            AssertNear(new Vector3(4, 4, 4), child.LossyScale);
        }
        else
        {
            AssertNear(new Vector3(1, 2, 3), child.LocalPosition);
            AssertRotationNear(MathUtil.Euler(0, 0, 45), child.LocalRotation);
            AssertNear(new Vector3(4, 4, 4), child.LocalScale);
        }

        // A transform without a parent has to be listed as a root again, whichever values it kept.
        child.SetParent(null, worldPositionStays);
        Assert.Null(child.Parent);
        Assert.Contains(child.GameObject, _host.Runtime.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void An_object_cannot_be_put_under_its_own_descendant()
    {
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        b.SetParent(a);

        // Either call would close a loop, and a walk up the parents would never end. The refusal
        // must leave the hierarchy as it was, so a is still a root afterwards.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Children_keep_the_order_they_were_added_in_until_moved()
    {
        var parent = new SceneObject("Parent").Transform;
        var names = new[] { "A", "B", "C", "D" };
        foreach (var name in names)
        {
            new SceneObject(name).Transform.SetParent(parent);
        }

        Assert.Equal(names, ChildNames(parent));
        // The index is the place after the move: D leaves slot 3 and takes slot 1, pushing B and C
        // back by one.
        parent.GetChild(3).SetSiblingIndex(1);
        Assert.Equal(["A", "D", "B", "C"], ChildNames(parent));
        parent.GetChild(0).SetAsLastSibling();
        Assert.Equal(["D", "B", "C", "A"], ChildNames(parent));
        parent.GetChild(2).SetAsFirstSibling();
        Assert.Equal(["C", "D", "B", "A"], ChildNames(parent));
        // An index past the end is cut to the last place rather than refused.
        parent.GetChild(1).SetSiblingIndex(99);
        Assert.Equal(["C", "B", "A", "D"], ChildNames(parent));
        Assert.Equal(2, parent.Find("A")!.GetSiblingIndex());

        parent.Find("B")!.SetParent(null);
        Assert.Equal(["C", "A", "D"], ChildNames(parent));
    }

    [Fact]
    public void Roots_have_a_sibling_order_in_their_scene()
    {
        var scene = _host.Runtime.Scenes.ActiveScene;
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");

        Assert.Equal(0, a.Transform.GetSiblingIndex());
        // New objects join the end of the root list, so it was A, B, C; moving C to the front
        // shifts B from 1 to 2 without touching B itself.
        c.Transform.SetAsFirstSibling();
        Assert.Equal(["C", "A", "B"], scene.RootObjects.Select(o => o.Name));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Find_follows_a_path_of_child_names()
    {
        var root = new SceneObject("Root").Transform;
        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(root);
        var hand = new SceneObject("Hand").Transform;
        hand.SetParent(arm);

        // The path starts below the transform that is asked, so Root is not part of it, whereas
        // HierarchyPath names the root too. A part that matches no child gives null.
        Assert.Same(hand, root.Find("Arm/Hand"));
        Assert.Same(arm, root.Find("Arm"));
        Assert.Null(root.Find("Arm/Foot"));
        Assert.Same(root, hand.Root);
        Assert.Equal("Root/Arm/Hand", hand.GameObject.HierarchyPath);
        Assert.True(hand.IsChildOf(root));
        Assert.False(root.IsChildOf(hand));
    }

    public static TheoryData<float, float, float> Points => new()
    {
        { 0f, 0f, 0f },
        { 1f, 2f, 3f },
        { -7.5f, 0.25f, 12f },
        { 100f, -50f, 3f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void TransformPoint_and_InverseTransformPoint_undo_each_other_through_a_hierarchy(float x, float y, float z)
    {
        // Uneven scales on turned parents shear the space, which no single position, rotation and
        // scale can express. The inverse therefore has to undo the whole chain, not just the
        // leaf's world position, rotation and lossy scale.
        var root = new SceneObject("Root").Transform;
        root.Position = new Vector3(3, -2, 8);
        root.Rotation = MathUtil.Euler(20, 130, -15);
        root.LocalScale = new Vector3(2, 0.5f, 3);
        var mid = new SceneObject("Mid").Transform;
        mid.SetParent(root, worldPositionStays: false);
        mid.LocalPosition = new Vector3(-1, 4, 0.5f);
        mid.LocalRotation = MathUtil.Euler(-60, 10, 80);
        mid.LocalScale = new Vector3(1.5f, 1.5f, 0.75f);
        var leaf = new SceneObject("Leaf").Transform;
        leaf.SetParent(mid, worldPositionStays: false);
        leaf.LocalPosition = new Vector3(0.2f, 0, -3);
        leaf.LocalRotation = MathUtil.Euler(0, -90, 33);

        var point = new Vector3(x, y, z);
        var world = leaf.TransformPoint(point);

        // The tolerance grows with the expected length: for the point (100, -50, 3), about 111.8
        // long, it is about 0.11.
        AssertNear(point, leaf.InverseTransformPoint(world), 1e-3f);
        AssertNear(Vector3.Transform(point, leaf.LocalToWorldMatrix), world, 1e-3f);
        // The other way round, with the same numbers read as a world point.
        AssertNear(point, leaf.TransformPoint(leaf.InverseTransformPoint(point)), 1e-3f);
        AssertNear(leaf.Position, leaf.TransformPoint(Vector3.Zero), 1e-3f);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new SceneObject("A").Transform;
        t.Position = new Vector3(1, 1, 1);

        // The offset to the target is (3, 4, 0) with length 5, so forward is (0.6, 0.8, 0).
        // Direction alone leaves the roll open, and the check on Up rules out hanging upside down.
        t.LookAt(new Vector3(4, 5, 1));

        AssertNear(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
        Assert.True(t.Up.Y > 0f);
    }

    private static string[] ChildNames(Transform parent) => parent.Children.Select(c => c.GameObject.Name).ToArray();

    /// <summary>
    /// Up to length 1 the tolerance is absolute, so an expected zero vector still leaves room for
    /// rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. For unit
    /// quaternions the dot product is the cosine of half the angle between them, so more than
    /// 0.9999 means within about 1.6 degrees.
    /// </summary>
    private static void AssertRotationNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - Tolerance, $"expected {expected}, got {actual}");
}

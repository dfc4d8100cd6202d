/*
 * Runs random edits and compares what the caching properties return with what the Compute methods
 * return. Each sample creates its own transforms; Apply changes them one edit at a time, while
 * Matches makes the comparison and records the values with their version in a dictionary belonging
 * to that sample. A destroyed transform's slot becomes null, which the loops and Apply skip. Two
 * further tests use the static recompute counter to show that repeated reads and idle frames work
 * nothing out.
 */
using System.Numerics;
using CsCheck;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Scene;

/// <summary>
/// The cached world pose against the pose worked out up the chain of parents, over random edits of
/// random hierarchies: local and world setters, re-parenting either way, sibling moves and
/// destroying, with reads scattered in between so some caches are warm and some cold.
/// </summary>
public sealed class TransformCacheTests : IDisposable
{
    private const int Objects = 7;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private enum Op
    {
        LocalPosition,
        LocalRotation,
        LocalScale,
        WorldPosition,
        WorldRotation,
        ParentKeepWorld,
        ParentKeepLocal,
        Unparent,
        Sibling,
        Destroy,
        /// <summary>
        /// Has no case in Apply, so it changes nothing; its effect is that the sample compares
        /// every live transform after it.
        /// </summary>
        Read,
    }

    /// <summary>
    /// Target and Other are slots in the transform array and may be equal. Only the two parenting
    /// edits use the transform in Other, and Value is read as a position, angles, a scale, a flag
    /// or an index according to Op.
    /// </summary>
    private readonly record struct Edit(Op Op, int Target, int Other, Vector3 Value);

    private static readonly Gen<Vector3> GenVector = Gen.Select(Gen.Float[-3f, 3f], Gen.Float[-3f, 3f], Gen.Float[-3f, 3f], (x, y, z) => new Vector3(x, y, z));

    private static readonly Gen<Edit> GenEdit = Gen.Select(Gen.Enum<Op>(), Gen.Int[0, Objects - 1], Gen.Int[0, Objects - 1], GenVector, (op, t, o, v) => new Edit(op, t, o, v));

    [Fact]
    public void Cached_world_values_match_the_values_worked_out_up_the_chain()
    {
        // A false result fails the sample, and CsCheck then searches for a smaller failing list of
        // edits. One thread is used because the samples all create their objects in the one
        // running host.
        GenEdit.Array[1, 40].Sample(edits =>
        {
            var transforms = new Transform?[Objects];
            for (var i = 0; i < Objects; i++)
            {
                transforms[i] = new SceneObject("T" + i).Transform;
            }

            var seen = new Dictionary<Transform, (long Version, Vector3 Position, Quaternion Rotation, Vector3 Scale, Matrix4x4 Matrix)>();
            foreach (var edit in edits)
            {
                Apply(transforms, edit);
                foreach (var t in transforms)
                {
                    // The hash stays the same for a transform, so the same ones are passed over
                    // after each edit until a Read comes; their caches may then have several edits
                    // to catch up with.
                    if (t is null || (edit.Op != Op.Read && t.GetHashCode() % 3 == 0))
                    {
                        // Leave some caches cold across edits.
                        continue;
                    }

                    if (!Matches(t, seen))
                    {
                        return false;
                    }
                }
            }

            // Takes in the transforms passed over above, whose last edits may not have been
            // checked yet.
            foreach (var t in transforms)
            {
                if (t is not null && !Matches(t, seen))
                {
                    return false;
                }
            }

            // The host outlives the sample, so without this the objects of up to 2000 samples
            // would pile up in its scene.
            foreach (var t in transforms)
            {
                if (t is not null)
                {
                    EngineObject.DestroyImmediate(t.GameObject);
                }
            }

            return true;
        }, iter: 2000, threads: 1);
    }

    [Fact]
    public void Reading_an_unchanged_hierarchy_again_works_nothing_out()
    {
        var root = new SceneObject("Root").Transform;
        var child = new SceneObject("Child").Transform;
        child.SetParent(root);
        root.LocalPosition = new Vector3(1, 2, 3);
        // Fills the caches before counting. The child's rotation and scale and the root's position
        // are first read in the loop, so these two reads must have worked them out too for the
        // count to hold.
        _ = child.Position;
        _ = child.LocalToWorldMatrix;

        var before = Transform.WorldRecomputeCount;
        var version = child.WorldVersion;
        for (var i = 0; i < 10; i++)
        {
            _ = child.Position;
            _ = child.Rotation;
            _ = child.LossyScale;
            _ = root.Position;
        }

        Assert.Equal(before, Transform.WorldRecomputeCount);
        Assert.Equal(version, child.WorldVersion);

        root.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        Assert.NotEqual(version, child.WorldVersion);
    }

    [Fact]
    public void An_idle_frame_of_physics_and_ui_works_out_no_world_pose()
    {
        var floor = new SceneObject("Floor");
        // A floor one unit high centred at -0.5 has its top at 0, where a ball of radius 0.25
        // centred at 0.25 just touches it, so the body can settle and sleep.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<Tumbleforge.Platform.Physics.BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 0.25f, 0f);
        ball.AddComponent<Tumbleforge.Platform.Physics.SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<Tumbleforge.Platform.Physics.Rigidbody>();
        var canvas = new SceneObject("Canvas").AddComponent<Tumbleforge.Platform.UI.Canvas>();
        var label = new SceneObject("Label");
        label.Transform.SetParent(canvas.Transform);
        label.AddComponent<Tumbleforge.Platform.UI.RectTransform>();
        label.AddComponent<Tumbleforge.Platform.UI.Image>();
        _host.RunFor(5f);
        Assert.True(body.IsSleeping);

        var before = Transform.WorldRecomputeCount;
        var layouts = Tumbleforge.Platform.UI.UiSystem.Current.LayoutPassCount;
        _host.Step(10);

        Assert.Equal(before, Transform.WorldRecomputeCount);
        Assert.Equal(layouts, Tumbleforge.Platform.UI.UiSystem.Current.LayoutPassCount);
    }

    private static bool Matches(Transform t, Dictionary<Transform, (long Version, Vector3 Position, Quaternion Rotation, Vector3 Scale, Matrix4x4 Matrix)> seen)
    {
        var position = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        var matrix = t.LocalToWorldMatrix;
        // Compared exactly, with no tolerance, so the cached path has to give the same floats as
        // the Compute methods.
        if (position != t.ComputePosition() || rotation != t.ComputeRotation() || scale != t.ComputeLossyScale() || matrix != t.ComputeLocalToWorldMatrix())
        {
            return false;
        }

        // An unchanged stamp promises unchanged values.
        var version = t.WorldVersion;
        if (seen.TryGetValue(t, out var before) && before.Version == version
            && (before.Position != position || before.Rotation != rotation || before.Scale != scale || before.Matrix != matrix))
        {
            return false;
        }

        seen[t] = (version, position, rotation, scale, matrix);
        return true;
    }

    private static void Apply(Transform?[] transforms, Edit edit)
    {
        if (transforms[edit.Target] is not { } t)
        {
            return;
        }

        var other = transforms[edit.Other];
        switch (edit.Op)
        {
            case Op.LocalPosition:
                t.LocalPosition = edit.Value;
                break;
            case Op.LocalRotation:
                t.LocalRotation = Quaternion.CreateFromYawPitchRoll(edit.Value.X, edit.Value.Y, edit.Value.Z);
                break;
            case Op.LocalScale:
                // Each part lies between 0.5 and 3.5, for example -3 gives 3.5, so no scale is
                // zero and world values can be turned back into local ones under a parent.
                t.LocalScale = new Vector3(0.5f) + Vector3.Abs(edit.Value);
                break;
            case Op.WorldPosition:
                t.Position = edit.Value;
                break;
            case Op.WorldRotation:
                t.Rotation = Quaternion.CreateFromYawPitchRoll(edit.Value.Z, edit.Value.X, edit.Value.Y);
                break;
            // SetParent throws if the new parent is the transform itself or lies below it, so such
            // pairs match no case and the edit does nothing.
            case Op.ParentKeepWorld or Op.ParentKeepLocal when other is not null && !other.IsChildOf(t):
                t.SetParent(other, edit.Op == Op.ParentKeepWorld);
                break;
            case Op.Unparent:
                t.SetParent(null, edit.Value.X > 0);
                break;
            case Op.Sibling:
                // Truncates to a whole index, so -2.7 becomes 2, which can lie past the last
                // sibling.
                t.SetSiblingIndex((int)MathF.Abs(edit.Value.Y));
                break;
            case Op.Destroy:
                EngineObject.DestroyImmediate(t.GameObject);
                // Destroying an object takes its children with it, so all slots are checked. They
                // need a true null because the "is" patterns look at the reference and would still
                // match a destroyed transform.
                for (var i = 0; i < transforms.Length; i++)
                {
                    if (transforms[i] is { } x && (x.IsDestroyed || x.GameObject.IsDestroyed))
                    {
                        transforms[i] = null;
                    }
                }

                break;
        }
    }
}

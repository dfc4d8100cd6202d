/*
 * Runs tweens frame by frame on a headless host and compares the animated value with numbers
 * worked out by hand. One theory covers the single-value kinds: StartKind builds the target,
 * starts the tween and returns a reader with the expected ends, so the same checks serve each
 * kind. The facts cover what a plain start-to-end check would miss, such as parent space, rotation
 * direction, relative ends and shakes. Tweens only move when the host is stepped, so the frame
 * counts passed to Step are part of what is being tested. AngleBetween compares rotations and is
 * also used by TweenOptionsTests.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;

namespace Tumbleforge.Platform.Tests.Tweening;

/// <summary>Each kind of tween at 60 frames a second: its start, its default ease and its exact end.</summary>
public sealed class TweenKindTests : IDisposable
{
    private const float Duration = 0.5f;
    /// <summary>
    /// Must stay equal to Duration times 60: 0.5 seconds is 30 frames. It must also stay even,
    /// because the theory steps half of it twice.
    /// </summary>
    private const int FramesForDuration = 30;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// no host is shared between cases.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each name must have a case in StartKind, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> ValueKinds() => new("position", "local position", "local scale", "field of view", "orthographic size", "float property", "float value", "colour");

    [Theory]
    [MemberData(nameof(ValueKinds))]
    public void A_tween_runs_from_the_start_value_with_the_default_ease_and_lands_exactly_on_its_end(string kind)
    {
        // The reader is called again after each step because it returns the live value, while
        // start and end are fixed expectations.
        var (handle, read, start, end) = StartKind(kind);

        // Half the duration with the default out-quad ease is three quarters of the way.
        _host.Step(FramesForDuration / 2);
        // For the field of view this expects 70 + (33.3 - 70) * 0.75 = 42.475. The comparison has
        // a tolerance because a value in mid-flight carries rounding error.
        AssertNear(start + ((end - start) * 0.75f), read());

        // Brings the total to 29 of 30 frames, the last moment at which the tween must still be
        // running and short of its end.
        _host.Step((FramesForDuration / 2) - 1);
        Assert.True(handle.IsActive);
        Assert.NotEqual(end, read());

        _host.Step();
        // Exact equality is intended: the last frame has to give the end value itself, not an
        // interpolation that comes close to it. Ends such as 0.1 and 33.3 have no exact float
        // form, so rounding would show here.
        Assert.Equal(end, read());
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void World_position_moves_in_world_space_under_a_moved_parent()
    {
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, worldPositionStays: false);

        Tween.MoveTo(child, new Vector3(0, 4, 0), Duration);
        _host.Step(FramesForDuration);

        AssertNear(new Vector3(0, 4, 0), child.Position);
        // The parent sits at x = 10 with scale 2, so world (0, 4, 0) is local ((0 - 10) / 2, 4 /
        // 2, 0) = (-5, 2, 0). A tween that wrote the target straight into the local position would
        // fail both checks.
        AssertNear(new Vector3(-5, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void A_rotation_to_euler_angles_takes_the_short_way_through_zero()
    {
        var t = new SceneObject("A").Transform;
        // A yaw of 350 is the same as -10, so the short way to 10 is 20 degrees through zero and
        // the long way is 340.
        t.EulerAngles = new Vector3(0, 350, 0);

        // The linear ease puts the crossing of zero exactly at frame 30 of 60, which the check
        // inside the loop relies on.
        var handle = Tween.RotateTo(t, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        for (var frame = 1; frame <= 60; frame++)
        {
            _host.Step();
            // Never further than 10 degrees from a yaw of 0: the long way would pass 180.
            Assert.True(AngleBetween(t.Rotation, Quaternion.Identity) <= 10.01f, $"frame {frame}: {t.EulerAngles}");
            if (frame == 30)
            {
                Assert.True(AngleBetween(t.Rotation, Quaternion.Identity) < 0.01f);
            }
        }

        Assert.False(handle.IsActive);
        Assert.True(AngleBetween(t.Rotation, MathUtil.Euler(0, 10, 0)) < 1e-3f);
    }

    [Fact]
    public void A_local_rotation_tween_ends_on_the_local_angles_under_a_turned_parent()
    {
        var parent = new SceneObject("Parent").Transform;
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, worldPositionStays: false);

        Tween.LocalRotateTo(child, new Vector3(30, 0, 0), Duration);
        _host.Step(FramesForDuration);

        Assert.True(AngleBetween(child.LocalRotation, MathUtil.Euler(30, 0, 0)) < 1e-3f);
        // World rotation is the parent's rotation times the local one. Quaternion products depend
        // on order, so swapping the factors would describe a different pose.
        Assert.True(AngleBetween(child.Rotation, MathUtil.Euler(0, 90, 0) * MathUtil.Euler(30, 0, 0)) < 1e-3f);
    }

    [Fact]
    public void Rotating_by_angles_adds_them_about_the_objects_own_axes()
    {
        var t = new SceneObject("A").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        var start = t.LocalRotation;

        Tween.RotateBy(t, new Vector3(90, 0, 0), Duration);
        _host.Step(FramesForDuration);

        // Multiplying the turn on the right of the start applies it about the object's own axes,
        // which the yaw of 90 has already turned. With the factors swapped it would be a turn
        // about the parent's axes.
        Assert.True(AngleBetween(t.LocalRotation, start * MathUtil.Euler(90, 0, 0)) < 1e-3f);
    }

    [Fact]
    public void Rotating_by_a_full_turn_goes_all_the_way_round()
    {
        var t = new SceneObject("A").Transform;
        Tween.RotateBy(t, new Vector3(0, 0, 360), 1f).SetEase(Ease.Linear);

        // The midpoint is the check that matters: a full turn ends on the rotation it began with,
        // so a tween that never moved would pass the final check. With a linear ease, 30 of 60
        // frames is 180 degrees.
        _host.Step(30);
        Assert.True(AngleBetween(t.Rotation, MathUtil.Euler(0, 0, 180)) < 0.01f);

        _host.Step(30);
        Assert.True(AngleBetween(t.Rotation, Quaternion.Identity) < 1e-3f);
    }

    [Fact]
    public void Relative_values_are_added_to_the_start_read_when_the_tween_starts()
    {
        var t = new SceneObject("A").Transform;
        t.Position = new Vector3(1, 0, 0);
        var handle = Tween.MoveTo(t, new Vector3(0, 2, 0), Duration).SetRelative();
        // Moved after the tween is created but before its first frame. The end is therefore (3, 0,
        // 0) + (0, 2, 0) = (3, 2, 0); a start read at creation would give (1, 2, 0).
        t.Position = new Vector3(3, 0, 0);

        _host.Step(FramesForDuration);

        Assert.Equal(new Vector3(3, 2, 0), t.Position);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void An_endless_shake_stays_within_its_strength_until_killed_and_leaves_the_object_where_it_is()
    {
        var t = new SceneObject("A").Transform;
        t.LocalPosition = new Vector3(5, 5, 5);
        // The three axes differ so that each limit is checked separately, and the zero on Z
        // demands no movement there at all.
        var strength = new Vector3(0.5f, 0.25f, 0f);
        var handle = Tween.ShakePosition(t, 1f, strength, vibrato: 10, randomness: 90f, fadeOut: false).SetLoops(-1);

        var moved = 0;
        var previous = t.LocalPosition;
        for (var frame = 0; frame < 600; frame++)
        {
            _host.Step();
            var offset = t.LocalPosition - new Vector3(5, 5, 5);
            Assert.True(MathF.Abs(offset.X) <= strength.X + 1e-4f && MathF.Abs(offset.Y) <= strength.Y + 1e-4f && offset.Z == 0f, $"frame {frame}: {offset}");
            // Counts the frames that changed the position. Without it, a shake that did nothing
            // would satisfy the limits above.
            moved += t.LocalPosition != previous ? 1 : 0;
            previous = t.LocalPosition;
        }

        Assert.True(handle.IsActive);
        Assert.True(moved > 500, $"moved on {moved} of 600 frames");

        // 600 frames are exactly ten one-second cycles, so seven more move the kill away from a
        // cycle boundary and into the middle of a shake.
        _host.Step(7);
        var whereKilled = t.LocalPosition;
        handle.Kill();
        _host.Step(10);
        Assert.Equal(whereKilled, t.LocalPosition);
    }

    [Fact]
    public void A_completed_shake_puts_the_object_back()
    {
        var t = new SceneObject("A").Transform;
        t.LocalEulerAngles = new Vector3(0, 45, 0);
        var start = t.LocalRotation;
        var shake = Tween.ShakeRotation(t, 1f, new Vector3(0, 0, 20)).SetLoops(-1);

        _host.Step(17);
        // Shows that the shake had really turned the object by frame 17; otherwise the final
        // equality would prove nothing.
        Assert.True(AngleBetween(t.LocalRotation, start) > 0.1f);

        shake.Complete();
        // Complete restores the starting rotation exactly and at once, with no further frame, even
        // though the loops are endless. Kill, in the test above, leaves the offset in place.
        Assert.Equal(start, t.LocalRotation);
    }

    /// <summary>
    /// Sets the start value first, then creates the tween, so the returned Start matches what the
    /// tween reads. Values are packed into a Vector4 with unused components at zero, which lets
    /// floats, vectors and colours share one set of assertions.
    /// </summary>
    private (TweenHandle Handle, Func<Vector4> Read, Vector4 Start, Vector4 End) StartKind(string kind)
    {
        var t = new SceneObject(kind).Transform;
        var camera = t.GameObject.AddComponent<Camera>();
        // This local and the colour below are captured by the setters and readers, so they live on
        // after the method returns and act as the animated property.
        float number = 2f;
        var colour = new Color(0.2f, 0.4f, 0.6f, 1f);
        Vector4 V(Vector3 v) => new(v, 0f);
        switch (kind)
        {
            case "position":
                t.Position = new Vector3(1, 2, 3);
                return (Tween.MoveTo(t, new Vector3(-3, 7.5f, 0.1f), Duration), () => V(t.Position), V(new Vector3(1, 2, 3)), V(new Vector3(-3, 7.5f, 0.1f)));
            case "local position":
                t.LocalPosition = new Vector3(0.3f, 0, 0);
                return (Tween.LocalMoveTo(t, new Vector3(0.7f, 0.1f, -0.2f), Duration), () => V(t.LocalPosition), V(new Vector3(0.3f, 0, 0)), V(new Vector3(0.7f, 0.1f, -0.2f)));
            case "local scale":
                return (Tween.LocalScaleTo(t, new Vector3(1, 0.6f, 1), Duration), () => V(t.LocalScale), V(Vector3.One), V(new Vector3(1, 0.6f, 1)));
            case "field of view":
                camera.FieldOfView = 70f;
                return (Tween.FieldOfViewTo(camera, 33.3f, Duration), () => new Vector4(camera.FieldOfView, 0, 0, 0), new Vector4(70f, 0, 0, 0), new Vector4(33.3f, 0, 0, 0));
            case "orthographic size":
                camera.OrthographicSize = 4f;
                return (Tween.OrthographicSizeTo(camera, 12.7f, Duration), () => new Vector4(camera.OrthographicSize, 0, 0, 0), new Vector4(4f, 0, 0, 0), new Vector4(12.7f, 0, 0, 0));
            case "float property":
                return (Tween.FloatTo(() => number, v => number = v, -0.9f, Duration), () => new Vector4(number, 0, 0, 0), new Vector4(2f, 0, 0, 0), new Vector4(-0.9f, 0, 0, 0));
            case "float value":
                // The start is passed in as 10, so the 2 held by the variable plays no part; it is
                // overwritten once the tween calls its setter.
                return (Tween.Value(10f, 0.1f, Duration, v => number = v), () => new Vector4(number, 0, 0, 0), new Vector4(10f, 0, 0, 0), new Vector4(0.1f, 0, 0, 0));
            case "colour":
                return (Tween.ColorTo(() => colour, c => colour = c, new Color(1f, 0.1f, 0.3f, 0.5f), Duration), () => new Vector4(colour.R, colour.G, colour.B, colour.A), new Vector4(0.2f, 0.4f, 0.6f, 1f), new Vector4(1f, 0.1f, 0.3f, 0.5f));
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>Degrees between two rotations, precise for small angles too.</summary>
    internal static float AngleBetween(Quaternion a, Quaternion b)
    {
        // The rotation that leads from b to a. Both inputs are normalized first so that the parts
        // of the result are the sine and cosine of half the angle.
        var d = Quaternion.Conjugate(Quaternion.Normalize(b)) * Quaternion.Normalize(a);
        var axisPart = new Vector3(d.X, d.Y, d.Z).Length();
        // The absolute value is needed because q and -q are the same rotation, and it keeps the
        // result between 0 and 180. A yaw of 350 against identity has W = cos 175 = -0.996 and an
        // axis part of 0.087, which gives 2 * 5 = 10 degrees.
        return 2f * MathF.Atan2(axisPart, MathF.Abs(d.W)) * MathUtil.Rad2Deg;
    }

    private static void AssertNear(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
